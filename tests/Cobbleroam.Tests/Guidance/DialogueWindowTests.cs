/*
 * Steps the castle's dialogue window through a booted game, and checks the dialogue data against
 * the locale files, portraits, window template and quests. The window tests boot a player through
 * CastleRun, wait for the window with Open and then tap and step time by hand, so what they assert
 * depends on how many seconds have passed since it opened. The content tests boot no game: they
 * point the static Resources.RootFolder at the repository's content and must do so before loading.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The dialogue window on the castle screen, stepped frame by frame.</summary>
public class DialogueWindowTests
{
    /// <summary>
    /// Steps the run for up to 5 s until a window with IsDialog set turns up. Until only answers
    /// yes or no, so the search is repeated to fetch the window itself.
    /// </summary>
    private static SimpleDialogueWindow Open(GameRun run)
    {
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).Any(w => w.IsDialog), 5f));
        return EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).First(w => w.IsDialog);
    }

    /// <summary>
    /// Clicks a fixed point of the screen, then steps one frame so that the click has been handled
    /// when the caller asserts.
    /// </summary>
    private static void Tap(GameRun run)
    {
        run.Backend.ClickAt(new Vector2(960, 540));
        run.Frames(1);
    }

    [Fact]
    public void A_line_takes_a_tap_only_a_second_after_it_shows_and_names_the_player_and_turns_the_bubble_to_who_speaks()
    {
        // Level 3 brings Finlea_2 because that dialogue starts after level 2: a level dialogue
        // plays on the castle visit when the level after its own is next. The name is set before
        // the castle opens, so the first line can already use it.
        using var run = CastleRun.Boot(3, settled: true, afterSettling: p =>
        {
            DialogueDirectorTests.NewStory(p);
            p.Name = "Mira";
        });
        CastleRun.ToCastle(run);
        var window = Open(run);
        Assert.Equal(DN.Finlea_2, window.DialogueName);
        Assert.Equal(0, window.CurrentSpeech);
        // Tapped at once and at 0.9 s: the first line stays.
        Tap(run);
        run.Seconds(0.8f);
        Tap(run);
        Assert.Equal(0, window.CurrentSpeech);
        // The waits add up: two tapped frames and 0.8 s have gone by with taps ignored, and at
        // most 0.3 s more is allowed here. The window must therefore take taps by about 1.1 s
        // after Open returned.
        Assert.True(run.Until(() => window.CanClick, 0.3f));
        var bubble = window.m_Bubble!;
        Assert.Equal(Localer.GetText("Finlea_2.1").Replace("[User]", "Mira"), bubble.ShownText);
        // Guards the comparison above: if the locale text had no [User] in it, Replace would
        // change nothing and the two texts would match without the name ever being tested.
        Assert.Contains("Mira", bubble.ShownText);
        Assert.False(window.BubbleMirrored);
        Tap(run);
        Assert.Equal(1, window.CurrentSpeech);
        // The second line is Thelia's: both portraits show and the bubble turns once the old one has faded.
        run.Seconds(0.6f);
        Assert.True(window.BubbleMirrored);
        // Half alpha is enough to show that the second portrait has come in; the sprite names
        // below tell whose portrait stands on which side.
        Assert.True(window.secondCharacter!.GetComponent<CanvasGroup>()!.alpha > 0.5f);
        Assert.Equal("thelia", window.secondCharacter.sprite!.name);
        Assert.Equal("finlea", window.firstCharacter!.sprite!.name);
    }

    [Fact]
    public void The_dialogue_s_bubble_flips_with_its_text_readable_and_goes_at_once_when_forced()
    {
        using var run = CastleRun.Boot(3, settled: true, afterSettling: DialogueDirectorTests.NewStory);
        CastleRun.ToCastle(run);
        var window = Open(run);
        Assert.True(run.Until(() => window.CanClick, 2f));
        var bubble = window.m_Bubble!;
        Assert.True(bubble.IsShowing() && bubble.m_canvasGroup!.alpha > 0.99f);
        // Both scales are recorded before the flip, so the checks hold whichever way the bubble
        // faced when the dialogue opened.
        var (b, t) = (bubble.transform.localScale, bubble.m_Text!.transform.localScale);
        bubble.Flip();
        Assert.Equal((-b.x, b.y), (bubble.transform.localScale.x, bubble.transform.localScale.y));
        // The text turns with it, so its own and the bubble's mirrorings cancel and it reads the right way.
        Assert.Equal(-t.x, bubble.m_Text.transform.localScale.x);
        // With scales of 1 and 1 the flip gives -1 and -1, whose product is 1, so the text reads
        // normally. Had only the bubble turned, the product would be -1 and the text would be
        // mirrored.
        Assert.True(bubble.transform.localScale.x * bubble.m_Text.transform.localScale.x > 0f);
        // Forced away in the middle of a fade-in: transparent at once, and the fade does not bring it back.
        bubble.ShowBubble();
        bubble.HideBubbleForce();
        Assert.False(bubble.IsShowing());
        Assert.Equal(0f, bubble.m_canvasGroup.alpha);
        run.Seconds(0.6f);
        Assert.Equal(0f, bubble.m_canvasGroup.alpha);
    }

    [Fact]
    public void A_line_without_text_is_passed_over_and_the_dialogue_ends()
    {
        using var run = CastleRun.Boot(2, settled: true, afterSettling: DialogueDirectorTests.NewStory);
        CastleRun.ToCastle(run);
        var window = Open(run);
        var lines = run.Gm.dialoguesController!.GetDialogueByName(DN.Finlea_1)!.Speeches;
        Assert.True(lines.Count >= 2, "Finlea_1 needs two lines to hold an empty one between them");
        // With the empty line second, the table's last line has this place.
        var last = lines.Count;
        // The line goes straight into the list the controller hands out, so the finally block
        // takes index 1 out again even when an assertion fails. With two lines at first, the
        // places become 0, 1 (empty) and 2, and the last place equals the old count, 2.
        lines.Insert(1, new Speech { text = "", speaker = Speech.SpeakerType.Finlea, mainSpeaker = Speech.SpeakerType.Finlea });
        try
        {
            Assert.True(run.Until(() => window.CanClick, 1.5f));
            // This single tap must carry CurrentSpeech from 0 to 2, past the empty line at 1.
            Tap(run);
            // The empty line is skipped: the next line with text is on screen and takes taps again, to the end.
            Assert.Equal(2, window.CurrentSpeech);
            Assert.Contains(run.Log, l => l == "Something wrong with dialogues");
            // Starts at the line already on screen and taps once on each one left. The tap on the
            // last line is the one that ends the dialogue, so Playing falls back to none
            // afterwards.
            for (var line = 2; line <= last; line++)
            {
                Assert.True(run.Until(() => window.CanClick, 1.5f), "the dialogue stalled on line " + line + " after the empty one");
                Assert.Equal(line, window.CurrentSpeech);
                Tap(run);
            }
            Assert.True(run.Until(() => run.Gm.dialoguesController!.Playing == DN.none, 2f));
            Assert.Contains(GameManager.Player!.dialoguesSavingData, e => e.dialogueName == DN.Finlea_1 && e.shown);
        }
        finally { lines.RemoveAt(1); }
    }
}

/// <summary>The story's content: every line has its text in every language and every speaker a portrait.</summary>
public class DialogueContentTests
{
    /// <summary>
    /// Loads the real content from disk and compares it piece by piece; a failure names the file
    /// and the missing text or portrait.
    /// </summary>
    [Fact]
    public void Every_dialogue_line_has_a_text_in_all_seven_languages_and_every_speaker_a_portrait()
    {
        var root = Cobbleroam.Tests.Profile.ProfileTestWorld.RepoContentFolder();
        Cobbleroam.Engine.Content.Resources.RootFolder = root;
        var data = DialoguesSOData.Load();
        Assert.NotNull(data);
        Assert.Null(DialoguesSOData.Check(data!));
        var languages = Directory.GetFiles(Path.Combine(root, "Data", "Locales"), "*.xml");
        // Pins the number of languages. Without it an empty folder would pass, since the loop
        // below would have nothing to check.
        Assert.Equal(7, languages.Length);
        foreach (var file in languages)
        {
            // A new table for each file keeps a text found in one language from hiding its absence
            // in the next.
            var table = new Dictionary<string, string>();
            Assert.Null(Cobbleroam.Frame.LocaleTextTable.Parse(File.ReadAllText(file), table));
            // A text of nothing but blanks counts as missing, because it is trimmed before its
            // length is taken. The KRIntro texts, 0 to 7, only need their key to exist.
            foreach (var d in data!.dialogues)
            foreach (var s in d.Speeches)
                Assert.True(table.TryGetValue(d.TextId(s), out var t) && t.Trim().Length > 0, Path.GetFileName(file) + " lacks " + d.TextId(s));
            var delays = 8;
            for (var i = 0; i < delays; i++) Assert.True(table.ContainsKey("KRIntro_" + i), Path.GetFileName(file) + " lacks KRIntro_" + i);
        }
        // Gathers both speakers of each line, since either can need a portrait, and drops none,
        // which stands for nobody.
        var speakers = data!.dialogues.SelectMany(d => d.Speeches).SelectMany(s => new[] { s.speaker, s.additionalSpeaker })
            .Where(s => s != Speech.SpeakerType.none).Distinct().ToList();
        Assert.Equal(6, speakers.Count);
        foreach (var s in speakers)
            Assert.True(File.Exists(Path.Combine(root, "art", "dialogues", Speech.PortraitName(s) + ".svg")), "no portrait for " + s);
        // The window's template lists every portrait.
        var template = File.ReadAllText(Path.Combine(root, "Prefabs", "UI", "dialogues", "SimpleDialogueWindow.xml"));
        // Stricter than the check above: it covers each value of the enum, spoken for or not. The
        // closing "<" ends the path, so a portrait name that merely begins with the wanted one
        // does not match.
        foreach (var s in Enum.GetValues<Speech.SpeakerType>().Where(s => s != Speech.SpeakerType.none))
            Assert.Contains("res:art/dialogues/" + Speech.PortraitName(s) + "<", template);
        // The story's required dialogues are there, with the starts the story needs.
        var by = data.dialogues.ToDictionary(d => d.name);
        Assert.Equal((DialoguesData.DialoguesPlayingStartType.AfterLevel, 2), (by[DN.Finlea_2].startType, by[DN.Finlea_2].levelNumber));
        Assert.Equal((DialoguesData.DialoguesPlayingStartType.AfterLevel, 3), (by[DN.Finlea_3].startType, by[DN.Finlea_3].levelNumber));
        Assert.Equal(DialoguesData.DialoguesPlayingStartType.AfterCastle1, by[DN.QuestDialogue_44].startType);
        Assert.Equal(DialoguesData.DialoguesPlayingStartType.AfterCastle2, by[DN.QuestDialogue_46].startType);
        Assert.Equal(DialoguesData.DialoguesPlayingStartType.AfterCastle3, by[DN.QuestDialogue_48].startType);
        Assert.True(by.ContainsKey(DN.QuestDialogue_45) && by.ContainsKey(DN.QuestDialogue_47) && by.ContainsKey(DN.Finlea_4));
        foreach (var t in new[] { DialoguesData.DialoguesPlayingStartType.After5Levels, DialoguesData.DialoguesPlayingStartType.AfterSwitchingBetweenCastle, DialoguesData.DialoguesPlayingStartType.AfterCustomActions })
            Assert.Contains(data.dialogues, d => d.startType == t);
    }

    [Fact]
    public void No_story_quest_is_offered_by_a_giver_the_story_has_not_yet_let_speak()
    {
        var root = Cobbleroam.Tests.Profile.ProfileTestWorld.RepoContentFolder();
        Cobbleroam.Engine.Content.Resources.RootFolder = root;
        var dialogues = DialoguesSOData.Load()!.dialogues;
        var quests = Cobbleroam.Engine.Content.Resources.Load<QuestsSO>("Data/QuestsData")!.Quests;
        Assert.NotEmpty(quests);
        // Speakers and quest givers are two separate enums, matched here by the names of their
        // members. A giver with no speaker of the same name counts as never speaking.
        bool Speaks(DialoguesData d, QuestsSO.QuestGiver giver) => d.Speeches.Any(s => s.mainSpeaker.ToString() == giver.ToString());
        var story = quests.Where(q => q.QuestType == QuestsSO.QuestType.Regular).ToList();
        // A story quest is offered at the castle when the level after its own comes; that visit's level dialogue
        // plays first, the quest's own dialogue just before its window.
        int? FirstSpeaks(QuestsSO.QuestGiver giver) =>
            dialogues.Where(d => d.startType == DialoguesData.DialoguesPlayingStartType.AfterLevel && Speaks(d, giver)).Select(d => (int?)d.levelNumber + 1)
                .Concat(story.Where(q => dialogues.Any(d => d.name == q.dialogue && d.startType == DialoguesData.DialoguesPlayingStartType.PreQuestDialogue && Speaks(d, giver)))
                    .Select(q => (int?)q.Level + 1))
                .Min();
        // FirstSpeaks works in int? so that Min over no entries gives null, and null <= anything
        // is false: a giver who never speaks fails. For example, a giver first heard after level 2
        // speaks at 3. That giver's quest of level 2 is offered at 3 and passes, while one of
        // level 1 is offered at 2 and fails.
        foreach (var q in story)
        {
            var met = FirstSpeaks(q.Giver);
            Assert.True(met <= q.Level + 1, q.Name + " of " + q.Giver + " is offered at level " + (q.Level + 1) + ", and " + q.Giver + " first speaks " + (met == null ? "never" : "at level " + met));
        }
    }

    [Fact]
    public void No_text_id_is_a_lesson_or_dialogue_name_and_no_two_dialogue_lines_share_one()
    {
        var root = Cobbleroam.Tests.Profile.ProfileTestWorld.RepoContentFolder();
        Cobbleroam.Engine.Content.Resources.RootFolder = root;
        // Dialogue and lesson names share one set, compared by exact case, because a text id must
        // not equal either kind.
        var names = Enum.GetNames<DN>().Concat(Enum.GetNames<Cobbleroam.Frame.Consts.TutorialNames>()).ToHashSet(StringComparer.Ordinal);
        // Line 2 of Finlea_3 and the dialogue Finlea_3_2 are told apart.
        Assert.NotEqual(nameof(DN.Finlea_3_2), DialoguesData.LineTextId(DN.Finlea_3, "2"));
        Assert.NotEqual(DialoguesData.LineTextId(DN.Finlea_3, "21"), DialoguesData.LineTextId(DN.Finlea_3_2, "1"));
        var lines = DialoguesSOData.Load()!.dialogues.SelectMany(d => d.Speeches.Select(d.TextId)).ToList();
        // Equal counts before and after Distinct mean that no id occurs twice across the
        // dialogues.
        Assert.Equal(lines.Count, lines.Distinct().Count());
        Assert.DoesNotContain(lines, names.Contains);
        foreach (var file in Directory.GetFiles(Path.Combine(root, "Data", "Locales"), "*.xml"))
        {
            var table = new Dictionary<string, string>();
            Assert.Null(Cobbleroam.Frame.LocaleTextTable.Parse(File.ReadAllText(file), table));
            // Looks at the file's whole key list, so a text that belongs to no dialogue is caught
            // as well.
            var clash = table.Keys.Where(names.Contains).ToList();
            Assert.True(clash.Count == 0, Path.GetFileName(file) + " has texts named like a lesson or dialogue: " + string.Join(", ", clash));
        }
    }
}
