/*
 * Runs the real level scene through GameRun and plays gates with pointer clicks, then checks the
 * popup, the gate record and the items dock. The gate tests start from Level, which returns a run
 * already past the level intro; Gate picks the locked record and Tap turns a board cell into a
 * screen click. The dock test starts its own run and feeds the dock with found items and static
 * EventManager calls instead of clicks. Popup, dock and player change over several frames, so a
 * check that depends on movement follows a wait in run time. Each test disposes its run at the
 * end.
 */
using Cobbleroam.TestSupport;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Minigames;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Mechanics.Obstacles;

/// <summary>The gates of the authored levels in the real level scene, opened with the pointer.</summary>
public sealed class ObstacleFlowTests
{
    /// <summary>
    /// Hands over a running level whose intro has ended, with the run still live: the caller must
    /// dispose it. Waits are capped, so a scene that never loads fails the test rather than hanging
    /// it.
    /// </summary>
    private static (GameRun run, MatchManager mm) Level(int level)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        // The transition takes no level argument, so the number has to stand in the user's
        // settings before the scene change starts.
        run.Gm.Settings!.User.CurrentLevelNumber = level;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 3f));
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f), "the level intro never ended");
        run.Seconds(0.5f);
        return (run, mm);
    }

    // The tool found on the board reaches the dock (as the hidden items hand it over).
    private static void Find(string item) => ObstacleTools.Found(item);

    /// <summary>
    /// Clicks the centre of a cell as the main camera shows it at this moment, so the cell must be
    /// in view and the camera at rest. The three frames let the click be handled before the caller
    /// looks at its result.
    /// </summary>
    private static void Tap(GameRun run, MatchManager mm, BoardPos p)
    {
        var s = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(p));
        run.Backend.ClickAt(new Vector2(s.x, s.y));
        run.Frames(3);
    }

    /// <summary>
    /// Single throws when a level has no locked gate or more than one, so this serves only levels
    /// with exactly one.
    /// </summary>
    private static ObstacleUnlockingData Gate(MatchManager mm) =>
        mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.HasLock);

    [Fact]
    public void The_door_of_level_130_opens_with_its_key_from_the_dock_and_the_board_moves_behind_it()
    {
        // The whole life of a gate is walked in order: refused without the key, key found, used,
        // then the dock emptied. Later steps reuse the popup, face and cell taken in the first.
        var (run, mm) = Level(130);
        using var _ = run;
        var gate = Gate(mm);
        Assert.Equal(("door", "OB_doorkey"), (gate.Type, gate.Item));
        var dock = EngineObject.FindObjectOfType<ObstacleUnlockingItemsDock>()!;
        Assert.False(dock.IsShown);

        // Without the key the popup names it and Use is dead.
        var left = gate.Cells.Where(c => c.AreaIndex == 0).OrderBy(c => Math.Abs(c.BoardPos.y - gate.Center.y)).First().BoardPos;
        // The cell is taken from area 0, the side the player starts on, and from the row nearest
        // the gate's centre. With rows 2, 3 and 4 around a centre at 3, row 3 wins at distance 0.
        Tap(run, mm, left);
        // Passing true makes the search include inactive objects; the popup is inactive until a
        // gate is tapped and would not be found otherwise.
        var popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
        Assert.True(run.Until(() => popup.gameObject.activeSelf, 1f), "tapping the gate shows no popup");
        Assert.Equal("OB_doorkey", popup.ItemName);
        Assert.False(popup.UseEnabled);
        var face = popup.transform.Find("ButtonOk")!.GetComponent<Image>()!;
        Assert.Equal("Button_Medium_Disabled", face.sprite!.name);
        var label = popup.transform.Find("ObstaclePopUpFon/labrlItem")!.GetComponent<Text>()!;
        Assert.Equal("Requires: Door key", label.text);
        // The line in the board popups' face, in its box; the tool at the size it was drawn.
        Assert.Equal(("Fonts/MinionPro-Bold SDF", 26f, TextAlignmentOptions.Midline), (label.fontName, label.fontSize, label.alignment));
        Assert.Equal(new Vector2(200f, 70f), ((RectTransform)label.transform).sizeDelta);
        var icon = popup.transform.Find("ObstaclePopUpFon/iconItem")!.GetComponent<Image>()!;
        Assert.Equal("OB_doorkey", icon.sprite!.name);
        // A box equal to the sprite's own rectangle, together with a scale of 1 below, proves the
        // icon is neither stretched nor shrunk.
        Assert.Equal(new Vector2(icon.sprite.rect.width, icon.sprite.rect.height), ((RectTransform)icon.transform).sizeDelta);
        Assert.Equal(new Vector3(1f, 1f, 1f), icon.transform.localScale);
        run.Backend.ClickAt(new Vector2(20f, 20f));
        run.Frames(3);
        Assert.False(popup.gameObject.activeSelf, "a press outside closes the popup");

        Find("OB_doorkey");
        // The slot does not appear in the same frame as the find, so the dock gets 1.2 seconds
        // before it is read.
        run.Seconds(1.2f);
        Assert.True(dock.IsShown);
        Assert.Equal(new[] { "OB_doorkey" }, dock.Slots);

        run.Seconds(0.6f);
        Tap(run, mm, left);
        Assert.True(run.Until(() => popup.gameObject.activeSelf, 1f));
        Assert.True(popup.UseEnabled);
        Assert.Equal("Button_Medium", face.sprite!.name);
        run.Click(popup.transform.Find("ButtonOk")!.gameObject);
        // The record is unlocked by the click itself, with no frames run in between, while the
        // move to area 1 takes time and is waited for separately.
        Assert.True(gate.Unlocked);
        Assert.True(run.Until(() => mm.GetBoard()!.MatchBoardData.ActiveArea == 1, 4f), "the board never moved behind the door");
        // The key is spent on use: the count falls from 1 to 0, and with its last slot gone the
        // dock hides again.
        Assert.Equal(0, GameManager.Player!.GetObstcleItemsCount(GameData.ItemType.OB_doorkey));
        run.Seconds(1f);
        Assert.Empty(dock.Slots);
        Assert.False(dock.IsShown);
    }

    [Fact]
    public void A_key_found_while_the_gate_s_popup_stands_open_makes_its_use_live_at_once()
    {
        var (run, mm) = Level(130);
        using var _ = run;
        var gate = Gate(mm);
        Tap(run, mm, gate.Cells.Where(c => c.AreaIndex == 0).OrderBy(c => Math.Abs(c.BoardPos.y - gate.Center.y)).First().BoardPos);
        var popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
        Assert.True(run.Until(() => popup.gameObject.activeSelf, 1f), "tapping the gate shows no popup");
        Assert.False(popup.UseEnabled);

        Find("OB_doorkey");
        // Two frames are much less than the 1.2 seconds the dock is given elsewhere, so Use has to
        // go live on the key being held, not on its slot settling. The popup must also stay open
        // meanwhile.
        run.Frames(2);
        Assert.True(popup.gameObject.activeSelf);
        Assert.True(popup.UseEnabled, "the open popup still offers no Use with the key in hand");
        Assert.Equal("Button_Medium", popup.transform.Find("ButtonOk")!.GetComponent<Image>()!.sprite!.name);
        run.Click(popup.transform.Find("ButtonOk")!.gameObject);
        Assert.True(gate.Unlocked);
    }
}

