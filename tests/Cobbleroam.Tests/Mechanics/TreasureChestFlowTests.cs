/*
 * Runs the game from level load to reload to check a treasure chest from end to end. The pointer
 * rests on the chest, the popup opens, its button spends the key, and the chest, its picture and
 * the minimap icon follow. Each stage is awaited with a time limit before the next begins, because
 * loading, the intro and the animations run over many frames. The level is then saved and loaded
 * again, and the chest must still be open.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Minimap;
using Cobbleroam.Mechanics.Items;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Mechanics;

/// <summary>The chest of the first chest level in the real level scene: pointed at, opened with the popup's button.</summary>
public sealed class TreasureChestFlowTests
{
    [Fact]
    public void Resting_the_pointer_on_the_chest_opens_the_popup_and_its_button_opens_the_chest()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        // The level is chosen before the transition, since the scene loads whatever level is
        // current.
        player.CurrentLevelNumber = 70;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 3f));
        // A loaded map is not enough: the test also waits for the intro to end before it puts the
        // pointer on the chest.
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f), "the level intro never ended");
        run.Seconds(0.5f);
        // The inventory holds the level's finds: a key found on this level's board.
        player.AddItem(GameData.ItemType.silver_treasure_chest_key, 1);
        var board = mm.GetBoard()!;
        var chests = board.GetStrategy<TreasureChestStrategy>()!;
        var chest = chests.Chests.Single();
        var popup = EngineObject.FindObjectOfType<TreasureChestPopUpUIController>(true);
        Assert.True(popup != null, "no chest popup on the level screen");
        // One popup: the popup table names the class the level screen carries, and nothing builds a second.
        Assert.Single(EngineObject.FindObjectsOfType<TreasureChestPopUpUIController>(true));
        Assert.Same(popup!.GetType(), UIConsts.FindWindowType(UIConsts.CLASS_POP_UP_NAMES[(int)UIConsts.POP_UP_ID.TREASURE_CHEST_POP_UP]));
        Assert.False(popup!.IsShown);
        // The minimap shows the chest closed until its key is used.
        var map = EngineObject.FindObjectOfType<MiniMap>()!;
        var icon = MiniMap.ChestIconPrefix + chest.Id;
        Assert.Equal(false, map.IconOpened(icon));

        // The cell's centre is turned into screen coordinates, for the backend moves the pointer
        // on the screen and not in the world.
        var s = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(chest.Pos));
        run.Backend.MovePointer(new Vector2(s.x, s.y));
        // No click is sent; the popup has to open from the resting pointer alone.
        Assert.True(run.Until(() => popup.IsShown, 2f), "the popup never opened");
        Assert.Equal(chest.Id, popup.ChestId);
        Assert.Equal(1, popup.KeysCount);
        Assert.True(popup.ButtonUsable);

        run.Click(popup.transform.Find("TCButtonOk")!.gameObject);
        run.Frames(2);
        Assert.False(popup.IsShown);
        Assert.True(chest.IsOpened);
        // The key is spent and the chest counts as opened within two frames, while its picture may
        // take up to 4 s to change.
        Assert.Equal(0, player.GetItemsCount(GameData.ItemType.silver_treasure_chest_key));
        Assert.True(run.Until(() => chest.Picture!.SpriteName == TreasureChestStrategy.OpenSilver, 4f));
        Assert.Equal(true, map.IconOpened(icon));
        var opened = map.AImage!.transform.Find(icon)!.GetComponent<MiniMapItem>()!;
        // The icon holds two pictures and switches by transparency: the closed one fades to 0 and
        // the open one stands at 1.
        Assert.Equal(0f, opened.ImageA!.color.a);
        Assert.Equal(1f, opened.ImageB!.color.a);
        // The chest's work flag must drop before the level is saved, so the save does not fall in
        // the middle of the opening.
        Assert.True(run.Until(() => !board.MatchBoardData.IsChestWorks, 8f));
        Assert.DoesNotContain(run.Log, l => l.Contains("No picture"));

        // Saved mid-level and played again: the chest is still open and the level's finds still counted.
        var found = board.MatchBoardData.BadgeStatistic.CollectedItems;
        board.SaveCurrentLevel();
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        // The old manager may still be found during the transition, so the wait demands a
        // different one whose map is ready.
        Assert.True(run.Until(() => EngineObject.FindObjectOfType<MatchManager>() is { MapInitialized: true } m && m != mm, 6f), "the level did not load again");
        var again = EngineObject.FindObjectOfType<MatchManager>()!.GetBoard()!;
        Assert.NotSame(board, again);
        var reopened = again.GetStrategy<TreasureChestStrategy>()!.Chests.Single();
        Assert.True(reopened.IsOpened);
        Assert.Equal(TreasureChestStrategy.OpenSilver, reopened.Picture!.SpriteName);
        // A few frames are run before the new minimap's icon is read.
        run.Frames(3);
        Assert.Equal(true, EngineObject.FindObjectOfType<MiniMap>()!.IconOpened(icon));
        Assert.Equal(found, again.MatchBoardData.BadgeStatistic.CollectedItems);
    }
}
