using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Caves;
using Cobbleroam.Level.Minimap;
using Cobbleroam.Mechanics.Obstacles;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The map of areas on level 19 (a field and a battle behind an obstacle): opened from the minimap, travel from it.</summary>
public sealed class SuperMapFlowTests
{
    private static (MatchBoard board, MiniMap map) Level19(GameRun run)
    {
        var (_, board) = BattleFlowTests.Level19(run);
        var map = EngineObject.FindObjectsOfType<MiniMap>(true).Single();
        run.Frames(2);
        return (board, map);
    }

    private static SuperMapWindowUIController? Window() => EngineObject.FindObjectsOfType<SuperMapWindowUIController>(true).FirstOrDefault();

    // The area in view sits in the middle of the minimap's panel.
    private static void TapMinimapHere(GameRun run, MiniMap map) => run.Click(map.gameObject);

    private static Vector2 PictureCell(SuperMapWindowUIController w, BoardPos centre, BoardPos cell)
    {
        var ppc = SuperMapWindowUIController.PixelsPerCellWithCamera1 / w.BigCamera!.orthographicSize;
        var local = new Vector3((cell.x - centre.x) * ppc, -(cell.y - centre.y) * ppc, 0f);
        var picture = w.Inner!.AImage!.rectTransform;
        return RectTransformUtility.WorldToScreenPoint(MiniMap.UiCameraOf(picture), picture.TransformPoint(local));
    }

    // The battle's entrance opens as in play: its tool is found (it flies to the dock), then used from the popup; the
    // view goes into the battle and its intro opens.
    internal static (int battle, CaveBattleWindowUIController intro) OpenBattleThroughItsObstacle(GameRun run, MatchBoard board)
    {
        var level = board.MatchBoardData;
        var battle = level.AreaData.Single(a => a.Value.BattleData.IsBattle).Key;
        var gate = level.ObstaclesData.Values.OfType<ObstacleUnlockingData>().First(o => o.ConnectedAreas.Contains(battle));
        Cobbleroam.TestSupport.ObstacleTools.Found(gate.ItemType, board.Profile);
        run.Seconds(2f);
        var use = new EventData("OnObstacleItemUsedEvent");
        use.Data["itemName"] = gate.Item!;
        use.Data["obstacleId"] = gate.Id;
        use.Data["handled_by_obstacle"] = true;
        EventManager.CallOnObstacleItemUsedEvent(use);
        run.Frames(2);
        CaveBattleWindowUIController? intro = null;
        Assert.True(run.Until(() => (intro ??= EngineObject.FindObjectOfType<CaveBattleWindowUIController>()) is { Active: true }, 12f), "the battle's intro never opened");
        return (battle, intro!);
    }

    internal static void Press(GameRun run, CaveBattleWindowUIController intro, string button) =>
        run.Click(intro.transform.Find("CaveBattleWindow/CaveBattleFon/BattleObjects/" + button)?.gameObject
                  ?? intro.transform.Find("CaveBattleFon/BattleObjects/" + button)!.gameObject);