/// <summary>The items dock of the real level screen: counts, packing and the level snapshot.</summary>
public sealed class ObstacleItemsDockTests
{
    private static void Found(string item) => ObstacleTools.Found(item);

    [Fact]
    public void Slots_count_pack_up_when_one_leaves_and_two_keys_of_a_shape_come_back_from_a_snapshot_as_two()
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        using var _ = run;
        run.Gm.Settings!.User.CurrentLevelNumber = 20;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        var dock = EngineObject.FindObjectOfType<ObstacleUnlockingItemsDock>()!;
        var player = GameManager.Player!;

        // Seven finds give five slots: the second pickaxe raises the first one's counter to 2, and
        // Insta_bomb gets no slot. Slots keep the order of first finding.
        foreach (var item in new[] { "OB_pickaxe", "OB_file", "Insta_bomb", "OB_pickaxe", "OB_crowbar", "OB_lantern", "OB_machete" }) Found(item);
        run.Seconds(1.2f);
        Assert.Equal(new[] { "OB_pickaxe", "OB_file", "OB_crowbar", "OB_lantern", "OB_machete" }, dock.Slots);
        var pickaxe = dock.GetSlot("OB_pickaxe")!.GetComponent<ObstacleItemSlotController>()!;
        Assert.True(pickaxe.Counter!.activeSelf);
        Assert.Equal("2", pickaxe.CounterText!.text);
        // Places count from 0, so the machete, fifth in line, sits at place 4. That place lies one
        // column width across, which the next check pins.
        Assert.Equal(dock.GridPlace(4), ((RectTransform)dock.GetSlot("OB_machete")!).anchoredPosition3D);
        Assert.Equal(ObstacleUnlockingItemsDock.ColumnWidth, dock.GridPlace(4).x);

        // Spending the only file: its slot goes and the others close up.
        var use = new EventData("OnObstacleItemUsedEvent");
        use.Data["itemName"] = "OB_file";
        EventManager.CallOnObstacleItemUsedEvent(use);
        // The count drops within the event call, but the slots need the following half second to
        // close up; the machete then moves from place 4 to place 3.
        Assert.Equal(0, player.GetObstcleItemsCount(GameData.ItemType.OB_file));
        run.Seconds(0.5f);
        Assert.Equal(new[] { "OB_pickaxe", "OB_crowbar", "OB_lantern", "OB_machete" }, dock.Slots);
        Assert.Equal(dock.GridPlace(3), ((RectTransform)dock.GetSlot("OB_machete")!).anchoredPosition3D);

        // The snapshot keeps both held keys of one shape; loading brings back a count of two.
        player.GemBlockerItems.Add(GameData.ItemType.triangle_gem);
        player.GemBlockerItems.Add(GameData.ItemType.triangle_gem);
        // Held keys live in two stores: GemBlockerItems has one entry per key, the obstacle items
        // a count. Both are set to two so that the snapshot is taken from a consistent player.
        player.AddObstacleItem(GameData.ItemType.triangle_gem, 2);
        mm.GetBoard()!.SaveCurrentLevel();
        var snap = player.SavedLevelData!;
        Assert.Equal(new[] { GameData.ItemType.triangle_gem, GameData.ItemType.triangle_gem }, snap.CollectedGemBlockerItems);
        // Both stores are emptied before loading, so the two keys found afterwards can only have
        // come from the snapshot.
        player.ObstacleItems.Clear();
        player.GemBlockerItems.Clear();
        var load = new EventData("OnObstacleItemSaveLoadEvent");
        load.Data["Load"] = true;
        EventManager.CallOnObstacleItemSaveLoadEvent(load);
        run.Seconds(1f);
        Assert.Equal(2, player.GetObstcleItemsCount(GameData.ItemType.triangle_gem));
        Assert.Equal(2, player.GemBlockerItems.Count);
        Assert.Contains("triangle_gem", dock.Slots);
        Assert.Equal("2", dock.GetSlot("triangle_gem")!.GetComponent<ObstacleItemSlotController>()!.CounterText!.text);
    }
}
