/*
 * Enters level 20 with a finished first castle in the profile, checks that the castle popup shows
 * at the start, then rests the pointer on the moves counter and expects the tooltip.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;
using Xunit.Abstractions;
using Zone = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The moves dock's tooltip under the real pointer, with the first castle restored and its bonus counting.</summary>
[Collection("window")]
public sealed class MovesDockTipWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void Resting_the_pointer_on_the_moves_tells_the_castle_bonus_again()
    {
        // The callback puts the castle in the player's data as part of entering the level, so the
        // popup can already be up when it is checked below.
        GameInWindow.EnterLevel(Window, 20, player =>
        {
            var castle = new CastleData { Id = 0, castleState = CastleData.CastleUpgradeState.finished };
            foreach (var zone in new[] { Zone.Entrance, Zone.Outer_wall, Zone.Residence, Zone.Towers })
            {
                castle._zonesState.Add(zone, 100);
                castle._zonesDerelict.Add(zone, 12);
                castle._notDerelictCounter.Add(zone, 0);
            }
            player.CastlesData = new List<CastleData> { castle };
        });
        var counter = EngineObject.FindObjectOfType<MovesCounter>()!;
        Assert.True(counter.popup!.activeSelf, "the castle popup is not shown");
        // Four seconds at 60 frames each let the opening popup run its course, so the tooltip is
        // tested on its own.
        GameInWindow.Run(Window, 60 * 4);
        GameInWindow.PointerHover(Window, counter.BackImage!);
        GameInWindow.Run(Window, 20);
        var tip = counter.transform.Find("MovesTip")!;
        Assert.True(tip.gameObject.activeInHierarchy, "resting on the moves shows no tooltip");
        using (GameInWindow.Shot(Window, Output, "moves_dock_castle_bonus_tip")) { }
    }
}
