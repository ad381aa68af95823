using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>One named frame animation of the tutorial tips: its frames in display order.</summary>
[Serializable]
public class Tutorial
{
    public string name = "";
    public List<Sprite?> frames = new();
}

/// <summary>
/// The frame library of tutorial windows and help pages: named packs of sprite frames, read from
/// "Data/Tutorials/TutorialsFrames" (each pack a name and its frames' sprite paths, in order).
/// </summary>
public class TutorialsSOAnimate
{
    public const string LibraryPath = "Data/Tutorials/TutorialsFrames";

    public Sprite? frameEmpty;
    public Sprite? frameField;
    public List<Tutorial> tutorials_name = new();

    /// <summary>The frames of the first pack with exactly that name, or null.</summary>
    public List<Sprite?>? Find(string framesID) => tutorials_name.FirstOrDefault(t => t.name == framesID)?.frames;

    /// <summary>The library file as written: pack names and sprite paths.</summary>
    [Serializable]
    public class LibraryFile
    {
        public string frameEmpty = "";
        public string frameField = "";
        public List<PackFile> tutorials_name = new();
    }

    [Serializable]
    public class PackFile
    {
        public string name = "";
        public List<string> frames = new();
    }

    /// <summary>The library file, or null (logged) when it is missing or does not read.</summary>
    public static LibraryFile? ReadFile()
    {
        var asset = Resources.LoadText(LibraryPath);
        if (asset == null) { DamagedContent.Report(LibraryPath, "the tutorial frame library is missing"); return null; }
        try { return SaveJson.Deserialize<LibraryFile>(asset.text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            DamagedContent.Report(LibraryPath, "the tutorial frame library cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The game's library with its sprites loaded; a frame whose sprite is missing is logged and left out.</summary>
    public static TutorialsSOAnimate? LoadLibrary()
    {
        var file = ReadFile();
        if (file == null) return null;
        var lib = new TutorialsSOAnimate
        {
            frameEmpty = file.frameEmpty.Length > 0 ? Resources.Load<Sprite>(file.frameEmpty) : null,
            frameField = file.frameField.Length > 0 ? Resources.Load<Sprite>(file.frameField) : null,
        };
        foreach (var pack in file.tutorials_name)
        {
            var t = new Tutorial { name = pack.name };
            foreach (var path in pack.frames)
            {
                var sprite = Resources.Load<Sprite>(path);
                if (sprite == null) Debug.LogError("Tutorial frames '" + pack.name + "': no sprite " + path);
                else t.frames.Add(sprite);
            }
            lib.tutorials_name.Add(t);
        }
        return lib;
    }
}
