using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Story;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The story intro: reached from the level-3 dialogue, played on its own clock, skipped, and played once.</summary>
public class IntroTests
{
    private static IntroOutroKeeper Keeper() => EngineObject.FindObjectOfType<IntroOutroKeeper>()!;

    private static GameRun AtLevel3()
    {
        var run = CastleRun.Boot(3, settled: true, afterSettling: p =>
        {
            DialogueDirectorTests.NewStory(p);
            p.IntroOutroState = EIntroOutroState.IntroNeeded;
        });
        CastleRun.ToCastle(run);
        return run;
    }

    [Fact]
    public void The_level_3_dialogue_leads_to_the_intro_which_marks_itself_seen_and_shows_skip_after_two_seconds()
    {
        using var run = AtLevel3();
        DialogueDirectorTests.PlayThrough(run, DN.Finlea_2);
        Assert.True(run.Until(() => run.Scene == "IntroScene", 5f), "no intro");
        Assert.True(run.Until(() => EngineObject.FindObjectOfType<IntroOutroKeeper>() != null, 2f));
        Assert.True(run.Until(() => GameManager.Player!.IntroOutroState == EIntroOutroState.IntroShowed, 0.5f));
        var keeper = Keeper();
        run.Frames(5);
        Assert.False(keeper.SkipButton!.gameObject.activeInHierarchy);
        Assert.True(run.Until(() => keeper.SkipButton.gameObject.activeInHierarchy, 2.5f));
        Assert.InRange(keeper.Elapsed, 1.95f, 2.1f);
        run.Click(keeper.SkipButton.gameObject);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f), "the skip did not lead to the castle");
        Assert.Equal(EIntroOutroState.IntroShowed, GameManager.Player!.IntroOutroState);
        // Back on the castle the chain goes on, and the intro does not come again.
        Assert.True(CastleRun.UntilChainEnds(run, 1, 10f));
        Assert.NotEqual("IntroScene", run.Scene);
    }

    [Fact]
    public void A_quit_before_the_intro_was_saved_plays_it_at_the_next_visit_and_not_the_dialogue_again()
    {
        using var run = CastleRun.Boot(3, settled: true, afterSettling: p =>
        {
            DialogueDirectorTests.NewStory(p);
            p.IntroOutroState = EIntroOutroState.IntroNeeded;
            p.dialoguesSavingData.Add(new DialoguesSavingData { dialogueName = DN.Finlea_2, shown = true });
        });
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => run.Scene == "IntroScene", 5f), "the intro was skipped for good");
        Assert.Empty(EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Dialogues.SimpleDialogueWindow>(false));
    }

    public static readonly TheoryData<string, float?[]> Voices = new()
    {
        { "no voices at all", new float?[] { null, null, null, null, null, null, null, null } },
        { "every line voiced", new float?[] { 4f, 3f, 5f, 4f, 3f, 4f, 3.5f, 2.5f } },
        { "some voices missing", new float?[] { 4f, null, 5f, null, null, 4f, null, null } },
    };

    /// <summary>
    /// The schedule the table and the voices give: before line k the wait is the voice held (the last one loaded),
    /// or the table's delay while none was ever loaded; each line fades in over 0.5 s, the old one out over 0.25 s.
    /// </summary>
    private static List<float> Expected(List<float> delays, float?[] voices)
    {
        var at = new List<float>();
        float t = 0f;
        float? held = null;
        for (var k = 0; k < delays.Count; k++)
        {
            t += held ?? delays[k];
            if (k > 0) t += IntroOutroKeeper.HIDE_SUBTITLE_TIME;
            at.Add(t);
            t += IntroOutroKeeper.SHOW_SUBTITLE_TIME;
            if (voices[k] is { } v) held = v;
        }
        return at;
    }

    [Theory]
    [MemberData(nameof(Voices))]
    public void Every_subtitle_is_shown_on_the_timing_of_the_table_and_the_voices_and_the_castle_comes_at_53_55_s(string why, float?[] voices)
    {
        using var run = AtLevel3();
        IntroOutroKeeper.LoadVoice = id =>
        {
            var k = int.Parse(id[(id.LastIndexOf('_') + 1)..]);
            return voices[k] is { } len ? AudioClip.FromSamples(id, new short[(int)(len * 8000)], 8000) : null;
        };
        DialogueDirectorTests.PlayThrough(run, DN.Finlea_2);
        Assert.True(run.Until(() => run.Scene == "IntroScene" && EngineObject.FindObjectOfType<IntroOutroKeeper>() != null, 6f));
        var keeper = Keeper();
        var delays = run.Gm.GameData!.XMLIntroOutroData["KRIntro"];
        Assert.True(run.Until(() => run.Scene != "IntroScene", 60f), why + ": the intro never ended");
        var expected = Expected(delays, voices);
        Assert.Equal(delays.Select((_, i) => "KRIntro_" + i), keeper.Shown.Select(s => s.Id));
        for (var i = 0; i < expected.Count; i++)
            Assert.True(MathF.Abs(expected[i] - keeper.Shown[i].At) < 0.04f, $"{why}: line {i} at {keeper.Shown[i].At:0.00} s, expected {expected[i]:0.00} s");
        // The art runs on its own clock: the castle screen comes at 53.55 s.
        Assert.NotNull(keeper.SwitchedAt);
        Assert.InRange(keeper.SwitchedAt!.Value, IntroOutroKeeper.SEQUENCE_LENGTH - 0.05f, IntroOutroKeeper.SEQUENCE_LENGTH + 0.1f);
    }

    public static readonly TheoryData<int, string> Captions = new()
    {
        // line, the picture it tells of: the valley's three castles in ruins, or restored
        { 0, "ruins" }, { 3, "ruins" }, { 4, "ruins" }, { 6, "restored" }, { 7, "restored" },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void Each_caption_stands_over_the_picture_it_tells_of(int line, string picture)
    {
        using var run = AtLevel3();
        DialogueDirectorTests.PlayThrough(run, DN.Finlea_2);
        Assert.True(run.Until(() => run.Scene == "IntroScene" && EngineObject.FindObjectOfType<IntroOutroKeeper>() != null, 6f));
        var keeper = Keeper();
        var text = Localer.GetText("KRIntro_" + line);
        var under = new HashSet<string>();
        var restoring = false;
        var seen = false;
        while (run.Scene == "IntroScene" && keeper.Elapsed < IntroOutroKeeper.SEQUENCE_LENGTH)
        {
            run.Frames(1);
            if (keeper == null || keeper.CastleImage == null) break;
            // The restoration begins with the night-to-day effect; from then on the ruins are going.
            restoring |= keeper.GetComponentsInChildren<Transform>(true).Any(t => t.name.StartsWith("RestoreNightToDay", StringComparison.Ordinal));
            if (keeper.ATextGroup!.alpha <= 0f || keeper.AText!.text != text) continue;
            seen = true;
            under.Add(restoring && keeper.CastleImage.sprite == keeper.CastleTopSprite ? "restoring"
                : keeper.CastleImage.sprite == keeper.CastleTopSprite ? "ruins"
                : keeper.CastleImage.sprite == keeper.RestoreFinalCastleSprite ? "restored" : "other");
        }
        Assert.True(seen, "line " + line + " was never shown");
        Assert.Equal(new[] { picture }, under.OrderBy(x => x));
    }

    [Fact]
    public void The_picture_is_sized_from_its_laid_out_size_so_setting_it_twice_does_not_grow_it()
    {
        using var run = AtLevel3();
        DialogueDirectorTests.PlayThrough(run, DN.Finlea_2);
        Assert.True(run.Until(() => run.Scene == "IntroScene" && EngineObject.FindObjectOfType<IntroOutroKeeper>() != null, 6f));
        run.Frames(3);
        var keeper = Keeper();
        var image = keeper.CastleImage!;
        var first = ((RectTransform)image.transform).sizeDelta;
        Assert.True(first.x >= 1920f / IntroOutroKeeper.MIN_SCALE - 1f, "the picture would not fill the screen at the smallest zoom");
        keeper.UpdateScale(image);
        keeper.UpdateScale(image);
        Assert.Equal(first, ((RectTransform)image.transform).sizeDelta);
    }

    [Fact]
    public void With_the_outro_due_the_same_scene_plays_the_outro_and_marks_it_seen()
    {
        using var run = CastleRun.Boot(7, settled: true);
        CastleRun.ToCastleAndChainEnd(run);
        GameManager.Player!.IntroOutroState = EIntroOutroState.OutroNeeded;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.INTRO_SCENE);
        Assert.True(run.Until(() => run.Scene == "IntroScene" && EngineObject.FindObjectOfType<IntroOutroKeeper>() != null, 5f));
        var keeper = Keeper();
        Assert.True(run.Until(() => keeper.Shown.Count >= 2, 15f));
        Assert.Equal(new[] { "outro_0", "outro_1" }, keeper.Shown.Take(2).Select(x => x.Id));
        Assert.Equal(EIntroOutroState.OutroShowed, GameManager.Player!.IntroOutroState);
        Assert.Equal(Localer.GetText("outro_1"), keeper.AText!.text);
    }
}
