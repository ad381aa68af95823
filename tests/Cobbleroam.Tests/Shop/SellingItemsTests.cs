using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Shop;
using IT = Cobbleroam.Profile.GameData.ItemType;

namespace Cobbleroam.Tests.Shop;

/// <summary>
/// The blacksmith's trade window. Nothing in the game opens it yet, so the test places it on the castle screen
/// the way an opener would and plays it with the pointer.
/// </summary>
public sealed class SellingItemsTests
{
    [Theory]
    [InlineData(15, true)]
    [InlineData(16, false)]
    public void Seven_items_scroll_five_at_a_time_and_the_trade_leads_on_even_before_every_castle_is_restored(int level, bool confirm)
    {
        using var run = ShopTests.AtCastle(p => p.CurrentLevelNumber = level);
        var window = EngineObject.Instantiate(Resources.Load<GameObject>(SellingItemsUIController.Template)!, GameObject.Find("UICanvas")!.transform, false);
        var trade = window.GetComponent<SellingItemsUIController>()!;
        var items = new UserData.DictInventoryItems();
        for (var i = 0; i < 7; i++) items[(IT)(6 + i)] = i == 0 ? 4 : 1;
        items[IT.RuneOfArcadia] = 0;
        Assert.True(trade.OpenForm(new EventData("OnOpenFormNeededEvent") { Data = { ["items"] = items, ["value"] = 0 } }));
        trade.Show();
        run.Seconds(0.6f);
        Assert.Equal("gold nugget x4", trade.Items[0].transform.Find("Text")!.GetComponent<Cobbleroam.Engine.UI.Text>()!.text);
        Assert.True(trade.ButtonDown!.activeSelf);
        Assert.False(trade.ButtonUp!.activeSelf);
        run.Click(trade.ButtonDown);
        run.Seconds(0.5f);
        run.Click(trade.ButtonDown);
        Assert.Equal(2, trade.CurrentItem);
        Assert.False(trade.ButtonDown.activeSelf);
        // The castles are not all restored: the blacksmith stands there, and the trade does not wait for a dialogue.
        Assert.True(trade.CanTrade);
        var before = run.Events.Count;
        run.Click(run.Find("ButtonTrade"));
        run.Seconds(1.6f);
        Assert.Equal(confirm, run.Flow.IsConfirmWindow);
        if (!confirm) Assert.True(run.Until(() => run.Events.Skip(before).Any(e => e.StartsWith("OnSceneLoadedEvent", StringComparison.Ordinal)), 5f));
    }
}
