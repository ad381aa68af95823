/*
 * Checks the inventory at two depths. The first two tests call InventoryPages directly on a bare
 * UserData, with no game running. The other two start a GameRun, go to level 5, wait for the level
 * intro to finish and then open the window through its on-screen button, so the click path, the
 * slots and the drawing are exercised together. In those, items are put into the live player only
 * after the intro and before the click, because the level empties the inventory at its start and
 * the window has to open on the new contents.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Shop;
using Cobbleroam.Tests.Frame.Windows;
using IT = Cobbleroam.Profile.GameData.ItemType;

namespace Cobbleroam.Tests.Shop;

/// <summary>The level screen's inventory: pages of eight, counts and values, and the window opened by its button.</summary>
public sealed class InventoryTests
{
    /// <summary>
    /// Builds a quest with a single CollectItems requirement: amount is what the quest wants in
    /// total and progress what it has already taken. The requirement list is created here by hand,
    /// since Add needs it to exist.
    /// </summary>
    private static Quest Collecting(IT item, int amount, int progress)
    {
        var q = new Quest { QuestData = new QuestsSO.Quest { Requirements = new List<QuestsSO.QuestRequiredTask>() } };
        q.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask
        {
            RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = item, Amount = amount, CurrentAmount = progress,
        });
        return q;
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(8, 1, 8)]
    [InlineData(9, 2, 1)]
    public void Items_fill_pages_of_eight_and_there_is_always_a_page(int held, int pages, int onLast)
    {
        // Items are held under consecutive ids from 6, so nine items fill ids 6 to 14: eight go on
        // the first page and one on the second. With none held, Build still returns one empty
        // page, which lets built[^1] be read without a check.
        var p = new UserData { InventoryItems = new UserData.DictInventoryItems() };
        for (var i = 0; i < held; i++) p.InventoryItems[(IT)(6 + i)] = 1;
        // Not shown: an item held zero times, a key, gold.
        p.InventoryItems[IT.RuneOfArcadia] = 0;
        p.InventoryItems[IT.silver_treasure_chest_key] = 4;
        var built = InventoryPages.Build(p);
        Assert.Equal(pages, built.Count);
        Assert.Equal(onLast, built[^1].Count);
    }

    [Fact]
    public void A_quest_that_collects_an_item_adds_its_progress_to_the_count_and_reserves_its_value()
    {
        // With no quest, 7 diamonds at 10 are worth 70. A quest that still wants 5 leaves 2 to
        // count, so 20. For silver ore the quest wants 5 and only 3 are held, and the value stops
        // at 0 instead of going negative. Rune dust counts 2 held plus 3 already handed to the
        // quest, so 5.
        var p = new UserData { InventoryItems = new UserData.DictInventoryItems { [IT.diamond] = 7, [IT.silver_ore] = 3, [IT.rune_dust] = 2 } };
        Assert.Equal(70, InventoryPages.Value(p, IT.diamond, 7, 10));
        p.CurrentQuests = new List<Quest> { Collecting(IT.diamond, 5, 0), Collecting(IT.silver_ore, 5, 0), Collecting(IT.rune_dust, 9, 3) };
        Assert.Equal(20, InventoryPages.Value(p, IT.diamond, 7, 10));
        Assert.Equal(0, InventoryPages.Value(p, IT.silver_ore, 3, 10));
        Assert.Equal(5, InventoryPages.Counts(p)[IT.rune_dust]);
    }

    [Fact]
    public void The_level_screen_button_opens_the_inventory_and_the_arrows_page_through_it()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 5;
        // The level's lesson, which keeps the bag shut while it runs, was had.
        Cobbleroam.TestSupport.BoardLessons.Seen(player);
        // The level number and the seen lessons are set before the transition, so that the board
        // scene finds them when it loads.
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        run.Seconds(0.5f);
        // The level starts from an emptied inventory; these items were found on the board.
        for (var i = 0; i < 10; i++) player.InventoryItems[(IT)(6 + i)] = i + 1;
        run.Click(run.Find("RightUIPanel").transform.Find("Top/ButtonInventory/ButtonInventory")!.gameObject);
        run.Seconds(0.7f);
        var window = run.Find("inventory").GetComponent<InventoryUIController>()!;
        // Ten kinds of item make two pages, eight slots on page 0 and two on page 1. An arrow is
        // hidden where there is no page to go to: the left one here, the right one after the
        // click.
        Assert.Equal((0, 2), (window.CurrentPage, window.PagesCount));
        Assert.Equal(8, window.Slots.Count(s => s.Type != IT.None));
        Assert.False(window.LeftButton!.activeSelf);
        // Slot 0 holds a single item, and a count of one is not written out. Slot 1 holds two, so
        // its text is the first to show.
        var first = window.Slots[0];
        Assert.False(first.Text!.gameObject.activeSelf);
        Assert.Equal("2", window.Slots[1].Text!.text);
        run.Click(window.RightButton!);
        Assert.Equal(1, window.CurrentPage);
        Assert.Equal(new[] { IT.RuneOfAriel, IT.RuneOfPersephone }, window.Slots.Where(s => s.Type != IT.None).Select(s => s.Type));
        Assert.False(window.RightButton!.activeSelf);
        run.Click(run.Find("InventoryButtonClose"));
        Assert.True(run.Until(() => !window.gameObject.activeInHierarchy, 2f));

        // Two items announced 0.3 s and 1 s long keep the bag open 1 s once it is fully open.
        var bag = run.Find("BagOpener").GetComponent<BagOpener>()!;
        Assert.Equal(BagOpener.BagState.Closed, bag.State);
        Cobbleroam.Frame.EventManager.CallOnNeedAddItemToBagEvent(new Cobbleroam.Frame.EventData("OnNeedAddItemToBagEvent") { Data = { ["time"] = 0.3f } });
        Cobbleroam.Frame.EventManager.CallOnNeedAddItemToBagEvent(new Cobbleroam.Frame.EventData("OnNeedAddItemToBagEvent") { Data = { ["time"] = 1f } });
        Assert.True(run.Until(() => bag.State == BagOpener.BagState.Opened, 0.5f));
        // At 0.9 s the shorter item's 0.3 s has long run out, so only the 1 s item can still be
        // holding the bag open. The next wait leaves room for the closing animation, which has to
        // end on frame 0.
        run.Seconds(0.9f);
        Assert.Equal(BagOpener.BagState.Opened, bag.State);
        Assert.True(run.Until(() => bag.State == BagOpener.BagState.Closed, 0.6f));
        Assert.Equal(0, bag.CurrentFrame);
    }

    [Fact]
    public void A_slot_shows_its_picture_at_its_own_size_and_a_white_square_for_an_item_with_no_picture()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 5;
        Cobbleroam.TestSupport.BoardLessons.Seen(player);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        run.Seconds(0.5f);
        player.InventoryItems[IT.gold_nugget] = 1;
        run.Click(run.Find("RightUIPanel").transform.Find("Top/ButtonInventory/ButtonInventory")!.gameObject);
        run.Seconds(0.7f);
        var window = run.Find("inventory").GetComponent<InventoryUIController>()!;
        var nugget = window.Slots.Single(s => s.Type == IT.gold_nugget).Icon!;
        var sprite = nugget.sprite!;
        // The expected size is the sprite's pixel size divided by the image's pixels per unit, so
        // a picture stretched to fill its slot would fail the comparison below.
        var own = new Vector2(sprite.rect.width, sprite.rect.height) / nugget.pixelsPerUnit;
        Assert.True(own.x <= InventorySlot.MaxIconSize, "the nugget's picture is wider than a slot takes");
        Assert.Equal(own, nugget.rectTransform.sizeDelta);
        // Every item the bag shows has its picture; one the art lacks (gems have none) gets the white square.
        Assert.Null(InventorySlot.Picture(IT.Gem));
        // An empty slot is refilled directly, bypassing the pages, because this item has no
        // picture and the window would not offer it by itself. The frame run afterwards is needed
        // so that the last recorded frame contains the refilled slot.
        var slot = window.Slots.First(s => s.Type == IT.None);
        slot.RefillSlot(IT.Gem, 2, player);
        run.Frames(1);
        var gem = slot.Icon!;
        Assert.True(gem.gameObject.activeInHierarchy, "an item with no picture shows nothing");
        Assert.Null(gem.sprite);
        Assert.Equal((new Vector2(100f, 100f), Color.white), (gem.rectTransform.sizeDelta, gem.color));
        // An active object with the right colour could still go undrawn, so the recorded draw
        // commands are searched for one whose source is this very image.
        var drawn = ((Engine.Rendering.RecordingGraphicsDevice)run.Backend.Graphics!).LastFrame!.ScreenCommands();
        Assert.Contains(drawn, c => ReferenceEquals(c.source, gem));
    }
}
