/*
 * Opens the second area of levels with several areas and inspects the window's last frame through
 * the render system's command list instead of its pixels. Every test follows the same order: enter
 * the level, open the area, move the camera to it, then run frames until the transition is over,
 * because the list describes what was last drawn. Commands are narrowed to the main camera's
 * on-screen passes and to renderers under the level's presenter, and their bounds are compared
 * with the screen or with the room between the side columns. One test checks that nothing spills
 * out of that room; the others check the cave's chest and its lantern's dark.
 */
using Cobbleroam.Engine;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Multi-area levels in a real window, in their second areas: nothing of the other areas beside the board.</summary>
[Collection("window")]
public sealed class BoardRoomWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    // What the window drew last: every piece of the board lies in the room between the side columns.
    private static void AssertInsideRoom(Board.Control.MatchManager mm, string when)
    {
        var room = Board.Control.BoardCameraScaler.Room(Screen.width, Screen.height);
        foreach (var pass in Engine.Rendering.RenderSystem.Frame.Passes)
        {
            // Passes of other cameras, and those drawn into a texture, use bounds that say nothing
            // about where the board stands on the screen.
            if (pass.camera != Engine.Rendering.Camera.main || pass.target != null) continue;
            for (var i = 0; i < pass.list.CommandCount; i++)
            {
                var c = pass.list[i];
                // Interface and other objects outside the presenter may lie beside the board, so
                // they are passed over, as are slivers half a pixel wide or less, which would not
                // be seen.
                if (c.source is not Engine.Rendering.Renderer r || !r.transform.IsChildOf(mm.Presenter!.transform) || c.bounds.width <= 0.5f) continue;
                // Half a pixel of slack absorbs rounding at the edges. The check is on x alone, as
                // the side columns bound the board to the left and right.
                Assert.True(c.bounds.xMin >= room.xMin - 0.5f && c.bounds.xMax <= room.xMax + 0.5f, $"level {when}: {c.label} drawn at {c.bounds}, outside {room}");
            }
        }
    }

    [WindowFact]
    public void Levels_in_their_second_areas_show_no_other_area_beside_the_board()
    {
        foreach (var level in new[] { 19, 100, 130 })
        {
            var mm = GameInWindow.EnterLevel(Window, level);
            var board = mm.GetBoard()!;
            // The lowest index other than the active one counts as the second area: with areas 0,
            // 1 and 2 and 0 active, this gives 1.
            var area = board.MatchBoardData.AreaData.Keys.Where(k => k != board.MatchBoardData.ActiveArea).Min();
            Cobbleroam.Level.Battles.BattleAutoPlay.OpenArea(board, area);
            board.MoveCameraToArea(area, true, 1f);
            GameInWindow.Run(Window, 30);
            // (Level 100's second area is a cave: its own transition brings it into view.)
            if (board.MatchBoardData.AreaData[area].BoardType != Board.BoardType.Cave)
                Assert.True(board.IsCameraMoving, $"level {level}: the camera is not moving half way through its move");
            using (GameInWindow.Shot(Window, Output, $"level{level}_moving")) { }
            AssertInsideRoom(mm, level + " mid move");
            // The move and any intro need time to finish; the battle intro looked for below must
            // have opened by now, or its button is never pressed and the active area is checked
            // without it.
            GameInWindow.Run(Window, 60 * 5);
            // Level 19's second area is the battle: into it through its intro's fight button.
            if (EngineObject.FindObjectOfType<Cobbleroam.Level.Caves.CaveBattleWindowUIController>() is { Active: true } intro)
            {
                // The search starts at the object holding the controller, which may stand above
                // the window or be the window itself, so both paths are tried.
                var fight = intro.transform.Find("CaveBattleWindow/CaveBattleFon/BattleObjects/ButtonBattle")
                            ?? intro.transform.Find("CaveBattleFon/BattleObjects/ButtonBattle")!;
                fight.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
                GameInWindow.Run(Window, 60 * 2);
            }
            Assert.Equal(area, board.MatchBoardData.ActiveArea);
            using (GameInWindow.Shot(Window, Output, $"level{level}_second_area")) { }
            AssertInsideRoom(mm, level + " at rest");
        }
    }

    [WindowFact]
    public void Level_100s_cave_ends_on_its_chest_at_the_foot_of_the_screen_under_the_rows_dug_through()
    {
        var mm = GameInWindow.EnterLevel(Window, 100);
        var board = mm.GetBoard()!;
        var cave = board.GetStrategy<Cobbleroam.Level.Caves.CaveLevelStrategy>()!;
        Cobbleroam.Level.Battles.BattleAutoPlay.OpenArea(board, cave.CaveAreaIndex);
        board.MoveCameraToArea(cave.CaveAreaIndex, true, 1f);
        GameInWindow.Run(Window, 60 * 5);
        // Read after the wait, since the cave becomes the active area during its transition;
        // earlier, this would give the bounds of the area being left.
        var area = board.MatchBoardData.ActiveAreaData!;
        // The deepest dirt goes, as a match on it tells the board.
        board.SetBoardValue(Board.BoardValueType.BVT_TileGet, 0, (float)(int)Board.TileType.TT_Dirt,
            new Board.BoardPos((area.BoundRectTL.x + area.BoundRectRB.x) / 2, cave.GroundEndLine));
        // Stops ten frames short of the message's delay, so the chest is looked at before the
        // message can come up. A delay of 2 seconds would give 110 frames.
        GameInWindow.Run(Window, (int)(60 * Cobbleroam.Level.Caves.CaveLevelStrategy.MessageDelay) - 10);
        using (GameInWindow.Shot(Window, Output, "level100_cave_chest")) { }
        Rect? chest = null;
        foreach (var pass in Engine.Rendering.RenderSystem.Frame.Passes)
        {
            if (pass.camera != Engine.Rendering.Camera.main || pass.target != null) continue;
            for (var i = 0; i < pass.list.CommandCount; i++)
            {
                var c = pass.list[i];
                if (c.source is not Engine.Rendering.Renderer r || !r.transform.IsChildOf(mm.Presenter!.transform)) continue;
                // The opened chest shares the name's beginning, so it is excluded by its "open";
                // if several commands match, the last one drawn is kept.
                if (r.gameObject.name.StartsWith("Cave_bottom", StringComparison.Ordinal) && !r.gameObject.name.Contains("open", StringComparison.Ordinal)) chest = c.bounds;
            }
        }
        Assert.True(chest.HasValue, "the chest is not drawn");
        Output.WriteLine($"chest drawn at {chest}");
        // Half the chest's height is the yardstick for the gap allowed below. A chest from 900 to
        // 1080 on a screen 1080 high gives 90, a gap of 0, and 900 pixels left for the rows, above
        // the 648 required.
        var cell = chest.Value.height / 2f;
        var (top, bottom) = (MathF.Min(chest.Value.yMin, chest.Value.yMax), MathF.Max(chest.Value.yMin, chest.Value.yMax));
        Assert.True(top >= 0f && bottom <= Screen.height, $"the chest {chest} is not whole on the screen");
        // Whichever way the frame counts y, the chest stands by one edge of the screen and the rest is board.
        var gap = MathF.Min(top, Screen.height - bottom);
        Assert.True(gap < cell, $"the chest {chest} floats {gap} pixels from the screen's edge");
        Assert.True(MathF.Max(top, Screen.height - bottom) > Screen.height * 0.6f, $"the chest {chest} leaves little room for the rows above it");
    }

    [WindowFact]
    public void Level_100s_cave_is_lit_by_a_lantern_whose_dark_covers_the_room_around_the_dig()
    {
        var mm = GameInWindow.EnterLevel(Window, 100);
        var board = mm.GetBoard()!;
        var cave = board.GetStrategy<Cobbleroam.Level.Caves.CaveLevelStrategy>()!;
        Cobbleroam.Level.Battles.BattleAutoPlay.OpenArea(board, cave.CaveAreaIndex);
        board.MoveCameraToArea(cave.CaveAreaIndex, true, 1f);
        GameInWindow.Run(Window, 60 * 5);
        using (GameInWindow.Shot(Window, Output, "level100_cave_lantern")) { }
        Rect? dark = null;
        var alpha = 0f;
        foreach (var pass in Engine.Rendering.RenderSystem.Frame.Passes)
        {
            if (pass.camera != Engine.Rendering.Camera.main || pass.target != null) continue;
            for (var i = 0; i < pass.list.CommandCount; i++)
            {
                var c = pass.list[i];
                if (c.source is Engine.Rendering.Renderer r && r.transform.IsChildOf(mm.Presenter!.transform)
                    && r.gameObject.name.StartsWith(Cobbleroam.Level.Caves.CaveLevelStrategy.LanternFaderTemplate, StringComparison.Ordinal))
                {
                    dark = c.bounds;
                    // This is the renderer's own tint, so it tells whether the dark has finished
                    // fading in, whatever transparency its picture has.
                    alpha = ((Engine.Rendering.SpriteRenderer)r).color.a;
                }
            }
        }
        Assert.True(dark.HasValue, "the lantern's dark is not drawn");
        Output.WriteLine($"lantern dark drawn at {dark}, opacity {alpha}");
        Assert.True(alpha > 0.99f, "the lantern's dark is drawn faded out");
        var room = Board.Control.BoardCameraScaler.Room(Screen.width, Screen.height);
        var d = dark.Value;
        var (top, bottom) = (MathF.Min(d.yMin, d.yMax), MathF.Max(d.yMin, d.yMax));
        // Sideways the dark has to reach the room's edges, but up and down it has to reach the
        // screen's, since the room is used here for its width.
        Assert.True(d.xMin <= room.xMin && d.xMax >= room.xMax && top <= 0f && bottom >= Screen.height,
            $"the lantern's dark {d} does not cover the room {room}");
    }
}
