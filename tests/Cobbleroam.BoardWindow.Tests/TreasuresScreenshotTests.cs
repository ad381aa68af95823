/*
 * Walks one chest level through a single run in a real window: popup, a find rising from the
 * board, then the open chest. The stages share one board and build on each other, as the popup
 * shown at the start stays referenced and its button is pressed only after the find has been
 * checked.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Items;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The first chest level in a real window: the chest's popup, a find rising from the board, the chest open.</summary>
[Collection("window")]
public sealed class TreasuresScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void Chest_popup_rising_find_and_open_chest()
    {
        GameInWindow.BootStart();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = 70;
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        // Each wait ends as soon as its condition holds or its step limit runs out, here 180
        // steps. Running out throws nothing by itself; the assertion on LevelIntroIsDone reports
        // it.
        for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        for (var i = 0; i < 60 * 5 && !mm.MapInitialized; i++) Window.Step();
        for (var i = 0; i < 60 * 6 && !mm.LevelIntroIsDone; i++) Window.Step(0.05f);
        Assert.True(mm.LevelIntroIsDone);
        GameInWindow.Run(Window, 60);
        var board = mm.GetBoard()!;
        // The key is given before the popup is shown and is there when its button is pressed
        // later.
        player.AddItem(GameData.ItemType.silver_treasure_chest_key, 1);
        var chests = board.GetStrategy<TreasureChestStrategy>()!;
        var chest = chests.Chests.Single();
        chests.ShowPopupFor(chest.Id);
        GameInWindow.Run(Window, 20);
        var popup = EngineObject.FindObjectOfType<TreasureChestPopUpUIController>(true)!;
        Assert.True(popup.IsShown);
        using (var shot = GameInWindow.Shot(Window, Output, "chest_popup"))
        {
            // The popup's parchment stands above the chest's anchor (its pivot is its bottom middle).
            var rt = (RectTransform)popup.transform;
            var p = rt.anchoredPosition3D;
            // Anchored positions count from the screen's middle with y upwards, pixels from the
            // top left with y downwards. For p = (200, 50) the sample is (1060, 370), 100 left of
            // the anchor and 120 above it.
            var px = shot.GetPixel((int)(960 + p.x - 100), (int)(540 - p.y - 120));
            Assert.True(px.Red + px.Green + px.Blue > 450, "no popup parchment: " + px);
        }

        // A find under a tile of the top row rises from its cell.
        var cell = Enumerable.Range(0, board.Width).Select(x => board.GetCell(x, 2)).First(c => c != null && c.IsChip())!;
        // The item is placed under the tile first, then the collect value is raised for that same
        // cell.
        cell.HiddenItem = GameData.ItemType.diamond;
        board.SetBoardValue(BoardValueType.BVT_CollectItem, 0, 0f, cell.BoardPos);
        GameInWindow.Run(Window, 40);
        var flights = EngineObject.FindObjectOfType<CollectedItemFlights>()!;
        Assert.True(flights.InFlight > 0);
        using (GameInWindow.Shot(Window, Output, "found_item_rising")) { }

        popup.TCButtonOkOnClick();
        // Waits for the sprite to change, at most 240 steps, before the picture and the final
        // state are checked.
        for (var i = 0; i < 60 * 4 && chest.Picture!.SpriteName != TreasureChestStrategy.OpenSilver; i++) Window.Step();
        GameInWindow.Run(Window, 60 * 2);
        using (GameInWindow.Shot(Window, Output, "chest_open")) { }
        Assert.True(chest.IsOpened);
    }
}
