using Cobbleroam.TestSupport;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Minimap;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The map of areas in a real window: level 130 with its gate opened, the picture taken in one frame.</summary>
[Collection("window")]
public sealed class SuperMapWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void The_map_of_areas_shows_both_opened_areas_and_the_goals()
    {
        var mm = GameInWindow.EnterLevel(Window, 130);

        // The gate opens with its key as in play, and the board moves into the area behind it.
        ObstacleTools.Found("OB_doorkey", x: 300f);
        GameInWindow.Run(Window, 90);
        var strategy = mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!;
        strategy.ShowPopup(strategy.Records.Single(r => r.HasLock).Id);
        GameInWindow.Run(Window, 20);
        EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!.ButtonOkOnClick();
        GameInWindow.Run(Window, 60 * 4);
        Assert.Equal(1, mm.GetBoard()!.MatchBoardData.ActiveArea);

        var map = EngineObject.FindObjectOfType<MiniMap>()!;
        Assert.Contains(0, map.Picture.OpenedAreas);
        Assert.Contains(1, map.Picture.OpenedAreas);
        Assert.True(map.OpenAreasMap());
        GameInWindow.Run(Window, 60);
        var w = EngineObject.FindObjectOfType<SuperMapWindowUIController>()!;
        Assert.True(w.Active && !w.IsHiding);
        Assert.Equal(1, w.PictureFrames);
        Assert.False(w.BigCamera!.enabled);
        using var shot = GameInWindow.Shot(Window, Output, "super_map_window");
        // The picture shows the board: the middle of both opened areas is drawn, the corners are the clear colour.
        var image = w.Inner!.AImage!.rectTransform;
        var cam = MiniMap.UiCameraOf(image);
        var level = mm.GetBoard()!.MatchBoardData;
        var (centre, _) = SuperMapWindowUIController.AreasExtent(level);
        var ppc = SuperMapWindowUIController.PixelsPerCellWithCamera1 / w.BigCamera.orthographicSize;
        Vector2 OnScreen(Cobbleroam.Board.BoardPos c) =>
            RectTransformUtility.WorldToScreenPoint(cam, image.TransformPoint(new Vector3((c.x - centre.x) * ppc, -(c.y - centre.y) * ppc, 0f)));
        var clear = w.BigCamera.backgroundColor;
        bool Drawn(Vector2 p)
        {
            var px = shot.GetPixel((int)p.x, 1080 - 1 - (int)p.y);
            return Math.Abs(px.Red - clear.r * 255f) + Math.Abs(px.Green - clear.g * 255f) + Math.Abs(px.Blue - clear.b * 255f) > 40f;
        }
        Assert.True(Drawn(OnScreen(level.AreaData[0].Center)), "area 0 is missing from the picture");
        Assert.True(Drawn(OnScreen(level.AreaData[1].Center)), "area 1 is missing from the picture");
        var corners = new Vector3[4];
        image.GetWorldCorners(corners);
        Assert.False(Drawn(RectTransformUtility.WorldToScreenPoint(cam, corners[0]) + new Vector2(30f, 30f)), "the background picture shows in the map");

        // The opened field beside: a tap there closes the map and the board goes back.
        var screen = OnScreen(level.AreaData[0].Center);
        w.Tap(screen);
        GameInWindow.Run(Window, 60 * 3);
        Assert.False(w.Active);
        Assert.Equal(0, level.ActiveArea);
    }

    [WindowFact]
    public void The_goals_list_of_a_level_with_a_battle_reads_in_order()
    {
        GameInWindow.EnterLevel(Window, 19);
        GameInWindow.Run(Window, 30);
        Assert.True(EngineObject.FindObjectOfType<MiniMap>()!.OpenAreasMap());
        GameInWindow.Run(Window, 60);
        var fon = EngineObject.FindObjectOfType<SuperMapWindowUIController>()!.Inner!;
        Assert.True(fon.BattleCaption!.activeSelf && fon.OptionalCaption!.activeSelf);
        // Nothing of the list overlaps: every shown line lies one line height above the previous one or more.
        var ys = fon.GetComponentsInChildren<Transform>().Where(t => t.parent?.name == "Goals" && t.name.EndsWith("Caption", StringComparison.Ordinal))
            .Select(t => t.localPosition.y).OrderBy(y => y).ToList();
        for (var i = 1; i < ys.Count; i++) Assert.True(ys[i] - ys[i - 1] >= SuperMapFon.DY - 0.01f);
        using var shot = GameInWindow.Shot(Window, Output, "super_map_window_goals");
    }

    [WindowFact]
    public void A_cleared_field_shows_its_tick_on_the_minimap_and_in_the_map()
    {
        var mm = GameInWindow.EnterLevel(Window, 19);
        GameInWindow.Run(Window, 30);
        var board = mm.GetBoard()!;
        var level = board.MatchBoardData;
        // The field's goals met as play leaves them; the board notices and says so.
        foreach (var c in board.MapData!.AllCells())
        {
            if (c.AreaIndex != level.ActiveArea) continue;
            c.TileType = Cobbleroam.Board.TileType.TT_None;
            c.Ice = 0;
            c.Chain = 0;
            if (c.CellType is Cobbleroam.Board.CellType.CT_Crate or Cobbleroam.Board.CellType.CT_Fog) c.CellType = Cobbleroam.Board.CellType.CT_Normal;
        }
        var s = level.ActiveAreaData!.BadgeStatistic;
        s.ClearedLevelTiles = s.TotalLevelTiles;
        s.TrasureChestsOpened = s.TrasureChestsTotal;
        s.ItemsInStonesCollected = s.ItemsInStonesTotal;
        s.ClearedCratesAndDirt = s.TotalCratesAndDirt;
        board.UpdateBoardStatistic(false);
        GameInWindow.Run(Window, 60 * 3);
        var map = EngineObject.FindObjectOfType<MiniMap>()!;
        Assert.Equal(new[] { MiniMap.CompletedKeyPrefix + "0" }, map.IconKeys.Where(k => k.StartsWith(MiniMap.CompletedKeyPrefix, StringComparison.Ordinal)));
        // The battle's locked entrance has its icon beside the tick.
        Assert.Contains(map.IconKeys, k => k.StartsWith(MiniMap.ObstacleIconPrefix, StringComparison.Ordinal));
        using (GameInWindow.Shot(Window, Output, "minimap_completed")) { }
        // As the pointer resting on it zooms it (the window's own pointer stays outside).
        map.OnPointerEnter(null!);
        GameInWindow.Run(Window, 30);
        using (GameInWindow.Shot(Window, Output, "minimap_zoomed")) { }
        map.OnPointerExit(null!);
        GameInWindow.Run(Window, 30);
        Assert.True(map.OpenAreasMap());
        GameInWindow.Run(Window, 60);
        var w = EngineObject.FindObjectOfType<SuperMapWindowUIController>()!;
        Assert.True(w.Active && !w.IsHiding);
        using var shot = GameInWindow.Shot(Window, Output, "super_map_completed");
        // The tick's white stroke lies on the field's centre cell, a little below it.
        var image = w.Inner!.AImage!.rectTransform;
        var cam = MiniMap.UiCameraOf(image);
        var (centre, _) = SuperMapWindowUIController.AreasExtent(level);
        var ppc = SuperMapWindowUIController.PixelsPerCellWithCamera1 / w.BigCamera!.orthographicSize;
        var at = level.AreaData[0].Center;
        var found = false;
        for (var dy = -2f; dy <= 2f && !found; dy += 0.1f)
            for (var dx = -1.5f; dx <= 1.5f && !found; dx += 0.1f)
            {
                var p = RectTransformUtility.WorldToScreenPoint(cam, image.TransformPoint(new Vector3((at.x - centre.x + dx) * ppc, -(at.y - centre.y + dy) * ppc, 0f)));
                var px = shot.GetPixel((int)p.x, 1080 - 1 - (int)p.y);
                found = px.Red > 240 && px.Green > 235 && px.Blue > 200 && px.Green - px.Blue > 10 && px.Red - px.Blue < 60 && px.Blue > 205;
            }
        Assert.True(found, "the tick is not in the map's picture");
    }
}
