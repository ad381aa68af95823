using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Guidance.Dialogues;

/// <summary>Every dialogue of the game, in the order that decides which wins when several are due.</summary>
[Serializable]
public class DialoguesSOData
{
    public const string Path = "Data/Dialogs/DialoguesData";

    public List<DialoguesData> dialogues = new();

    /// <summary>The dialogue table, or null (named as damaged) when it is missing, does not read or breaks its rules.</summary>
    public static DialoguesSOData? Load()
    {
        var asset = Resources.LoadText(Path);
        if (asset == null)
        {
            DamagedContent.Report(Path, "the dialogue data is missing");
            return null;
        }
        DialoguesSOData? data;
        try { data = SaveJson.Deserialize<DialoguesSOData>(asset.text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            DamagedContent.Report(Path, "the dialogue data cannot be read: " + e.Message);
            return null;
        }
        var broken = data == null ? "the file holds no table" : Check(data);
        if (broken == null) return data;
        DamagedContent.Report(Path, broken);
        return null;
    }

    /// <summary>What breaks the table's rules (a name twice, a line without text or speaker), or null.</summary>
    public static string? Check(DialoguesSOData data)
    {
        var names = new HashSet<Consts.DialoguesNames>();
        foreach (var d in data.dialogues)
        {
            if (d.name == Consts.DialoguesNames.none) return "a dialogue has no name";
            if (!names.Add(d.name)) return "the dialogue " + d.name + " is listed twice";
            if (d.Speeches.Count == 0) return d.name + " has no lines";
            foreach (var s in d.Speeches)
            {
                if (string.IsNullOrEmpty(s.text)) return d.name + " has a line without text";
                if (s.speaker == Speech.SpeakerType.none) return d.TextId(s) + " has no speaker";
            }
        }
        return null;
    }
}

/// <summary>One dialogue: who says what, and when it plays.</summary>
[Serializable]
public class DialoguesData
{
    public enum DialoguesPlayingStartType
    {
        none = 0, AfterLevel = 1, AfterCastle1 = 2, AfterCastle2 = 3, AfterCastle3 = 4, After5Levels = 5,
        AfterSwitchingBetweenCastle = 6, AfterCustomActions = 7, PreQuestDialogue = 8,
    }

    public Consts.DialoguesNames name;
    public DialoguesPlayingStartType startType;
    public int BackId;
    public bool CanSkip;
    public int levelNumber = -1;
    public List<Speech> Speeches = new();

    /// <summary>The text id of one of its lines: the dialogue's name, "." and the line's suffix.</summary>
    public string TextId(Speech s) => LineTextId(name, s.text);

    /// <summary>
    /// A dialogue line's text id. The dot cannot stand in a dialogue's or a lesson's name (both are identifiers),
    /// so no line's id is ever a name, and the line ids of two dialogues never meet (Finlea_3.2 is not Finlea_3_2.2).
    /// </summary>
    public static string LineTextId(Consts.DialoguesNames dialogue, string line) => dialogue + "." + line;
}

/// <summary>One line of a dialogue.</summary>
[Serializable]
public class Speech
{
    public enum SpeakerSizeType { small = 0, medium = 1, big = 2 }
    public enum SpeakerType { none = 0, Finlea = 1, Roslyn = 2, Nicholai = 3, Harlan = 4, Thelia = 5, Burro_princess = 6 }
    public enum SpeakerPositionType { none = 0, left = 1, right = 2 }

    public string text = "";
    public SpeakerSizeType speakerSize;
    public SpeakerType speaker;
    public SpeakerType additionalSpeaker;
    public SpeakerType mainSpeaker;

    /// <summary>The portrait sprite of a speaker: the member's name in lower case.</summary>
    public static string PortraitName(SpeakerType t) => t.ToString().ToLowerInvariant();
}
