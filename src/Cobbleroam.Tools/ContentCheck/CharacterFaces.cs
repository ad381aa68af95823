using System.Text.RegularExpressions;
using System.Xml.Linq;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Profile;

namespace Cobbleroam.Tools;

/// <summary>
/// One face per character: every quest giver is a dialogue speaker, every speaker a line of the dialogues names
/// is one of the game's speakers and has its portrait in art/dialogues and in the dialogue window's sprite list, and a giver's small round portrait
/// (art/quests/givers/&lt;name&gt;_mini, shown on the quest tab and window) draws the same shapes as its dialogue
/// portrait. tools/PortraitArt/giver_minis.py draws the small ones from the big ones.
/// </summary>
public static class CharacterFaces
{
    public const string Code = "CC016";
    private const string DialoguesFile = "Data/Dialogs/DialoguesData.json";
    private const string QuestsFile = "Data/QuestsData.json";
    private const string DialogueWindow = "Prefabs/UI/dialogues/SimpleDialogueWindow.xml";

    /// <summary>The findings for the content folder at <paramref name="root"/>; paths shown through <paramref name="display"/>.</summary>
    public static IEnumerable<ContentDiagnostic> Check(string root, Func<string, string> display)
    {
        var found = new List<ContentDiagnostic>();
        void Report(string file, int line, string message) =>
            found.Add(new ContentDiagnostic(display(file), Math.Max(1, line), ContentSeverity.Error, Code, message));

        var dialogues = Path.Combine(root, DialoguesFile);
        var quests = Path.Combine(root, QuestsFile);
        // A content folder without dialogues or quests (a test fixture) has no characters to tie.
        if (!File.Exists(dialogues) && !File.Exists(quests)) return found;

        var speakers = Enum.GetNames<Speech.SpeakerType>().Where(s => s != nameof(Speech.SpeakerType.none)).ToList();
        var window = Path.Combine(root, DialogueWindow);
        var windowText = File.Exists(window) ? File.ReadAllText(window) : "";

        if (File.Exists(dialogues))
        {
            var lines = File.ReadAllLines(dialogues);
            var used = new SortedDictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < lines.Length; i++)
                foreach (Match m in Regex.Matches(lines[i], "\"(?:speaker|additionalSpeaker|mainSpeaker)\"\\s*:\\s*\"([A-Za-z_]+)\""))
                    if (m.Groups[1].Value != nameof(Speech.SpeakerType.none)) used.TryAdd(m.Groups[1].Value, i + 1);
            foreach (var (speaker, line) in used)
            {
                if (!speakers.Contains(speaker))
                {
                    Report(dialogues, line, "the speaker " + speaker + " is unknown: the speakers are " + string.Join(", ", speakers));
                    continue;
                }
                var portrait = "art/dialogues/" + speaker.ToLowerInvariant();
                if (!File.Exists(Path.Combine(root, portrait + ".svg")))
                    Report(dialogues, line, "the speaker " + speaker + " has no portrait " + portrait);
                else if (!windowText.Contains("res:" + portrait + "<", StringComparison.Ordinal))
                    Report(window, 1, "the dialogue window does not list the portrait " + portrait + " of the speaker " + speaker);
            }
        }

        foreach (var giver in Enum.GetNames<QuestsSO.QuestGiver>())
        {
            var speaker = speakers.FirstOrDefault(s => string.Equals(s, giver, StringComparison.OrdinalIgnoreCase));
            var file = File.Exists(quests) ? quests : dialogues;
            if (speaker == null) { Report(file, 1, "the quest giver " + giver + " is no dialogue speaker"); continue; }
            var name = giver.ToLowerInvariant();
            var big = Path.Combine(root, "art", "dialogues", name + ".svg");
            var small = Path.Combine(root, "art", "quests", "givers", name + "_mini.svg");
            if (!File.Exists(big)) { Report(file, 1, "the quest giver " + giver + " has no dialogue portrait art/dialogues/" + name); continue; }
            if (!File.Exists(small)) { Report(file, 1, "the quest giver " + giver + " has no small portrait art/quests/givers/" + name + "_mini"); continue; }
            var face = Face(small);
            if (face == null || !face.SequenceEqual(Drawing(big)))
                Report(small, 1, "the small portrait of " + giver + " is not the drawing of art/dialogues/" + name);
        }
        return found;
    }

    private static readonly XNamespace Svg = "http://www.w3.org/2000/svg";

    // The portrait's shapes: everything but its definitions, each as written, spaces evened out.
    private static List<string> Drawing(string file) =>
        XDocument.Load(file).Root!.Elements().Where(e => e.Name != Svg + "defs").Select(Shape).ToList();

    // The shapes of the small portrait's group "face", or null when it has none.
    private static List<string>? Face(string file) =>
        XDocument.Load(file).Descendants().FirstOrDefault(e => (string?)e.Attribute("id") == "face")?.Elements().Select(Shape).ToList();

    private static string Shape(XElement e) => Regex.Replace(e.ToString(SaveOptions.DisableFormatting), "\\s+", " ");
}
