using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Level.Caves;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Level;

public class CaveTests
{
    // The first area on the left, the cave (area 1) on the right: rows 1 to 8, dirt in rows 4 and 8.
    private const string Picture = """
        #_ #_ #_ #_ -_ #_ #_ #_ #_ #_
        .a .b .c La -_ 1a 1b 1c 1d 1e
        .c .d .a .b -_ 1c 1d 1e 1a 1b
        .a .b .c .d -_ 1e 1a 1b 1c 1d
        .c .d .a .b -_ 1_d 1_d 1d 1e 1a
        .a .b .c .d -_ 1d 1e 1a 1b 1c
        .c .d .a .b -_ 1a 1b 1c 1d 1e
        .a .b .c .d -_ 1c 1d 1e 1a 1b
        .c .d .a .b -_ 1_d 1_d 1_d 1c 1d
        """;

    private static BoardRunner Create(string picture = Picture)
    {
        TutorialGate.Reset();
        var tmx = BoardPicture.ToTmx(picture, 0).Replace("<layer name=\"New-1\" width=\"10\" height=\"9\">",
            "<layer name=\"New-1\" width=\"10\" height=\"9\"><properties><property name=\"boardtype\" value=\"cave\"/></properties>");
        var r = BoardRunner.Create("cave_map", tmx, Harness.Profile(20), 30, true);
        r.RunUntil(() => r.WaitingForInput, 60 * 20);
        return r;
    }

    private static void Dig(BoardRunner r, int x, int y) =>
        r.Board.SetBoardValue(BoardValueType.BVT_TileGet, (int)TileType.TT_None, (float)(int)TileType.TT_Dirt, new BoardPos(x, y));

    [Fact]
    public void Digging_deeper_moves_the_window_and_the_meter_and_a_shallower_dig_changes_nothing()
    {
        using var _ = new WorldScope();
        var r = Create();
        var cave = r.Board.GetStrategy<CaveLevelStrategy>()!;
        Assert.Equal(1, cave.CaveAreaIndex);
        Assert.False(r.Board.GetCell(6, 2)!.Visible);
        r.Board.MoveCameraToArea(1, true, 1f);
        r.RunSeconds(0.3f);
        var area = r.Board.MatchBoardData.AreaData[1];
        Assert.True(cave.Active && area.CaveData.isVisited && r.Board.GetCell(6, 2)!.Visible);
        Assert.Equal((4, 0f), (area.Center.y, cave.LastMeterPosition));
        Assert.Equal(8, cave.GroundEndLine);
        Dig(r, 5, 4);
        Assert.Equal((2, 4), (area.Center.y, area.CaveData.LastBlowingLine));
        Assert.Equal(3f / 7f, cave.LastMeterPosition, 3);
        Dig(r, 9, 3);
        Assert.Equal(4, area.CaveData.LastBlowingLine);
        Assert.False(area.CaveData.Completed);
    }

    [Fact]
    public void The_bottom_row_completes_the_cave_books_the_nugget_at_once_and_the_message_returns_the_player()
    {
        using var _ = new WorldScope();
        var r = Create();
        var level = r.Board.MatchBoardData;
        var p = r.Board.Profile;
        var before = p.GetItemsCount(GameData.ItemType.gold_nugget);
        r.Board.MoveCameraToArea(1, true, 1f);
        r.RunSeconds(0.3f);
        var counter = new Harness.SignalCounter();
        r.Board.AddBoardStrategy(counter);
        Dig(r, 6, 8);
        var area = level.AreaData[1];
        Assert.True(area.CaveData.Completed);
        Assert.Equal(BoardPauseType.BPT_Input, r.Board.PauseType);
        Assert.Equal((1, 1), (level.BadgeStatistic.CavesClered, level.TempQuestRequirements[QuestsSO.QuestRequirement.ClearCaves]));
        // Quitting now keeps the nugget: it is already the player's.
        Assert.Equal(before + 1, p.GetItemsCount(GameData.ItemType.gold_nugget));
        EventManager.CallOnCaveFinishedMessageShowedEvent(new EventData("OnCaveFinishedMessageShowedEvent"));
        Assert.Equal(before + 1, p.GetItemsCount(GameData.ItemType.gold_nugget));
        r.RunSeconds(3.2f);
        Assert.Equal(1, counter.Seen.Single(s => s.type == BoardValueType.BVT_CaveLevelFinished).id);
    }

    [Fact]
    public void The_view_that_shows_the_chest_sets_it_on_the_lower_edge_with_the_dug_rows_above()
    {
        using var _ = new WorldScope();
        var r = Create();
        r.Board.MoveCameraToArea(1, true, 1f);
        r.RunSeconds(0.3f);
        Dig(r, 6, 8);
        r.RunSeconds(CaveLevelStrategy.MessageDelay + 0.1f);
        var area = r.Board.MatchBoardData.AreaData[1];
        var half = BoardCameraScaler.CAVE_RECT_MODIFIER.CameraSize;
        var viewBottom = r.Board.CameraPosition.y - half;
        var chestBottom = CaveLevelStrategy.ChestWorldPosition(area).y - CaveLevelStrategy.ChestHalfHeight;
        var cell = MatchConsts.CELL_SIZE.y / 100f;
        Assert.InRange(chestBottom - viewBottom, 0f, cell);
        // At least four of the rows dug through stand whole above the chest.
        Assert.True(r.Board.CameraPosition.y + half >= MatchBoard.CellWorldPosition(new BoardPos(6, 8 - 4)).y + cell,
            $"view {r.Board.CameraPosition.y} +- {half} shows too little of the cave above the chest");
    }

