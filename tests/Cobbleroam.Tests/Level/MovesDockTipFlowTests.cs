using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Level;

/// <summary>
/// The moves dock's tooltip in the real level scene: while the restored castle's bonus counts, resting the pointer on
/// the dock tells the bonus again once the start popup has faded; without the bonus the dock has nothing to say.
/// </summary>
public sealed class MovesDockTipFlowTests
{
    private static (GameRun run, MovesCounter counter, AutosizedPopup tip) Enter(bool castleRestored, int level = 20)
    {
        var run = GameRun.ReturningPlayer(level);
        var player = run.Gm.Settings!.User;
        FirstCastleMoves.Restore(player, 100);
        if (!castleRestored) player.CastlesData![0].castleState = CastleData.CastleUpgradeState.available;
        FirstCastleMoves.Enter(run);
        var counter = EngineObject.FindObjectsOfType<MovesCounter>().Single();
        var tip = counter.transform.Find("MovesTip")!.GetComponent<AutosizedPopup>()!;
        return (run, counter, tip);
    }

    private static Vector2 Dock(MovesCounter counter) =>
        RectTransformUtility.GetScreenRect((RectTransform)counter.BackImage!.transform).center;

    [Fact]
    public void With_the_castle_bonus_the_dock_tells_it_once_the_start_popup_has_faded()
    {
        var (run, counter, tip) = Enter(castleRestored: true);
        using var _ = run;
        var moves = GameManager.Player!.MatchBoardData!.MoveCount;
        Assert.True(counter.popup!.activeSelf, "the castle popup is not shown");

        // While the start popup shows, the tooltip keeps out of its way.
        run.Backend.MovePointer(Dock(counter));
        run.Seconds(0.5f);
        Assert.False(tip.gameObject.activeSelf, "the tooltip covers the start popup");
        run.Backend.MovePointer(new Vector2(960, 540));
        run.Seconds(3.5f);

        run.Backend.MovePointer(Dock(counter));
        run.Seconds(0.5f);
        Assert.True(tip.gameObject.activeInHierarchy, "resting on the moves dock shows nothing");
        Assert.Equal(1f, tip.Group!.alpha, 2);
        Assert.Equal($"{moves - 12} Moves\n+12\n{moves} Moves", tip.Text!.text);

        run.Backend.MovePointer(new Vector2(960, 540));
        run.Seconds(0.5f);
        Assert.False(tip.gameObject.activeSelf, "the tooltip stays after the pointer left the dock");
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(8, true)] // the first levels count no moves, so there is no bonus to tell
    public void Without_the_castle_bonus_the_dock_shows_no_tooltip(int level, bool castleRestored)
    {
        var (run, counter, tip) = Enter(castleRestored, level);
        using var _ = run;
        Assert.False(counter.popup!.activeSelf);
        run.Seconds(4f);
        run.Backend.MovePointer(Dock(counter));
        run.Seconds(0.5f);
        Assert.False(tip.gameObject.activeSelf, "an empty tooltip shows over the dock");
    }

    [Theory]
    [InlineData("RightUIPanel/Top/GoldDock/PlusButton")]
    [InlineData("RightUIPanel/Top/GemsPanelMatch3Menu/PlusButton")]
    public void The_docks_plus_buttons_ask_for_the_shop(string button)
    {
        using var run = GameRun.ReturningPlayer(20);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        FirstCastleMoves.Enter(run);
        run.Seconds(4.5f);
        var screen = EngineObject.FindObjectsOfType<Match3MainMenuWindowUIController>().Single();
        var asked = new List<(object? form, object? tab)>();
        EventController.MethodContainer h = e => asked.Add((e?.Data["form"], e?.Data["tab"]));
        EventManager.OnOpenFormNeededEvent += h;
        try { run.Click(screen.transform.Find(button)!.gameObject); }
        finally { EventManager.OnOpenFormNeededEvent -= h; }
        Assert.Equal(new[] { ((object?)UIConsts.FORM_ID.SHOP, (object?)"gold") }, asked);
        Assert.Equal(UIConsts.FORM_ID.SHOP, GameFlow.CurrentActiveWindowId);
    }
}
