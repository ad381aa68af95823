/*
 * Follows found items on level 3 from the moment they are collected until they are put away. The
 * first test hides a diamond under a chip, collects it through the board, and checks in turn the
 * sunburst and caption, the event that opens the bag, the arrived picture and the clean-up. The
 * second sends the collect event directly, with no cell, to check how counts and plural names are
 * worded. Both find the display by its name under the flights object, and both depend on frame
 * counts that match the animation's stages.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Items;
using Cobbleroam.Profile;
using Cobbleroam.Shop;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>A find on the board in a real window: its sunburst and the caption naming it, then its flight into the bag.</summary>
[Collection("window")]
public sealed class FoundItemWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// Gives null once the item's display is gone, which the first test uses as proof of the
    /// clean-up. The flights object itself must exist, or the call fails.
    /// </summary>
    private static Transform? Display(string item) =>
        EngineObject.FindObjectOfType<CollectedItemFlights>()!.transform.Find("FloatingIcon_" + item);

    [WindowFact]
    public void A_find_shows_its_sunburst_and_name_then_flies_into_the_bag_which_opens_for_it()
    {
        var mm = GameInWindow.EnterLevel(Window, 3);
        var board = mm.GetBoard()!;
        GameInWindow.Run(Window, 60);
        var bagTimes = new List<float>();
        // Keeps the "time" of every event, or -1 where there is no such float, so a malformed
        // event shows up as a wrong value and a repeated one as an extra entry.
        EventController.MethodContainer onBag = e => bagTimes.Add(e != null && e.Data.TryGetValue("time", out var t) && t is float f ? f : -1f);
        EventManager.OnNeedAddItemToBagEvent += onBag;
        // The event is static and would keep calling this handler in later tests, so it is removed
        // even when an assertion fails.
        try
        {
            // Takes the first chip in row 3 from the left, stepping over holes, where the cell is
            // null.
            var cell = Enumerable.Range(0, board.Width).Select(x => board.GetCell(x, 3)).First(c => c != null && c.IsChip())!;
            // Set before the collect call, which passes a position and no item, so the board has
            // to find the diamond on the cell.
            cell.HiddenItem = GameData.ItemType.diamond;
            board.SetBoardValue(BoardValueType.BVT_CollectItem, 0, 0f, cell.BoardPos);
            GameInWindow.Run(Window, 50);
            var display = Display("diamond");
            Assert.NotNull(display);
            Assert.True(display!.Find("SunburstMatch3") is { gameObject.activeInHierarchy: true }, "no sunburst behind the find");
            var caption = display.Find("CollectingItemCaption/Text")?.GetComponent<Text>();
            Assert.True(caption is { gameObject.activeInHierarchy: true }, "no caption under the find");
            Assert.Equal(Localer.GetText("diamond"), caption!.text);
            Assert.DoesNotContain("#", caption.text);
            using (GameInWindow.Shot(Window, Output, "found_item_sunburst_caption")) { }
            Assert.Empty(bagTimes);

            // Two seconds after the find its picture leaves for the bag, and the bag opens for its arrival.
            GameInWindow.Run(Window, 60 * 2);
            // One entry proves that the bag was told once; the 1.4 is the time sent with the
            // event.
            Assert.Equal(new[] { 1.4f }, bagTimes);
            var bag = EngineObject.FindObjectOfType<BagOpener>()!;
            Assert.NotEqual(BagOpener.BagState.Closed, bag.State);
            using (GameInWindow.Shot(Window, Output, "found_item_flies_to_open_bag")) { }
            // Arrived, it sits in the bag at a slot's size and has faded out.
            GameInWindow.Run(Window, 60);
            // In flight the picture hangs directly under the flights object, no longer inside the
            // display that held the sunburst and caption.
            var icon = EngineObject.FindObjectOfType<CollectedItemFlights>()!.transform.Find("_iconTreasure")!;
            Assert.Equal(Cobbleroam.Mechanics.Obstacles.ObstacleUnlockingItemsDock.ITEMS_SCALE_IN_SLOT, icon.localScale.x, 2);
            Assert.True(icon.GetComponent<Image>()!.color.a < 0.05f, "the arrived find has not faded");
            GameInWindow.Run(Window, 60 * 5);
            Assert.Null(Display("diamond"));
            Assert.Equal(0, EngineObject.FindObjectOfType<CollectedItemFlights>()!.InFlight);
        }
        finally { EventManager.OnNeedAddItemToBagEvent -= onBag; }
    }

    [WindowFact]
    public void Two_or_more_of_a_find_are_counted_with_the_plural_name()
    {
        var mm = GameInWindow.EnterLevel(Window, 3);
        var board = mm.GetBoard()!;
        GameInWindow.Run(Window, 60);
        foreach (var (item, count, expected) in new[]
                 {
                     (GameData.ItemType.gold_nugget, 1, Localer.GetText("gold_nugget")),
                     (GameData.ItemType.mystic_crystal, 3, "3 " + Localer.GetText("mystic_crystal_plural")),
                     (GameData.ItemType.Insta_fire, 2, "2 " + Localer.GetText("Insta_fire_plural")),
                 })
        {
            var e = new EventData("OnCollectItemWithoutCellEvent");
            // The middle of the screen stands in for a board position, as this event has no cell
            // to take one from.
            e.Data["Position"] = new Vector2(Screen.width / 2f, Screen.height / 2f);
            e.Data["Item"] = item;
            e.Data["Count"] = count;
            EventManager.CallOnCollectItemWithoutCellEvent(e);
            GameInWindow.Run(Window, 40);
            var text = Display(item.ToString())!.Find("CollectingItemCaption/Text")!.GetComponent<Text>()!.text;
            // A single find is named without a number, while three crystals read "3 " followed by
            // the plural text.
            Assert.Equal(expected, text);
            Assert.DoesNotContain("#", text);
            if (count == 3) using (GameInWindow.Shot(Window, Output, "found_items_counted_caption")) { }
            // Three seconds let this find leave before the next one is sent, so that their
            // captions do not overlap.
            GameInWindow.Run(Window, 60 * 3);
        }
    }
}
