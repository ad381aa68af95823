/*
 * Plays two board effects in a real window and checks what appears on screen. Both tests enter a
 * level, let it settle, trigger the effect through the board or an event, then read the scene's
 * transforms after a set number of frames. Those frame counts are part of the checks, since each
 * picks the moment at which the next assertion has to hold.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Level.Screen;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Gold won on the board in a real window: a coin curves to the gold dock, and none flies with animations off.</summary>
[Collection("window")]
public sealed class GoldFlightWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// Looks only at the screen's direct children and matches the exact name, so a coin nested
    /// deeper or renamed would count as none.
    /// </summary>
    private static List<Transform> Coins(Transform screen) =>
        Enumerable.Range(0, screen.childCount).Select(screen.GetChild).Where(t => t.name == "ResourcesEffect1").ToList();

    [WindowFact]
    public void Board_gold_curves_to_the_gold_dock_only_while_board_animations_are_on()
    {
        var mm = GameInWindow.EnterLevel(Window, 3);
        var board = mm.GetBoard()!;
        GameInWindow.Run(Window, 60);
        var screen = Match3MainMenuWindowUIController.Current!.transform;
        var coin = screen.Find(ResourcesDock.GoldCoinPath)!;
        var level = board.MatchBoardData;
        var cell = board.GetCell(5, 6)!;

        // The animated pass goes first and ends with its coin gone, so the second pass starts from
        // an empty screen.
        foreach (var animations in new[] { true, false })
        {
            board.Profile.ShowAnimations = animations;
            var gold = level.Match3Gold;
            board.SetBoardValue(BoardValueType.BVT_WonGold, 10, 0f, cell.BoardPos);
            // The total has to rise before any frame runs, with animations on or off; the coin is
            // only a picture of gold already counted.
            Assert.Equal(gold + 10, level.Match3Gold);
            GameInWindow.Run(Window, 2);
            var coins = Coins(screen);
            if (!animations)
            {
                Assert.Empty(coins);
                continue;
            }
            var fx = Assert.Single(coins);
            var start = fx.localPosition;
            // Converted into the screen's local space, because the coin is a child of the screen
            // and its localPosition is measured there.
            var end = screen.InverseTransformPoint(coin.position);
            GameInWindow.Run(Window, 30);
            // Half way it is well off the straight line from the cell to the coin.
            var p = fx.localPosition;
            var along = new Vector2(end.x - start.x, end.y - start.y);
            // Distance from the line by cross product over length. With along (300, 400) and the
            // coin moved by (200, 100), it is |30000 - 80000| / 500 = 100, above the 50 that a
            // tenth of the flight demands.
            var off = MathF.Abs(along.x * (p.y - start.y) - along.y * (p.x - start.x)) / along.magnitude;
            Output.WriteLine($"coin at {p}, {off} off the line from {start} to {end}");
            Assert.True(off > 0.1f * along.magnitude, $"the coin flies straight: {off} off a flight of {along.magnitude}");
            using (GameInWindow.Shot(Window, Output, "gold_coin_curving_to_dock")) { }
            GameInWindow.Run(Window, 30);
            Assert.True(Vector2.Distance(new Vector2(fx.localPosition.x, fx.localPosition.y), new Vector2(end.x, end.y)) < 16f, $"the coin did not reach the dock: {fx.localPosition} for {end}");
            GameInWindow.Run(Window, 60);
            Assert.Empty(Coins(screen));
        }
    }
}

/// <summary>The level's chip sequence completed in a real window: the burst over the column and the pot of gold.</summary>
[Collection("window")]
public sealed class SequenceCompleteWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void A_completed_sequence_bursts_over_its_column()
    {
        GameInWindow.EnterLevel(Window, 19);
        GameInWindow.Run(Window, 60);
        var dock = EngineObject.FindObjectsOfType<Cobbleroam.Level.Battles.SequenceDock>(true)
            .Single(d => d.PlayerDependency == BattlePlayer.None);
        // Next is read anew on each pass, as handling the previous event can change it.
        for (var i = 0; i < 5; i++)
        {
            var e = new EventData("OnMatchSwapEvent");
            e.Data["typeA"] = dock.Data!.Next;
            e.Data["typeB"] = (ChipType)(-1);
            EventManager.CallOnMatchSwapEvent(e);
        }
        GameInWindow.Run(Window, 20);
        Assert.True(dock.transform.Find(Cobbleroam.Level.Battles.SequenceDock.CompleteEffectTemplate) is { gameObject.activeInHierarchy: true },
            "no burst over the completed sequence");
        using (GameInWindow.Shot(Window, Output, "sequence_complete_burst")) { }
    }
}