    [Fact]
    public void A_tap_on_the_area_in_view_opens_the_map_with_the_goals_and_a_tap_on_the_opened_battle_takes_the_board_there()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, map) = Level19(run);
        var level = board.MatchBoardData;
        var battle = TheBattlesIconLeavesTheMinimapWhenItsEntranceOpens(run, board, map);
        TheMapStaysShutWhileAnObstacleToolIsAtWork(run, map);
        var (w, centre) = ATapOnTheAreaInViewOpensTheMapInOnePictureFrame(run, map, level);
        TheMapNamesTheLevelAndStacksItsGoalsFromTheBottom(run, w, level);
        run.Watch("OnAreaClickedEvent", h => EventManager.OnAreaClickedEvent += h, h => EventManager.OnAreaClickedEvent -= h);
        run.Watch("OnBattleBoardGo", h => EventManager.OnBattleBoardGo += h, h => EventManager.OnBattleBoardGo -= h);
        var battleCell = level.AreaData[battle].Center;
        APowerUpAtWorkOrACellOfNoAreaIsNoTarget(run, board, w, centre, battleCell);
        ATapOnTheOpenedBattleTakesTheBoardThere(run, w, centre, battleCell, level, battle);
        LevelFlowTests.AssertNothingMissing(run);
    }

    /// <summary>The battle's entrance has its icon on the minimap, locked, until it opens; the player then leaves the battle for now.</summary>
    private static int TheBattlesIconLeavesTheMinimapWhenItsEntranceOpens(GameRun run, MatchBoard board, MiniMap map)
    {
        var level = board.MatchBoardData;
        var gate = level.ObstaclesData.Values.OfType<ObstacleUnlockingData>().Single(o => o.Type == "battleentrance");
        var gateIcon = MiniMap.ObstacleIconPrefix + gate.Id;
        Assert.Equal(false, map.IconOpened(gateIcon));
        Assert.Equal(MiniMap.ItemsScale * (gate.Flipped ? -1 : 1), map.AImage!.transform.Find(gateIcon)!.localScale.x);
        var (battle, intro) = OpenBattleThroughItsObstacle(run, board);
        Assert.Contains(battle, map.Picture.OpenedAreas);
        Assert.Null(map.IconOpened(gateIcon));
        Assert.DoesNotContain(gateIcon, map.IconKeys);
        // The player leaves the battle for now; the field is in view again.
        Press(run, intro, "ButtonLeave");
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && level.ActiveArea == 0, 10f), "the view did not come back");
        run.Seconds(1f);
        return battle;
    }

    /// <summary>Within two seconds of an obstacle tool's use the map stays shut.</summary>
    private static void TheMapStaysShutWhileAnObstacleToolIsAtWork(GameRun run, MiniMap map)
    {
        EventManager.CallOnObstacleItemUsedEvent(new EventData("OnObstacleItemUsedEvent"));
        TapMinimapHere(run, map);
        run.Frames(10);
        Assert.False(Window() is { Active: true }, "the map opened while an obstacle tool was at work");
        run.Seconds(2.5f);
    }

    /// <summary>One picture frame per opening, then the camera is off again.</summary>
    private static (SuperMapWindowUIController w, BoardPos centre) ATapOnTheAreaInViewOpensTheMapInOnePictureFrame(GameRun run, MiniMap map, MatchLevelData level)
    {
        TapMinimapHere(run, map);
        var w = Window();
        Assert.True(run.Until(() => (w ??= Window()) is { Active: true, IsHiding: false }, 3f), "the map of areas never opened");
        run.Frames(3);
        Assert.Equal(1, w!.PictureFrames);
        Assert.False(w.BigCamera!.enabled);
        var (centre, size) = SuperMapWindowUIController.AreasExtent(level);
        Assert.Equal(SuperMapWindowUIController.CameraSizeFor(size), w.BigCamera.orthographicSize);
        return (w, centre);
    }

    /// <summary>
    /// The level's name and goals; lines stack from the bottom: every shown optional line is below the optional
    /// heading, which is below the level tiles line and the required heading.
    /// </summary>
    private static void TheMapNamesTheLevelAndStacksItsGoalsFromTheBottom(GameRun run, SuperMapWindowUIController w, MatchLevelData level)
    {
        var fon = w.Inner!;
        var s = level.BadgeStatistic;
        Assert.Equal(run.Gm.Settings!.User.GetLevelName(), fon.LevelText!.text);
        Assert.True(fon.BattleCaption!.activeSelf);
        Assert.Equal("0/1", fon.BattleCount!.text);
        Assert.Equal(s.ClearedLevelTiles + "/" + s.TotalLevelTiles, fon.GoldTilesCount!.text);
        Assert.True(fon.OptionalCaption!.activeSelf);
        Assert.Equal(s.TrasureChestsTotal >= 1, fon.TreasureChestsCaption!.activeSelf);
        Assert.Equal(s.TotalChains >= 1, fon.ChainsCaption!.activeSelf);
        var shown = new[] { fon.BattleCaption, fon.CaveCaption!, fon.IronBarsCaption!, fon.ChainsCaption, fon.CratesAndDirtsCaption!,
            fon.BuriedRocksCaption!, fon.TreasureChestsCaption }.Where(c => c.activeSelf).Select(c => c.transform.localPosition.y).ToList();
        var optionalY = fon.OptionalCaption.transform.localPosition.y;
        Assert.Equal(shown.Max() + SuperMapFon.DY, optionalY);
        Assert.Equal(optionalY + SuperMapFon.DY2, fon.GoldTilesCaption!.transform.localPosition.y);
        Assert.Equal(optionalY + SuperMapFon.DY2 + SuperMapFon.DY, fon.RequiredCaption!.transform.localPosition.y);
    }

    /// <summary>A power-up at work keeps the board where it is: the tap is refused and the map stays open; a cell of no area is no target either.</summary>
    private static void APowerUpAtWorkOrACellOfNoAreaIsNoTarget(GameRun run, MatchBoard board, SuperMapWindowUIController w, BoardPos centre, BoardPos battleCell)
    {
        var level = board.MatchBoardData;
        level.IsPowerupWorks = true;
        run.Backend.ClickAt(PictureCell(w, centre, battleCell));
        run.Frames(3);
        Assert.True(w.Active && !w.IsHiding);
        Assert.DoesNotContain(run.Events, x => x.StartsWith("OnAreaClickedEvent", StringComparison.Ordinal));
        level.IsPowerupWorks = false;
        var nowhere = Enumerable.Range(0, 40).SelectMany(x => Enumerable.Range(0, 40).Select(y => new BoardPos(x, y)))
            .First(p => Math.Abs(p.x - centre.x) < 12 && Math.Abs(p.y - centre.y) < 12 && board.GetCell(p.x, p.y) is not { AreaIndex: >= 0 });
        run.Backend.ClickAt(PictureCell(w, centre, nowhere));
        run.Frames(3);
        Assert.True(w.Active && !w.IsHiding);
    }

    private static void ATapOnTheOpenedBattleTakesTheBoardThere(GameRun run, SuperMapWindowUIController w, BoardPos centre, BoardPos battleCell, MatchLevelData level, int battle)
    {
        run.Backend.ClickAt(PictureCell(w, centre, battleCell));
        run.Frames(3);
        Assert.True(w.IsHiding, "the tap on the opened battle did not close the map");
        var go = run.Events.FindIndex(x => x.StartsWith("OnBattleBoardGo", StringComparison.Ordinal));
        var click = run.Events.FindIndex(x => x.StartsWith("OnAreaClickedEvent", StringComparison.Ordinal));
        Assert.True(go >= 0 && click > go, "the battle was not announced before the area click: " + string.Join(", ", run.Events));
        Assert.True(run.Until(() => level.ActiveArea == battle, 3f), "the board did not move to the battle");
        Assert.True(run.Until(() => !w.Active, 2f));
        Assert.True(w.Inner!.GetComponent<CanvasGroup>()!.alpha < 0.01f);
    }

    [Fact]
    public void While_the_battle_forbids_leaving_the_map_refuses_the_field_and_closes_on_its_own_area()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, map) = Level19(run);
        var level = board.MatchBoardData;
        var (battle, intro) = OpenBattleThroughItsObstacle(run, board);
        Press(run, intro, "ButtonBattle");
        Assert.True(run.Until(() => !intro.Active, 2f));
        run.Seconds(2.5f);
        Assert.Equal(battle, level.ActiveArea);
        var presenter = EngineObject.FindObjectOfType<MatchManager>()!.Presenter!;
        Assert.NotNull(presenter.OnlyCells);
        run.Watch("OnAreaClickedEvent", h => EventManager.OnAreaClickedEvent += h, h => EventManager.OnAreaClickedEvent -= h);
        // The map opens in the battle too, straight from the minimap's opener, and photographs every area: the
        // battle's own frame is lifted from the frame it opens on.
        var drawn = -1;
        Assert.True(map.OpenAreasMap());
        var w = Window();
        Assert.True(run.Until(() => (w ??= Window()) is { Active: true, IsHiding: false } && (drawn = w!.PictureFrames) > 0, 3f));
        Assert.Null(presenter.OnlyCells);
        Assert.Equal(1, drawn);
        // The player makes a move: while the opponent answers, the battle may not be left.
        var data = level.ActiveAreaData!.BattleData;
        Assert.True(new AutoPlayer(2).TryMove(board));
        Assert.True(run.Until(() => !data.IsAllowExit(), 5f), "the opponent's turn never came");
        var (centre, _) = SuperMapWindowUIController.AreasExtent(level);
        run.Backend.ClickAt(PictureCell(w!, centre, level.AreaData[0].Center));
        run.Frames(3);
        Assert.False(data.IsAllowExit());
        Assert.True(w!.Active && !w.IsHiding, "a forbidden exit closed the map");
        Assert.DoesNotContain(run.Events, x => x.StartsWith("OnAreaClickedEvent", StringComparison.Ordinal));
        // A tap on the area in view only closes the map.
        run.Backend.ClickAt(PictureCell(w, centre, level.AreaData[battle].Center));
        Assert.True(run.Until(() => !w.Active, 2f));
        Assert.DoesNotContain(run.Events, x => x.StartsWith("OnAreaClickedEvent", StringComparison.Ordinal));
        Assert.Equal(battle, level.ActiveArea);
        Assert.NotNull(presenter.OnlyCells);
    }

    [Fact]
    public void The_map_reads_in_every_language_and_its_close_button_and_the_back_key_close_it()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (_, map) = Level19(run);
        var seen = new HashSet<string>();
        foreach (var language in new[] { "English", "German", "French", "Spanish", "Italian", "Dutch", "Portuguese" })
        {
            Localer.DeviceLanguage = () => language;
            Localer.SetSystemLanguage();
            run.Frames(2);
            TapMinimapHere(run, map);
            var w = Window();
            Assert.True(run.Until(() => (w ??= Window()) is { Active: true, IsHiding: false }, 3f), language);
            var fon = w!.Inner!;
            var required = fon.RequiredCaption!.GetComponentInChildren<Text>()!.text;
            var tiles = fon.GoldTilesCaption!.GetComponentInChildren<Text>()!.text;
            Assert.Equal(Localer.GetText("MapRequiredGoals"), required);
            Assert.NotEqual("MapRequiredGoals", required);
            Assert.NotEqual("MapGoldTiles", tiles);
            Assert.StartsWith(Localer.GetText("LevelName") + " 19", fon.LevelText!.text);
            seen.Add(required + "|" + tiles);
            if (language == "German") run.Backend.Tap(Cobbleroam.Engine.Input.KeyCode.Escape);
            else run.Click(fon.transform.Find("ButtonClose")!.gameObject);
            Assert.True(run.Until(() => !w.Active, 2f), language + ": the map did not close");
            run.Frames(2);
        }
        Assert.Equal(7, seen.Count);
        LevelFlowTests.AssertNothingMissing(run);
    }

    // The field's goals are met as play would leave them: its floors, ice, chains and blockers gone, its counts full.
    private static void ClearField(MatchBoard board)
    {
        var level = board.MatchBoardData;
        foreach (var c in board.MapData!.AllCells())
        {
            if (c.AreaIndex != level.ActiveArea) continue;
            c.TileType = TileType.TT_None;
            c.Ice = 0;
            c.Chain = 0;
            if (c.CellType is CellType.CT_Crate or CellType.CT_Fog or CellType.CT_GemBlocker or CellType.CT_IronBars) c.CellType = CellType.CT_Normal;
            if (c.IsGem() || c.IsGemBlockerKey()) c.ChipType = ChipType.Food;
        }
        var s = level.ActiveAreaData!.BadgeStatistic;
        s.ClearedLevelTiles = s.TotalLevelTiles;
        s.TrasureChestsOpened = s.TrasureChestsTotal;
        s.ItemsInStonesCollected = s.ItemsInStonesTotal;
        s.ClearedCratesAndDirt = s.TotalCratesAndDirt;
    }

    [Fact]
    public void A_cleared_field_gets_one_tick_on_the_minimap_and_in_the_map_and_a_cave_gets_none()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, map) = Level19(run);
        var level = board.MatchBoardData;
        var field = level.ActiveAreaData!;
        const string key = MiniMap.CompletedKeyPrefix + "0";
        string[] Marks() => map.IconKeys.Where(k => k.StartsWith(MiniMap.CompletedKeyPrefix, StringComparison.Ordinal)).ToArray();
        ClearField(board);

        // The same notice while the area in play is a cave marks nothing.
        field.BoardType = BoardType.Cave;
        field.BadgeStatistic.AllCleared = true;
        var notice = new EventData("OnShowLevelTilesClearedNotify");
        notice.Data["Type"] = Cobbleroam.Level.Screen.ClearedTilesNotification.NotifyType.BoardCleared;
        notice.Data["mark_minimap"] = true;
        EventManager.CallOnShowLevelTilesClearedNotify(notice);
        Assert.Empty(Marks());
        field.BoardType = BoardType.Normal;
        field.BadgeStatistic.AllCleared = false;
        // A notice without the mark request marks nothing either.
        EventManager.CallOnShowLevelTilesClearedNotify(new EventData("OnShowLevelTilesClearedNotify"));
        Assert.Empty(Marks());

        // The board finds the field cleared and says so; the tick goes on once, however often it says it.
        board.UpdateBoardStatistic(false);
        Assert.True(field.BadgeStatistic.AllCleared, "the field's goals were not met");
        board.UpdateBoardStatistic(false);
        run.Frames(3);
        Assert.Equal(new[] { key }, Marks());
        var centre = board.GetCell(field.Center.x, field.Center.y)!;
        Assert.Single(centre.Root.Children!, v => v.Name == key && !v.Destroyed);
        var icon = map.AImage!.transform.Find(key);
        Assert.NotNull(icon);
        Assert.True(icon!.gameObject.activeInHierarchy);
        Assert.Single(EngineObject.FindObjectsOfType<Image>(true), i => i.gameObject.name == key);

        // The map of areas' camera draws the board's tick: on a layer it sees, inside its view.
        TapMinimapHere(run, map);
        var w = Window();
        Assert.True(run.Until(() => (w ??= Window()) is { Active: true, IsHiding: false }, 3f), "the map of areas never opened");
        run.Frames(3);
        var cam = w!.BigCamera!;
        var drawn = EngineObject.FindObjectsOfType<SpriteRenderer>(true).Single(r => r.gameObject.name == key);
        Assert.True(drawn.gameObject.activeInHierarchy);
        Assert.NotEqual(0, cam.cullingMask & (1 << drawn.gameObject.layer));
        // The board's own camera leaves it out: the tick does not hide the field's chips in play.
        Assert.Equal(0, Camera.main!.cullingMask & (1 << drawn.gameObject.layer));
        var p = drawn.transform.position - cam.transform.position;
        Assert.True(Math.Abs(p.y) < cam.orthographicSize && Math.Abs(p.x) < cam.orthographicSize * cam.aspect, "the tick lies outside the map's picture");

        // Taking one mark off, then all: both looks go.
        map.DetachIconFromBoard(key);
        run.Frames(2);
        Assert.Empty(Marks());
        Assert.True(centre.Root.Children == null || centre.Root.Children.All(v => v.Name != key));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Image>(true), i => i.gameObject.name == key && i.gameObject.activeInHierarchy);
        map.AttachCompletedMark(field);
        Assert.Equal(new[] { key }, Marks());
        map.ClearIcons();
        Assert.Empty(map.IconKeys);
        Assert.True(map.IsOpenedArea(0));
        LevelFlowTests.AssertNothingMissing(run);
    }

    [Fact]
    public void A_battle_area_gets_its_minimap_tick_only_when_the_battle_is_won_not_when_its_tiles_are_cleared()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, map) = Level19(run);
        var (battle, intro) = OpenBattleThroughItsObstacle(run, board);
        Press(run, intro, "ButtonBattle");
        var area = board.MatchBoardData.AreaData[battle];
        Assert.True(run.Until(() => board.MatchBoardData.ActiveArea == battle && !run.Flow.IsSomeWindow(), 8f), "the battle never began");
        var tick = MiniMap.CompletedKeyPrefix + battle;
        // Every tile of the battle cleared while the fight goes on: the board's cleared notice brings no tick.
        area.BadgeStatistic.AllCleared = true;
        var cleared = new EventData("OnShowLevelTilesClearedNotify");
        cleared.Data["mark_minimap"] = true;
        EventManager.CallOnShowLevelTilesClearedNotify(cleared);
        run.Frames(2);
        Assert.False(area.BattleData.Finished);
        Assert.DoesNotContain(tick, map.IconKeys);
        // The player's blow that empties the enemy's meter wins it: now the tick comes.
        var blow = new EventData("OnAtackAnimationComplete");
        blow.Data["damage"] = 10000f;
        blow.Data["atacker"] = BattlePlayer.Player;
        blow.Data["area"] = battle;
        EventManager.CallOnAtackAnimationComplete(blow);
        run.Frames(2);
        Assert.True(area.BattleData.Finished);
        Assert.Contains(tick, map.IconKeys);
    }
}
