using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Guidance.Legacy;

/// <summary>One line of an older dialogue: who speaks, who comes on stage with it, and the line's key.</summary>
[Serializable]
public class Speech
{
    public string speaker = "";
    public string additionalSpeaker = "";
    public string text = "";
}

[Serializable]
public class LegacyDialogue
{
    public Consts.DialoguesNames name;
    public int BackId;
    public bool CanSkip = true;
    public List<Speech> speeches = new();
}

/// <summary>
/// The dialogues the older viewer and the one-speaker window play, read from "Data/Legacy/LegacyDialogues". A line's
/// text id is the dialogue's name, "_" and the line's key.
/// </summary>
[Serializable]
public class LegacyDialogues
{
    public const string Path = "Data/Legacy/LegacyDialogues";

    public List<LegacyDialogue> dialogues = new();

    public LegacyDialogue? GetDialogueByName(Consts.DialoguesNames name) => dialogues.FirstOrDefault(d => d.name == name);

    public static string TextId(Consts.DialoguesNames dialogue, Speech s) => dialogue + "_" + s.text;

    public static LegacyDialogues Load()
    {
        var asset = Resources.LoadText(Path);
        if (asset == null) { DamagedContent.Report(Path, "the older dialogues are missing"); return new LegacyDialogues(); }
        try { return SaveJson.Deserialize<LegacyDialogues>(asset.text) ?? new LegacyDialogues(); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            DamagedContent.Report(Path, "the older dialogues cannot be read: " + e.Message);
            return new LegacyDialogues();
        }
    }
}