    [Fact]
    public void A_cave_without_dirt_in_its_bottom_row_completes_at_its_deepest_dirt()
    {
        using var _ = new WorldScope();
        var r = Create(Picture.Replace(".c .d .a .b -_ 1_d 1_d 1_d", ".c .d .a .b -_ 1e 1a 1b"));
        r.Board.MoveCameraToArea(1, true, 1f);
        r.RunSeconds(0.3f);
        var cave = r.Board.GetStrategy<CaveLevelStrategy>()!;
        Assert.Equal(4, cave.GroundEndLine);
        Dig(r, 5, 4);
        Assert.True(r.Board.MatchBoardData.AreaData[1].CaveData.Completed);
    }

    [Fact]
    public void Leaving_early_keeps_the_depth_and_a_second_entry_continues_without_a_second_intro()
    {
        using var _ = new WorldScope();
        var intros = 0;
        EventController.MethodContainer h = e => { if (e != null && e.Data.TryGetValue("setting", out var s) && s as string == "cave") intros++; };
        EventManager.OnOpenFormNeededEvent += h;
        try
        {
            var r = Create();
            r.Board.MoveCameraToArea(1, true, 1f);
            r.RunSeconds(1.2f);
            Dig(r, 5, 4);
            EventManager.CallOnCaveExitEvent(new EventData("OnCaveExitEvent"));
            r.Board.MoveCameraToArea(0, true, 1f);
            r.RunSeconds(1.5f);
            Assert.False(r.Board.GetCell(6, 2)!.Visible);
            r.Board.MoveCameraToArea(1, true, 1f);
            r.RunSeconds(1.5f);
            var area = r.Board.MatchBoardData.AreaData[1];
            Assert.Equal((4, 2), (area.CaveData.LastBlowingLine, area.Center.y));
            Assert.Equal(1, intros);
        }
        finally { EventManager.OnOpenFormNeededEvent -= h; }
    }

    private static Vector3 LanternOnScreen(BoardRunner r, CaveLevelStrategy cave, Cell anchor) =>
        anchor.LocalPosition + cave.LanternFader!.LocalPosition - r.Board.CameraPosition;

    [Fact]
    public void The_lantern_lights_the_cave_follows_the_camera_down_goes_out_on_leaving_and_keeps_its_place()
    {
        using var _ = new WorldScope();
        var r = Create();
        var cave = r.Board.GetStrategy<CaveLevelStrategy>()!;
        var record = r.Board.MatchBoardData.AreaData[1].CaveData;
        r.Board.MoveCameraToArea(1, true, 1f);
        r.RunSeconds(0.3f);
        var fader = cave.LanternFader!;
        var anchor = r.Board.GetCell(7, 1)!;
        Assert.Same(fader, anchor.Root.Children!.Single(v => v.TemplateName == CaveLevelStrategy.LanternFaderTemplate));
        Assert.True(fader.Active);
        Assert.Equal(1f, fader.Opacity, 3);
        var shape = BoardCameraScaler.CAVE_RECT_MODIFIER;
        Assert.Equal(shape.LanternScale, fader.LocalScale.x, 3);
        var onScreen = LanternOnScreen(r, cave, anchor);
        var cameraBefore = r.Board.CameraPosition.y;

        Dig(r, 5, 4);
        r.RunSeconds(1.2f);
        // The window moved and the light with it: it stays where it was on the screen.
        Assert.True(MathF.Abs(r.Board.CameraPosition.y - cameraBefore) > 0.5f);
        Assert.Equal(onScreen.x, LanternOnScreen(r, cave, anchor).x, 3);
        Assert.Equal(onScreen.y, LanternOnScreen(r, cave, anchor).y, 3);
        var kept = new Vector3(record.LanternFaderPositionX, record.LanternFaderPositionY, record.LanternFaderPositionZ);
        Assert.Equal(kept.y + shape.LanternExtraDy, anchor.LocalPosition.y + fader.LocalPosition.y, 3);

        EventManager.CallOnCaveExitEvent(new EventData("OnCaveExitEvent"));
        r.RunSeconds(1.3f);
        Assert.Equal(0f, fader.Opacity, 3);
        Assert.False(fader.Active);
        r.Board.MoveCameraToArea(0, true, 1f);
        r.RunSeconds(1.5f);
        Assert.Equal(kept.y, record.LanternFaderPositionY, 3);

        r.Board.MoveCameraToArea(1, true, 1f);
        r.RunSeconds(0.5f);
        Assert.True(fader.Active);
        Assert.Equal(1f, fader.Opacity, 3);
        Assert.Equal(kept.y + shape.LanternExtraDy, anchor.LocalPosition.y + fader.LocalPosition.y, 3);
    }

    [Fact]
    public void A_completed_cave_entered_again_gets_no_light()
    {
        using var _ = new WorldScope();
        var r = Create();
        var cave = r.Board.GetStrategy<CaveLevelStrategy>()!;
        r.Board.MatchBoardData.AreaData[1].CaveData.Completed = true;
        r.Board.MatchBoardData.AreaData[1].CaveData.LastBlowingLine = 8;
        r.Board.MoveCameraToArea(1, true, 1f);
        r.RunSeconds(0.5f);
        Assert.False(cave.LanternFader!.Active);
        Assert.Equal(0f, cave.LanternFader.Opacity, 3);
    }
}
