using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The animations option turned off and on again from the level screen's own menu, in a real window.</summary>
[Collection("window")]
public sealed class AnimationsOptionWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void The_last_gold_tiles_stop_sparkling_when_animations_are_turned_off_and_sparkle_again_when_turned_on()
    {
        var mm = GameInWindow.EnterLevel(Window, 2);
        var board = mm.GetBoard()!;
        var area = board.MatchBoardData.ActiveAreaData!;
        var tiles = board.MapData!.AllCells().Where(c => c.AreaIndex == area.Index && c.TileType == TileType.TT_LevelTile && c.TileObject != null).ToList();
        // As if the player had cleared all but three.
        area.BadgeStatistic.ClearedLevelTiles = area.BadgeStatistic.TotalLevelTiles - 3;
        board.UpdateBoardStatistic(true);
        GameInWindow.Run(Window, 60);
        int Sparks() => EngineObject.FindObjectsOfType<ParticleSystem>().Where(p => p.gameObject.name == MatchBoard.LastLevelTileSparkle).Sum(p => p.particleCount);
        Assert.True(Sparks() > tiles.Count, "no glints rise from the last tiles");
        GameInWindow.Shot(Window, Output, "last_tiles_sparkle_on").Dispose();

        Window.FeedsGameInput = true;
        try
        {
            var menu = EngineObject.FindObjectOfType<Level.Screen.Match3MainMenuWindowUIController>()!.transform;
            GameInWindow.PointerClick(Window, menu.Find("ButtonMenu")!.gameObject);
            GameInWindow.Run(Window, 40);
            var box = GameObject.Find("CheckboxAnimations")!;
            GameInWindow.PointerClick(Window, box);
            Assert.False(GameManager.Player!.ShowAnimations);
            GameInWindow.Run(Window, 30);
            Assert.Equal(0, Sparks());
            var options = box.GetComponentInParent<Profile.Windows.OptionsWindowUIController>()!.transform;
            GameInWindow.PointerClick(Window, options.Find("ButtonClose")?.gameObject ?? FindDeep(options, "ButtonClose"));
            GameInWindow.Run(Window, 60);
            Assert.Equal(0, Sparks());
            GameInWindow.Shot(Window, Output, "last_tiles_sparkle_off").Dispose();

            GameInWindow.PointerClick(Window, menu.Find("ButtonMenu")!.gameObject);
            GameInWindow.Run(Window, 40);
            GameInWindow.PointerClick(Window, GameObject.Find("CheckboxAnimations")!);
            Assert.True(GameManager.Player!.ShowAnimations);
            GameInWindow.Run(Window, 60);
            Assert.True(Sparks() > tiles.Count, "the glints did not come back");
        }
        finally { Window.FeedsGameInput = false; }
        World.Reset();
    }

    private static GameObject FindDeep(Transform t, string name)
    {
        foreach (var c in t.GetComponentsInChildren<Transform>(true)) if (c.name == name) return c.gameObject;
        throw new InvalidOperationException("no " + name + " under " + t.name);
    }
}
