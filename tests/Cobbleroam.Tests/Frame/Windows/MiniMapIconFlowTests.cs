using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Minimap;
using Cobbleroam.Mechanics.Obstacles;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The minimap's obstacle icons in the real level scene: a portal's that stays, an opened gate's after a reload.</summary>
public sealed class MiniMapIconFlowTests
{
    private static (MatchBoard board, MiniMap map) Play(GameRun run, int level)
    {
        run.Gm.Settings!.User.CurrentLevelNumber = level;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f));
        run.Frames(3);
        return (mm.GetBoard()!, EngineObject.FindObjectOfType<MiniMap>()!);
    }

    [Fact]
    public void Every_obstacle_of_the_first_area_and_its_portal_have_icons_and_the_portal_icon_opens_and_stays()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, map) = Play(run, 90);
        var obstacles = board.MatchBoardData.ObstaclesData.Values.OfType<ObstacleUnlockingData>()
            .Where(o => o.ConnectedAreas.Contains(0) || o.Id == MiniMap.PortalIdsFrom).ToList();
        // A portal guards no area (its cells are walkable): its icon goes with the area whose gems fill it.
        var portal = obstacles.First(o => o.IsPortal);
        foreach (var o in obstacles) Assert.Equal(false, map.IconOpened(MiniMap.ObstacleIconPrefix + o.Id));

        var opened = new EventData("OnObstacleWasUnlockedEvent");
        opened.Data["obstacleId"] = portal.Id;
        EventManager.CallOnObstacleWasUnlockedEvent(opened);
        run.Seconds(MiniMapItem.OpenTime + 0.1f);
        Assert.Equal(true, map.IconOpened(MiniMap.ObstacleIconPrefix + portal.Id));
        Assert.Equal(1f, map.AImage!.transform.Find(MiniMap.ObstacleIconPrefix + portal.Id)!.GetComponent<MiniMapItem>()!.ImageB!.color.a);
        LevelFlowTests.AssertNothingMissing(run);
    }

    [Fact]
    public void An_area_opened_in_play_shows_its_floor_under_ice_and_one_drawn_at_once_shows_the_ice()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, map) = Play(run, 19);
        var (id, area) = board.MatchBoardData.AreaData.First(a => a.Key != 0 && a.Value.BoardType != BoardType.Cave && !map.IsOpenedArea(a.Key));
        var cell = board.MapData!.AllCells().First(c => c.AreaIndex == id && !MiniMapPicture.IsOutlineCell(c));
        cell.Ice = 1;
        Color32 Shown() => map.Picture.Pixels[MiniMapPicture.IndexOf(3 * cell.BoardPos.x, MiniMapPicture.MiniMapTextureSizeY - 3 * cell.BoardPos.y)];
        foreach (var (force, ice) in new[] { (false, false), (true, true) })
        {
            var e = new EventData("OnAreaUnlockedEvent");
            e.Data["area"] = id;
            e.Data["force"] = force;
            EventManager.CallOnAreaUnlockedEvent(e);
            Assert.True(map.IsOpenedArea(id));
            Assert.Equal(ice, Shown().Equals(MiniMapPicture.IceColour));
        }
    }

    [Fact]
    public void Cells_changed_in_one_frame_reach_the_minimap_texture_once_with_the_pictures_pixels()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, map) = Play(run, 2);
        var texture = (Engine.Rendering.Texture2D)map.AImage!.sprite!.texture;
        var before = texture.version;
        // A cascade: a dozen cells of the active area lose their tiles in the same frame.
        var area = board.MatchBoardData.ActiveAreaData!;
        for (var x = area.BoundRectTL.x; x < area.BoundRectTL.x + 12; x++)
        {
            var e = new EventData("OnMinimapTileChangedEvent");
            e.Data["x"] = x;
            e.Data["y"] = area.BoundRectTL.y + 1;
            EventManager.CallOnMinimapTileChangedEvent(e);
        }
        run.Frames(1);
        Assert.Equal(before + 1, texture.version);
        var pixels = texture.Pixels;
        var picture = map.Picture.Pixels;
        for (var i = 0; i < picture.Length; i += 997)
            Assert.Equal(picture[i], new Engine.Rendering.Color32(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]));
        run.Frames(1);
        Assert.Equal(before + 1, texture.version);
    }

    [Fact]
    public void A_gate_opened_before_a_reload_shows_its_opened_look_and_the_icons_sit_on_their_cells()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, map) = Play(run, 19);
        var gate = board.MatchBoardData.ObstaclesData.Values.OfType<ObstacleUnlockingData>().Single(o => o.Type == "battleentrance");
        var key = MiniMap.ObstacleIconPrefix + gate.Id;
        // The icon stands where the gate's centre cell is drawn in the picture.
        var icon = map.AImage!.transform.Find(key)!;
        var scale = map.AImage.rectTransform.rect.width / MiniMapPicture.MiniMapTextureSizeX;
        Assert.Equal((3 * gate.Center.x - 300) * scale, icon.localPosition.x, 3);
        Assert.Equal((3 * (200 - gate.Center.y) - 300) * scale, icon.localPosition.y, 3);

        // The player opens the battle's entrance, leaves the battle for now and comes back to the level later.
        var (_, intro) = SuperMapFlowTests.OpenBattleThroughItsObstacle(run, board);
        SuperMapFlowTests.Press(run, intro, "ButtonLeave");
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && board.MatchBoardData.ActiveArea == 0, 10f), "the view did not come back");
        Assert.True(gate.Unlocked);
        Assert.DoesNotContain(key, map.IconKeys);
        board.SaveCurrentLevel();
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => EngineObject.FindObjectOfType<MatchManager>() is { MapInitialized: true } m && m.GetBoard() != board, 6f), "the level did not load again");
        run.Frames(3);
        Assert.Equal(true, EngineObject.FindObjectOfType<MiniMap>()!.IconOpened(key));
    }
}
