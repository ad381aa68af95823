/*
 * Runs the character portrait check on a temporary copy of the game's own files. The untouched
 * copy must give no finding; each theory row then spoils one file and expects a particular
 * finding. xUnit makes a new instance of the class for every test case, so the constructor copies
 * afresh and Dispose removes the folder, and one row's damage reaches neither another row nor the
 * real content.
 */
using Cobbleroam.Tools;

namespace Cobbleroam.Tests.ContentCheck;

/// <summary>A character keeps one face: the quest tab's and window's portrait is the dialogue's.</summary>
public sealed class CharacterFacesTests : IDisposable
{
    private static readonly string Game = Path.Combine(ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!, "content");
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cobbleroam-faces-" + Guid.NewGuid().ToString("N"));

    public CharacterFacesTests()
    {
        // The game's own characters: portraits, small portraits, the dialogues, the quests and the dialogue window.
        foreach (var rel in new[] { "art/dialogues", "art/quests/givers" })
            foreach (var f in Directory.GetFiles(Path.Combine(Game, rel), "*.svg")) Copy(Path.Combine(rel, Path.GetFileName(f)));
        Copy("Data/Dialogs/DialoguesData.json");
        Copy("Data/QuestsData.json");
        Copy("Prefabs/UI/dialogues/SimpleDialogueWindow.xml");
    }

    public void Dispose() => Directory.Delete(_root, true);

    private void Copy(string rel)
    {
        var to = Path.Combine(_root, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(Path.Combine(Game, rel), to);
    }

    /// <summary>
    /// Makes file paths relative to the temporary root, with forward slashes, so the expected texts
    /// hold on every system.
    /// </summary>
    private List<string> Found() =>
        CharacterFaces.Check(Path.Combine(_root, "content"), f => Path.GetRelativePath(_root, f).Replace('\\', '/')).Select(d => d.ToString()).ToList();

    [Fact]
    public void The_game_s_characters_have_one_face_each()
    {
        var found = Found();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    public static TheoryData<string, string, string> Broken() => new()
    {
        // what is changed, how, and the finding it gives
        { "art/quests/givers/roslyn_mini.svg", "a boy in a cap",
            "content/art/quests/givers/roslyn_mini.svg(1): error CC016: the small portrait of Roslyn is not the drawing of art/dialogues/roslyn" },
        { "art/quests/givers/nicholai_mini.svg", "no file",
            "error CC016: the quest giver Nicholai has no small portrait art/quests/givers/nicholai_mini" },
        { "art/dialogues/harlan.svg", "no file",
            "error CC016: the speaker Harlan has no portrait art/dialogues/harlan" },
        { "Data/Dialogs/DialoguesData.json", "a stranger speaks",
            "error CC016: the speaker Finleah is unknown: the speakers are Finlea, Roslyn, Nicholai, Harlan, Thelia, Burro_princess" },
        { "Prefabs/UI/dialogues/SimpleDialogueWindow.xml", "no thelia",
            "error CC016: the dialogue window does not list the portrait art/dialogues/thelia of the speaker Thelia" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_face_that_differs_or_is_missing_is_reported(string rel, string how, string finding)
    {
        var path = Path.Combine(_root, "content", rel);
        // A kind of change without a case of its own falls to the default and is treated as a
        // replaced drawing, as "a boy in a cap" is.
        switch (how)
        {
            case "no file": File.Delete(path); break;
            case "a stranger speaks":
                var text = File.ReadAllText(path);
                // Only the first match is renamed. The file must hold the text with exactly this
                // spacing: an index of -1 would make the slice below throw.
                var at = text.IndexOf("\"speaker\": \"Finlea\"", StringComparison.Ordinal);
                File.WriteAllText(path, text[..at] + "\"speaker\": \"Finleah\"" + text[(at + "\"speaker\": \"Finlea\"".Length)..]);
                break;
            // The closing < ties the match to the end of the name, so a longer name that begins
            // the same way is left alone.
            case "no thelia": File.WriteAllText(path, File.ReadAllText(path).Replace("res:art/dialogues/thelia<", "res:art/dialogues/finlea<", StringComparison.Ordinal)); break;
            default:
                File.WriteAllText(path, """
                    <svg xmlns="http://www.w3.org/2000/svg" width="128" height="128"><g id="face"><circle cx="64" cy="58" r="24" fill="#e8b890"/><path d="M38 48 C40 30 88 30 90 48 Z" fill="#c0201a"/></g></svg>
                    """);
                break;
        }
        var found = Found();
        // Matching the tail is enough, since a finding may start with a file and line that the row
        // leaves out. Other findings beside it are allowed.
        Assert.Contains(found, f => f.EndsWith(finding, StringComparison.Ordinal) || f == finding);
    }
}
