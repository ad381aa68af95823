using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Shop;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Shop;

/// <summary>
/// The advert offers and the feather tooltip. Nothing in play opens them (there is no advert service and no
/// screen holds the tooltip), so the tests make each from its template over the castle screen, as a caller would.
/// </summary>
public sealed class OfferWindowsTests
{
    private static T Make<T>(GameRun run, string template) where T : Component
    {
        var prefab = Resources.Load<GameObject>("Prefabs/UI/offers/" + template);
        Assert.NotNull(prefab);
        return EngineObject.Instantiate(prefab!, run.Flow.GetUICanvasObject()!.transform, false).GetComponent<T>()!;
    }

    [Fact]
    public void The_advert_offers_hide_their_watch_buttons_and_every_other_button_leads_on()
    {
        using var run = ShopTests.AtCastle(p => p.Gold = 500);
        var player = run.Gm.Settings!.User;

        var calls = 0;
        var reward = Make<DoubleRewardWindow>(run, "DoubleRewardWindow");
        reward.ShowPopup(() => calls++);
        Assert.False(reward.watchAdButton!.gameObject.activeSelf);
        Assert.True(run.Until(() => !reward.IsHiding, 2f));
        run.Backend.Tap(Engine.Input.KeyCode.Escape);
        run.Frames(2);
        run.Backend.Tap(Engine.Input.KeyCode.Escape);
        Assert.True(run.Until(() => reward == null, 2f));
        Assert.Equal(1, calls);

        var canvas = run.Flow.GetUICanvasObject();
        var claim = Make<DoubleGoldClaimWindow>(run, "DoubleGoldClaimWindow");
        claim.ShowPopup(150);
        Assert.Equal("300", claim.countText!.text);
        Assert.True(run.Until(() => !claim.IsHiding, 2f));
        run.Click(claim.claimButton!.gameObject);
        claim.ClaimButtonOnClick();
        // The level paid its 150 already; the claim adds them once more, and once only.
        Assert.Equal(650, player.Gold);
        Assert.Equal(650, ShopTests.Saved().Gold);
        Assert.True(run.Until(() => claim == null, 2f));
        // Both the claim and the declined offer go on to a freshly loaded castle screen.
        Assert.True(run.Until(() => Reloaded(run, canvas), 8f), "the claim did not lead to the castle");
        canvas = run.Flow.GetUICanvasObject();

        var offer = Make<DoubleGoldOfferWindow>(run, "DoubleGoldOfferWindow");
        offer.ShowPopup(150);
        Assert.True(run.Until(() => !offer.IsHiding, 2f));
        Assert.Equal("Double your 150 gold?", offer.description!.text);
        Assert.False(offer.watchAdButton!.gameObject.activeSelf);
        offer.WatchAdButtonOnClick();
        Assert.Equal((1, 650), (offer.TryIndex, player.Gold));
        run.Click(offer.noThanksButton!.gameObject);
        Assert.True(run.Until(() => offer == null, 2f), "the declined offer stayed");
        Assert.Equal(650, player.Gold);
        Assert.True(run.Until(() => Reloaded(run, canvas), 8f), "declining did not lead to the castle");
    }

    private static bool Reloaded(GameRun run, GameObject? canvas) =>
        run.Scene == "MainMenu" && run.Flow.GetUICanvasObject() is { } now && now != canvas && run.Gm.ChainController is { isWorking: false };

    [Fact]
    public void The_feather_tooltip_closes_on_a_release_elsewhere_only_after_its_guard_and_never_on_itself()
    {
        using var run = ShopTests.AtCastle();
        var tip = Make<LivesFeatherPopup>(run, "LivesFeatherPopup");
        Assert.NotNull(tip.FeatherButton);
        var group = tip.canvasGroup!;
        Assert.Equal(0f, group.alpha);

        tip.ShowPopup();
        // The release of the tap that opened it comes within the guard and leaves it open.
        run.Backend.ClickAt(new Vector2(40f, 40f));
        run.Frames(1);
        Assert.True(tip.IsShowing);
        run.Seconds(0.3f);
        Assert.Equal(1f, group.alpha, 2);
        Assert.Equal("A phoenix feather brings a lost level back to life.", tip.transform.Find("Text")!.GetComponent<Text>()!.text);

        run.Click(tip.gameObject);
        Assert.True(tip.IsShowing);
        run.Backend.ClickAt(new Vector2(40f, 40f));
        run.Frames(3);
        Assert.False(tip.IsShowing);
        run.Seconds(0.3f);
        Assert.Equal(0f, group.alpha, 2);
        Assert.False(group.blocksRaycasts);

        tip.ShowForce();
        Assert.Equal((true, 1f), (tip.IsShowing, group.alpha));
        tip.HideForce();
        Assert.Equal((false, 0f), (tip.IsShowing, group.alpha));
    }
}
