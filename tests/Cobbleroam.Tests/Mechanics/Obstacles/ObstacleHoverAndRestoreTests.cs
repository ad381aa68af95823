/*
 * Tests obstacles on small boards stepped by hand through BoardRunner, without the level scene.
 * Input goes in as board values or EventManager calls, and results are read from the strategy, the
 * map cells and the events a BusRecorder has caught. Tests that build a board open a WorldScope
 * first and wait until the board takes input before acting on it. The move button's placement is
 * checked apart from these, as a plain calculation on numbers.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;
using static Cobbleroam.Tests.Mechanics.Obstacles.ObstacleBoard;

namespace Cobbleroam.Tests.Mechanics.Obstacles;

/// <summary>
/// The door map has obstacle 1 between areas 0 and 1, and these tests touch it on column 3.
/// </summary>
public class ObstacleHoverAndRestoreTests
{
    /// <summary>
    /// Only delivers the pointer's arrival on a cell and steps nothing, so a caller expecting a
    /// delayed answer must step the board itself.
    /// </summary>
    private static void Enter(BoardRunner r, int x, int y) =>
        r.Board.SetBoardValue(BoardValueType.BVT_OnCellMouseEnter, 0, 0f, new BoardPos(x, y));

    /// <summary>
    /// Brings a door to its fully open state. Use has to come first, then the report that the
    /// tool's flight ended, then two seconds for the opening to play out. Callers that need the
    /// near side move the camera back to area 0 afterwards.
    /// </summary>
    private static BoardRunner OpenedDoor(UserData? profile = null)
    {
        var r = Door(profile);
        r.RunUntil(() => r.WaitingForInput, 300);
        Use(1, "OB_doorkey");
        r.RunSeconds(0.9f);
        FlightEnded(1);
        r.RunSeconds(2f);
        return r;
    }

    [Fact]
    public void Resting_on_a_shut_obstacle_offers_its_popup_next_frame_and_on_an_open_one_the_move_button()
    {
        using var _ = new WorldScope();
        using var bus = new BusRecorder();
        var r = Door();
        r.RunUntil(() => r.WaitingForInput, 300);
        var s = Strategy(r);
        Enter(r, 3, 2);
        // The arrival alone raises nothing; the popup event comes with the next step.
        Assert.Equal(0, bus.Count("OnShowObstaclePopupEvent"));
        r.Step();
        var shown = Assert.Single(bus.Of("OnShowObstaclePopupEvent"));
        Assert.Equal(1, shown!.Data["obstacleId"]);
        Assert.True(s.PopupVisible);
        // Any other kind of cell closes it.
        Enter(r, 1, 1);
        Assert.False(s.PopupVisible);

        r = OpenedDoor();
        s = Strategy(r);
        // The move button is offered for travel through an open gate, so the view first returns to
        // area 0 and gets 1.5 seconds for its one-second move.
        r.Board.MoveCameraToArea(0, true, 1f);
        r.RunSeconds(1.5f);
        Enter(r, 3, 1);
        // The recorder has listened since the first board, so a single event also shows that
        // neither the shut door nor the opening raised one.
        var move = Assert.Single(bus.Of("OnShowObstacleMoveButtonEvent"));
        Assert.Equal(1, move!.Data["obstacleId"]);
        Assert.True(s.MoveButtonVisible);
        var press = new EventData("OnObstacleMoveButtonClickedEvent");
        press.Data["obstacleId"] = 1;
        EventManager.CallOnObstacleMoveButtonClickedEvent(press);
        Assert.Equal(1, r.Board.MatchBoardData.ActiveArea);
        Assert.False(s.MoveButtonVisible);
        // No step has run since the press, so the timer still holds its full starting value.
        Assert.Equal(ObstaclesStrategy.MoveButtonHoldBack, s.DontShowMoveButtonTimer);
        // Withheld for a second after the move.
        Enter(r, 3, 4);
        Assert.Single(bus.Of("OnShowObstacleMoveButtonEvent"));
    }

    [Fact]
    public void A_power_up_picked_by_a_tap_keeps_the_obstacle_popup_away_while_it_is_aimed()
    {
        using var _ = new WorldScope();
        using var bus = new BusRecorder();
        var r = Door();
        r.RunUntil(() => r.WaitingForInput, 300);
        // One bomb is put in the profile so that there is something to pick.
        r.Board.Profile.PowerUpCounter[GameData.PowerUpType.Bomb] = 1;
        var pick = new EventData("OnPowerUpSelectedEvent");
        pick.Data["type"] = (int)GameData.PowerUpType.Bomb;
        EventManager.CallOnPowerUpSelectedEvent(pick);
        Assert.Equal(GameData.PowerUpType.Bomb, r.Board.ActivePowerUp);
        Assert.True(r.Board.IsPowerupDragging);
        Enter(r, 3, 2);
        r.Step();
        // The same cell and the same single step bring up the popup in the hover test; here the
        // aimed bomb is the only difference.
        Assert.Equal(0, bus.Count("OnShowObstaclePopupEvent"));
    }

    [Fact]
    public void A_map_tap_travels_to_an_open_area_and_is_refused_while_a_chest_opens()
    {
        using var _ = new WorldScope();
        var r = OpenedDoor();
        r.Board.MoveCameraToArea(0, true, 1f);
        r.RunSeconds(1.5f);
        var tap = new EventData("OnAreaClickedEvent");
        tap.Data["area"] = 1;
        // The same tap event is sent twice with only this flag changed, so the refusal can come
        // from nothing else. The refused tap is not kept for later: area 1 opens only on the
        // second call.
        r.Board.MatchBoardData.IsChestWorks = true;
        EventManager.CallOnAreaClickedEvent(tap);
        Assert.Equal(0, r.Board.MatchBoardData.ActiveArea);
        r.Board.MatchBoardData.IsChestWorks = false;
        EventManager.CallOnAreaClickedEvent(tap);
        Assert.Equal(1, r.Board.MatchBoardData.ActiveArea);
    }

    [Fact]
    public void A_saved_level_restores_its_opened_gate_at_once_with_its_area_open()
    {
        using var _ = new WorldScope();
        var r = OpenedDoor();
        r.Board.SaveCurrentLevel();
        var profile = r.Board.Profile;
        Assert.Equal(new[] { 1 }, profile.SavedLevelData!.BoardData.OpenedObstacles);
        // The first board is closed before the recorder starts, and the recorder starts before the
        // second board is built, because the restore raises its events during the build.
        r.Board.UnInit();

        using var bus = new BusRecorder();
        var restored = Door(profile);
        var o = Strategy(restored).Get(1)!;
        Assert.True(o.Unlocked);
        Assert.Null(o.LockedButton);
        Assert.All(o.Cells, c => Assert.Equal(ObstaclesStrategy.OpenedTilesAtlas, ObstacleTable.ArtOf(c)!.AtlasName));
        // The area is announced with force set, and the test checks it before stepping the board
        // itself: a restored gate does not replay its opening.
        Assert.Contains(bus.Of("OnAreaUnlockedEvent"), e => (int)e!.Data["area"]! == 1 && Equals(e.Data["force"], true));
        Assert.All(restored.Map.AllCells().Where(c => c.AreaIndex == 1 && c.IsChip()), c => Assert.True(c.Visible));
        // A result above 0 means the board reached input within the 300 steps allowed, so the
        // restored level is playable.
        Assert.True(restored.RunUntil(() => restored.WaitingForInput, 300) > 0);
    }
}

public class ObstaclePortalAndButtonTests
{
    /// <summary>
    /// Positions are measured from the canvas middle, so 1920 by 1080 reaches 960 sideways and 540
    /// up or down. In the first row 300 + 150 = 450 fits; in the last, y goes from -300 to -400 and
    /// x stays.
    /// </summary>
    [Theory]
    [InlineData(300f, 50f, 450f, 50f)]
    [InlineData(900f, 50f, 900f, 50f)]   // 1050 + 150 would leave the 1920-wide canvas
    [InlineData(-150f, -300f, -150f, -400f)]
    public void The_move_button_is_pushed_away_from_the_middle_but_stays_on_the_canvas(float x, float y, float ex, float ey)
    {
        var p = ObstacleMoveButton.ClampPositionIntoScreen(x, y, new Cobbleroam.Engine.Vector2(1920f, 1080f));
        Assert.Equal((ex, ey), (p.x, p.y));
    }

    [Fact]
    public void A_portal_plays_its_opening_without_a_lock_or_sound_and_opens_the_area_it_links()
    {
        using var _ = new WorldScope();
        using var bus = new BusRecorder();
        TutorialGate.Reset();
        // Two portal tiles on column 3 form one obstacle, which the strategy keeps under id 1000.
        var tmx = Tmx(TwoAreas, ("Portal", Props(("GemsAreaIndex", "0")), new[] { (3, 1, PortalTile), (3, 2, PortalTile) }));
        var r = BoardRunner.Create("portal_map", tmx, Harness.Profile(20), 20);
        r.RunUntil(() => r.WaitingForInput, 300);
        var s = Strategy(r);
        var portal = s.Get(1000)!;
        Assert.Null(portal.LockedButton);
        r.Board.SetBoardValue(BoardValueType.BVT_UnlockObstacle, 1000, 0f, BoardPos.Zero);
        r.RunSeconds(0.2f);
        // A portal answers to two separate signals. The first plays the opening and raises the
        // event once, yet leaves the record not unlocked and the chips behind it locked; the
        // second, sent below, frees those chips.
        Assert.False(portal.Unlocked);
        Assert.False(s.PopupBlocked);
        Assert.Equal(1, bus.Count("OnObstacleWasUnlockedEvent"));
        // The recorder lists sounds under names starting with "sound:", so their absence shows
        // that the opening was silent.
        Assert.DoesNotContain(bus.Seen, e => e.name.StartsWith("sound:", StringComparison.Ordinal));
        var behind = r.Map.AllCells().Where(c => c.AreaIndex == 1 && c.IsChip()).ToList();
        Assert.All(behind, c => Assert.True(c.Locked));
        r.Board.SetBoardValue(BoardValueType.BVT_UnlockPortalLockedArea, 1000, 1f, BoardPos.Zero);
        Assert.All(behind, c => Assert.False(c.Locked));
        // A second signal for the same portal plays nothing more; -1 on a cell of no obstacle does nothing.
        r.Board.SetBoardValue(BoardValueType.BVT_UnlockObstacle, 1000, 0f, BoardPos.Zero);
        r.Board.SetBoardValue(BoardValueType.BVT_UnlockObstacle, -1, 0f, new BoardPos(0, 1));
        r.RunSeconds(0.2f);
        Assert.Equal(1, bus.Count("OnObstacleWasUnlockedEvent"));
    }
}
