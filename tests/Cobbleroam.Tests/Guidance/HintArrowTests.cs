/*
 * Boots the castle screen with a shaped player profile, lets the chain of start windows run out,
 * and checks which hint ArrowsManager shows next. A profile is shaped through the afterSettling
 * callback, so every condition a hint depends on is set before the castle screen is reached. Hints
 * are observed in two ways: through the run's log, which keeps their order, and through live
 * objects such as manager.Showing, the arrows and the bubble. The tests differ in what follows the
 * first hint: putting it away, making an upgrade affordable, pressing Escape, or sampling the
 * arrow's motion.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Engine.Input;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The castle screen's hint arrows after the start chain, by their order of priority.</summary>
public class HintArrowTests
{
    /// <summary>
    /// Reads the hints back from the log in the order they were shown. A line "ArrowsManager: hint
    /// 3 shows" yields 3: the prefix is cut off and the text up to the next space is parsed. A line
    /// with both the prefix and the ending but no number between them would throw, so the wording
    /// of that log line is part of what these tests rely on.
    /// </summary>
    private static List<int> Asked(GameRun run) => run.Log
        .Where(l => l.StartsWith("ArrowsManager: hint ", StringComparison.Ordinal) && l.EndsWith(" shows", StringComparison.Ordinal))
        .Select(l => int.Parse(l["ArrowsManager: hint ".Length..].Split(' ')[0])).ToList();

    /// <summary>
    /// Gives the player a finished castle 0 whose Residence stands at the given value while its
    /// other three zones stand at 100, so only one zone can call for attention. The current castle
    /// becomes 1, which makes the worn castle one the player has already moved on from.
    /// </summary>
    private static void Worn(UserData p, int zone)
    {
        p.CastlesData = new List<CastleData>
        {
            new() { Id = 0, castleState = CastleData.CastleUpgradeState.finished },
            new() { Id = 1, castleState = CastleData.CastleUpgradeState.available },
            new() { Id = 2, castleState = CastleData.CastleUpgradeState.locked },
        };
        foreach (var z in new[] { CastleUpgradeItemSOData.ZoneTypes.Towers, CastleUpgradeItemSOData.ZoneTypes.Residence,
                     CastleUpgradeItemSOData.ZoneTypes.Outer_wall, CastleUpgradeItemSOData.ZoneTypes.Entrance })
            p.CastlesData[0]._zonesState[z] = z == CastleUpgradeItemSOData.ZoneTypes.Residence ? zone : 100;
        p.CurrentCastle = 1;
    }

    /// <summary>
    /// Each row shapes the profile so that the expected hint comes first. DonkeyPopupShowed is true
    /// in all rows but the first, since the donkey's hint would otherwise be due as well. The
    /// play-next rows and the last one also empty the purse, because an affordable upgrade brings
    /// its own arrow in place of play-next. An expected value of 0 means that no hint at all may be
    /// logged.
    /// </summary>
    public static readonly TheoryData<string, int, Action<UserData>, int> Cases = new()
    {
        { "the donkey's message not yet seen", 6, p => p.DonkeyPopupShowed = false, ArrowsManager.DONKEY_PRIORITY },
        { "a worn restored castle", 20, p => { p.DonkeyPopupShowed = true; Worn(p, 40); }, ArrowsManager.CASTLE_PRIORITY },
        { "the play-next hint on the first levels", 6, p => { p.DonkeyPopupShowed = true; p.Gold = 0; }, ArrowsManager.PLAY_NEXT_PRIORITY },
        { "the play-next arrow up to level 15", 15, p => { p.DonkeyPopupShowed = true; p.Gold = 0; }, ArrowsManager.PLAY_NEXT_PRIORITY },
        { "past level 15 nothing is due", 16, p => { p.DonkeyPopupShowed = true; p.Gold = 0; }, 0 },
    };

    /// <summary>
    /// Only the first logged hint is compared, so a later one may follow without failing the case.
    /// The play-next arrow is then checked in both directions: it shows when its priority is
    /// expected and stays hidden in every other case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_hint_after_the_chain_is_the_one_of_highest_priority(string why, int level, Action<UserData> shape, int expected)
    {
        using var run = CastleRun.Boot(level, settled: true, afterSettling: shape);
        CastleRun.ToCastleAndChainEnd(run);
        run.Seconds(1.5f);
        var asked = Asked(run);
        if (expected == 0) Assert.True(asked.Count == 0, why + ": " + string.Join(",", asked));
        else Assert.True(asked.Count > 0 && asked[0] == expected, why + ": " + string.Join("\n", run.Log.Where(l => l.StartsWith("ArrowsManager") || l.Contains("ButtonPlayNext") || l.Contains("ArrowUI"))));
        var playNext = EngineObject.FindObjectOfType<ButtonPlayNextArrowScript>()!;
        if (expected == ArrowsManager.PLAY_NEXT_PRIORITY)
        {
            Assert.True(playNext.arrowScript!.IsShowing, why);
            // The bubble has a level limit of its own, so the arrow may show with or without it;
            // the comparison demands a bubble up to MAX_LEVEL_HINT and none above.
            Assert.Equal(level <= ButtonPlayNextArrowScript.MAX_LEVEL_HINT, playNext.BubbleShowing);
        }
        else Assert.False(playNext.arrowScript!.IsShowing, why);
    }

    /// <summary>
    /// Walks one hint through its life: shown for the worn castle, placed on the screen, put away
    /// by a click, and followed by another hint once the manager is free.
    /// </summary>
    [Fact]
    public void A_zone_at_nothing_names_its_castle_in_red_and_past_level_15_the_hints_keep_coming()
    {
        using var run = CastleRun.Boot(30, settled: true, afterSettling: p => { p.DonkeyPopupShowed = true; Worn(p, 0); });
        CastleRun.ToCastleAndChainEnd(run);
        run.Seconds(2.5f);
        var manager = run.Gm.mainMenuUIController!.arrowsManager!;
        Assert.Equal(ArrowsManager.CASTLE_PRIORITY, manager.Showing);
        // Castle 0 is named although castle 1 is current, and the message is red with the
        // Residence at 0.
        Assert.Equal((0, true), (manager.CastleId, manager.RedMessage));
        var bar = run.Gm.castlesUpgradesController!.CastlesToggle!;
        Assert.Equal(Localer.GetText("T_44"), bar.hintText!.text);
        // An arrow points at the worn castle's button: from above, since below it the screen's edge would cut it.
        var arrow = bar.HintArrow;
        Assert.NotNull(arrow);
        Assert.True(arrow!.IsShowing && arrow.Group!.alpha > 0.9f);
        var button = bar.Buttons[0]!.transform.position;
        // A rotation near 0 counts as pointing down and one near 180 as pointing up. The position
        // check further on ties the two together: a downward arrow must stand above the button and
        // an upward one must not, while x has to match the button's within 0.01.
        var downward = MathF.Abs(arrow.transform.localRotationZ) < 1f;
        Assert.True(downward || MathF.Abs(arrow.transform.localRotationZ - 180f) < 1f, "turned " + arrow.transform.localRotationZ);
        Assert.True(MathF.Abs(arrow.transform.position.x - button.x) < 0.01f && (arrow.transform.position.y > button.y) == downward);
        var shown = RectTransformUtility.GetScreenRect((RectTransform)arrow.transform);
        Assert.True(shown.yMin >= 0f, "the arrow is cut by the screen's edge: " + shown);
        var words = RectTransformUtility.GetScreenRect((RectTransform)bar.hintCanvasGroup!.transform);
        Assert.True(words.xMin >= 0f && words.xMax <= Screen.width, "the hint is cut by the screen's edge: " + words);
        // The hint put away, the manager is free again (no play-next hint holds it past level 15), and a report
        // of the donkey brings its hint.
        run.Click(run.Find("HintClicksCatcher"));
        run.Seconds(1f);
        Assert.Equal(0, manager.Showing);
        // The variable was asserted non-null earlier and is not reassigned, so this comparison
        // holds only because the engine's equality treats a destroyed object as null.
        Assert.True(arrow == null, "the hint's arrow stayed");
        // Clearing the flag makes the donkey's hint due again, and the event prompts the manager
        // to choose anew. The last logged hint is read, as the castle's hint is already in the log
        // before it.
        GameManager.Player!.DonkeyPopupShowed = false;
        EventManager.CallOnArrowShowingFinished();
        run.Frames(2);
        Assert.Equal(ArrowsManager.DONKEY_PRIORITY, Asked(run).Last());
    }

    /// <summary>
    /// The gold goes from 0 to the price of one upgrade and back to 0, and the play-next arrow has
    /// to follow both changes. The same arrow object is watched throughout, so its return is
    /// checked on the one that was faded out.
    /// </summary>
    [Fact]
    public void The_play_next_arrow_withdrawn_for_an_affordable_upgrade_comes_back_once_the_gold_is_spent()
    {
        using var run = CastleRun.Boot(6, settled: true, afterSettling: p => { p.DonkeyPopupShowed = true; p.Gold = 0; });
        CastleRun.ToCastleAndChainEnd(run);
        run.Seconds(1.5f);
        var manager = run.Gm.mainMenuUIController!.arrowsManager!;
        var arrow = EngineObject.FindObjectOfType<ButtonPlayNextArrowScript>()!.arrowScript!;
        Assert.Equal(ArrowsManager.PLAY_NEXT_PRIORITY, manager.Showing);
        Assert.True(arrow.IsShowing && arrow.Group!.alpha > 0.9f);

        // Gold enough for the cheapest upgrade of the strip arrives under a window; the window gone, the play-next
        // arrow gives way to the upgrade's.
        var panel = run.Find("RestorePanel").GetComponent<RestorePanel>()!;
        var castles = run.Gm.castlesUpgradesController!;
        // Upgrades already bought and chained ones are left out, since the test goes on to buy
        // this item. First throws if the strip offers nothing that qualifies.
        var cheapest = panel.VisibleItems.Select(i => i!).Where(i => !i.Upgraded && !i._chained)
            .OrderBy(i => castles.GetUpgradePrice(i.UpgradeName)).First();
        // (The pole stands open on this level.)
        run.Click(run.Find("ButtonOptions"));
        Assert.True(run.Until(() => run.Flow.IsSomeWindow(), 2f));
        // The purse gets exactly the price, so buying the upgrade leaves 0, which the wait after
        // the purchase looks for.
        GameManager.Player!.Gold = castles.GetUpgradePrice(cheapest.UpgradeName);
        run.Click(EngineObject.FindObjectsOfType<Button>().Select(b => b.gameObject).First(g => g.activeInHierarchy && g.name == "ButtonClose"));
        Assert.True(run.Until(() => !run.Flow.IsSomeWindow(), 2f));
        run.Seconds(1.5f);
        Assert.NotEqual(ArrowsManager.PLAY_NEXT_PRIORITY, manager.Showing);
        Assert.False(arrow.IsShowing, string.Join("\n", run.Log.Where(l => l.StartsWith("ArrowsManager"))));
        Assert.True(arrow.Group!.alpha < 0.01f);

        // The gold spent, the next turn is the play-next hint again, and its arrow shows.
        run.Click(cheapest.gameObject);
        run.Click(run.Find("ButtonBuy"));
        // All three must hold in the same frame: the gold is spent, the chain is idle, and the
        // manager has picked play-next again. The arrow is checked separately afterwards, as the
        // manager can name a hint while its arrow is still faded out.
        Assert.True(run.Until(() => GameManager.Player!.Gold == 0 && CastleRun.ChainIdle(run) && manager.Showing == ArrowsManager.PLAY_NEXT_PRIORITY, 8f),
            string.Join("\n", run.Log.Where(l => l.StartsWith("ArrowsManager"))));
        run.Seconds(1.5f);
        Assert.True(arrow.IsShowing, "the play-next arrow was not asked back");
        Assert.True(arrow.Group!.alpha > 0.9f, "the play-next arrow stays faded out: " + arrow.Group!.alpha);
    }

    /// <summary>
    /// The pole is opened in the profile beforehand so that its panel lies under the bubble, where
    /// it could take the pointer. The wait runs until the bubble has nearly full alpha, since a
    /// raycast or key press during the fade would test another state.
    /// </summary>
    [Fact]
    public void On_level_2_the_play_next_bubble_stands_over_the_open_pole_and_its_close_button_and_Escape_put_it_away()
    {
        using var run = CastleRun.Boot(2, settled: true, afterSettling: p => { p.DonkeyPopupShowed = true; p.Gold = 0; p.MainMenuPoleOpened = true; });
        CastleRun.ToCastleAndChainEnd(run);
        var playNext = EngineObject.FindObjectOfType<ButtonPlayNextArrowScript>()!;
        Assert.True(run.Until(() => playNext.BubbleShowing && playNext.canvasGroup!.alpha > 0.99f, 4f), "the bubble never showed");
        Assert.True(GameManager.ButtonsClickBlock);

        // Its close button is what the pointer meets there, not the pole's panel under it.
        var close = playNext.hintCloseButton!;
        var hits = new List<RaycastResult>();
        // Hits come topmost first, so the first must be the close button or something inside it.
        // IsChildOf is also true for the transform itself.
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = GameRun.ScreenPoint(close) }, hits);
        Assert.True(hits.Count > 0 && hits[0].gameObject!.transform.IsChildOf(close.transform), "the close button lies under " + (hits.Count > 0 ? hits[0].gameObject!.name : "nothing"));

        // The back key over the bubble puts the bubble away rather than asking to leave.
        run.Backend.Tap(KeyCode.Escape);
        run.Seconds(1f);
        Assert.False(run.Flow.IsExitWindow, "Escape over the bubble asked to leave the game");
        Assert.False(playNext.BubbleShowing);
        // With the bubble gone the back key is the screen's again.
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.True(run.Flow.IsExitWindow);
    }

    /// <summary>
    /// Sampling starts only once the arrow is fully faded in, then takes its local height after
    /// each of 60 frames, one second in all. The spread between highest and lowest sample must
    /// match BounceDistance within half a unit.
    /// </summary>
    [Fact]
    public void The_play_next_arrow_bounces_out_by_its_distance_in_a_quarter_second_and_back()
    {
        using var run = CastleRun.Boot(6, settled: true, afterSettling: p => { p.DonkeyPopupShowed = true; p.Gold = 0; });
        CastleRun.ToCastleAndChainEnd(run);
        var arrow = EngineObject.FindObjectOfType<ButtonPlayNextArrowScript>()!.arrowScript!;
        Assert.True(run.Until(() => arrow.IsShowing && arrow.Group!.alpha > 0.99f, 3f));
        var ys = new List<float>();
        for (var f = 0; f < 60; f++)
        {
            run.Frames(1);
            ys.Add(arrow.transform.localPosition.y);
        }
        Assert.Equal(arrow.BounceDistance, ys.Max() - ys.Min(), 0.5f);
        // From one turn to the next: a quarter of a second (15 frames at 60 a second).
        var turns = Enumerable.Range(1, ys.Count - 2).Where(i => (ys[i] - ys[i - 1]) * (ys[i + 1] - ys[i]) < 0f).ToList();
        Assert.True(turns.Count >= 3, "the arrow does not bounce: " + string.Join(",", ys));
        // Neighbouring turns are paired to get the length of each leg: turns at 5, 20 and 35 give
        // 15 and 15. One frame either way is allowed, as a turn can fall between two samples.
        Assert.All(turns.Zip(turns.Skip(1), (a, b) => b - a), leg => Assert.InRange(leg, 14, 16));
    }
}
