/*
 * Drives the castle screen of a booted game with real clicks and direct calls, checking how zones
 * are selected, priced, flagged and repaired through the one popup held by the current view.
 * ToCastle plays to the screen, shapes the castle records and enters again, so the view under test
 * is built on the wanted zone values. The long repair test is split into helpers that run in a
 * fixed order, because each starts from the zone selection, gold and records the one before it
 * left. The two theories at the end check price and position arithmetic without booting a game.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Castle.CastleRun;
using static Cobbleroam.Tests.Castle.CastleShapes;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Tests.Castle;

/// <summary>The castle's zones and their repair popup on the booted castle screen: opening, placing, pricing, a repair.</summary>
public sealed class CastleRepairTests
{
    private static GameRun Boot(Action<UserData>? profile = null) => CastleRun.Boot(12, profile, settled: true);

    /// <summary>To the castle screen; the records made there are shaped and the screen opened again.</summary>
    private static void ToCastle(GameRun run, Action<List<CastleData>> shape)
    {
        // The first visit has to finish before anything is shaped, since a new profile has no
        // castle records until that visit makes them.
        ToCastleAndChainEnd(run);
        Revisit(run, p => shape(p.CastlesData));
    }

    /// <summary>
    /// Fetched through the controller on each call, because entering the screen again brings a new
    /// controller; a view kept from before such a visit is stale.
    /// </summary>
    private static RestoreScript View(GameRun run) => run.Gm.castlesUpgradesController!.currentCastle!;

    [Fact]
    public void The_castle_takes_no_zone_click_until_the_screen_s_fade_has_cleared()
    {
        using var run = Boot();
        ToCastleAndChainEnd(run);
        // The records are shaped directly, without Revisit, because the test makes the transition
        // itself and must catch the screen while it is still fading in.
        Restored(100, 100, 100, 100)(GameManager.Player!.CastlesData);
        // Kept so the wait below can tell the new controller from the old one, whose currentCastle
        // is already set and would end the wait at once.
        var before = run.Gm.castlesUpgradesController;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Gm.castlesUpgradesController is { currentCastle: not null } c && c != before, 5f));
        run.Frames(3);
        var view = View(run);
        var fader = run.Flow.Fader;
        // Guards the test itself: with the fade nearly over there would be too few presses left to
        // prove that clicks are refused.
        Assert.True(fader.Alpha > 0.5f, "the fade was over before the castle stood: " + fader.Alpha);
        var tower = view.upgradeElements["castle1_tower_left"].finishUpgradeSprites[0].GetComponent<Engine.Rendering.SpriteRenderer>()!;
        Assert.True(tower.TryGetWorldBounds(out var box));
        void PressTower()
        {
            // Aims at the middle of the sprite's width, 30% up from its lower edge, and converts
            // from world to screen space because the backend clicks in screen points.
            run.Backend.ClickAt(Engine.Rendering.Camera.main!.WorldToScreenPoint(new Vector3(box.center.x, box.y + box.height * 0.3f, 0f)));
            run.Frames(3);
        }
        // Pressed again and again while the fade clears: nothing is selected.
        var presses = 0;
        // The limit of 200 presses, three frames each, keeps a fade that never clears from hanging
        // the run; the last assertion would then fail, as the tower would still refuse the press.
        while (fader.Alpha > 0f && presses++ < 200)
        {
            PressTower();
            Assert.True(view.selectedZoneType == ZoneTypes.None, "a press at fade " + fader.Alpha + " selected " + view.selectedZoneType);
        }
        // At least six presses must have landed during the fade, or the loop's assertion would
        // have shown next to nothing.
        Assert.True(presses > 5);
        run.Frames(2);
        PressTower();
        Assert.Equal(ZoneTypes.Towers, view.selectedZoneType);
    }

    [Fact]
    public void Zones_open_and_move_the_repair_popup_and_a_window_or_the_background_closes_it()
    {
        using var run = Boot();
        ToCastle(run, Restored(100, 100, 100, 100));
        var view = View(run);
        int towersPopups = 0;
        var highlights = new List<(object? zone, object? off)>();
        // Both handlers are held in variables so that the finally block removes the very delegates
        // added here; left on the static events, they would go on running in later tests.
        EventController.MethodContainer t = _ => towersPopups++;
        EventController.MethodContainer hl = e => highlights.Add((e!.Data["zone"], e.Data["turnOffAnim"]));
        EventManager.OnTowersRestorePopupCreated += t;
        EventManager.OnZoneHighlightNeeded += hl;
        try
        {
            run.Click(run.Find("TowersZoneButton"));
            var popup = view.testMeter!;
            Assert.True(popup.gameObject.activeSelf);
            Assert.Equal(ZoneTypes.Towers, view.selectedZoneType);
            Assert.Equal("Towers", popup.titleText!.text);
            Assert.Equal(1, towersPopups);
            var outline = run.Gm.castlesUpgradesController!.GetComponent<SpriteOutlineManager>()!;
            Assert.Equal(view.ZoneRenderers(ZoneTypes.Towers), outline.SingleOutlined);
            Assert.True(run.Gm.castlesUpgradesController.ZonesPanel!.animate);

            // Another zone moves the selection; the same zone again closes it.
            run.Click(run.Find("ResidenceZoneButton"));
            Assert.Equal(ZoneTypes.Residence, view.selectedZoneType);
            Assert.Equal("Residence", popup.titleText.text);
            Assert.Equal(view.ZoneRenderers(ZoneTypes.Residence), outline.SingleOutlined);
            run.Click(run.Find("ResidenceZoneButton"));
            Assert.Equal(ZoneTypes.None, view.selectedZoneType);
            Assert.False(popup.gameObject.activeSelf);
            Assert.Empty(outline.SingleOutlined);
            Assert.False(run.Gm.castlesUpgradesController.ZonesPanel.animate);

            // A click on the castle's background closes an open zone.
            run.Click(run.Find("EntranceZoneButton"));
            Assert.True(popup.gameObject.activeSelf);
            // Calls the background's click handler itself, so this step does not depend on which
            // sprite lies under a chosen screen point.
            view.Backs[0]!.GetComponent<ZoneClick>()!.OnMouseUpAsButton();
            Assert.False(popup.gameObject.activeSelf);

            // A press on the picture itself: the left tower selects the towers, the sky beside the castle nothing.
            var tower = view.upgradeElements["castle1_tower_left"].finishUpgradeSprites[0].GetComponent<Engine.Rendering.SpriteRenderer>()!;
            Assert.True(tower.TryGetWorldBounds(out var box));
            run.Backend.ClickAt(Engine.Rendering.Camera.main!.WorldToScreenPoint(new Vector3(box.center.x, box.y + box.height * 0.3f, 0f)));
            run.Frames(3);
            Assert.Equal(ZoneTypes.Towers, view.selectedZoneType);
            // A press on empty sky neither selects nor closes, so Towers stays selected from the
            // press before and must be closed through its button before the next step.
            run.Backend.ClickAt(Engine.Rendering.Camera.main.WorldToScreenPoint(new Vector3(-7.5f, 3.5f, 0f)));
            run.Frames(3);
            Assert.Equal(ZoneTypes.Towers, view.selectedZoneType);
            run.Click(run.Find("TowersZoneButton"));
            Assert.Equal(ZoneTypes.None, view.selectedZoneType);

            // A window opening closes it too, and while it is open a zone click does nothing.
            run.Click(run.Find("TowersZoneButton"));
            Assert.True(popup.gameObject.activeSelf);
            run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW);
            run.Frames(2);
            Assert.False(popup.gameObject.activeSelf);
            Assert.Equal(ZoneTypes.None, view.selectedZoneType);
            // Called directly rather than clicked, so that it is the view's own refusal that is
            // tested and not just a window lying over the button.
            view.OnZonesPanelClick(ZoneTypes.Towers);
            Assert.Equal(ZoneTypes.None, view.selectedZoneType);
        }
        finally
        {
            EventManager.OnTowersRestorePopupCreated -= t;
            EventManager.OnZoneHighlightNeeded -= hl;
        }
        // The first highlight comes from the first click on Towers. The event data holds plain
        // objects, so the expected values are boxed to match.
        Assert.Equal((object)ZoneTypes.Towers, highlights[0].zone);
        Assert.Equal((object)false, highlights[0].off);
        Assert.Empty(run.Missing);
    }

    [Fact]
    public void The_repair_popup_shows_price_moves_and_alerts_and_a_repair_pays_heals_and_saves_together()
    {
        using var run = Boot(p => p.Gold = 2699);
        // The values go to Entrance, Outer_wall, Residence and Towers in that order: one worn
        // zone, one full, one for the yellow alert and one for the red.
        ToCastle(run, Restored(40, 100, 25, 0));
        var player = GameManager.Player!;
        player.REPAIR_COST_FACTOR_CASTLE = 0.45f;
        var view = View(run);
        // The order matters: this helper ends with Entrance open, the next one ends on Towers, the
        // repair reopens Towers, and the hammer check has to follow the repair at once because its
        // waits are timed from it.
        var popup = AWornZoneShowsItsPriceAndOneGoldShortNoButton(view, player);
        AFullZoneShowsNoPriceAndTheBonusAWornOutOneItsAlerts(view, popup);
        ARepairPaysHealsAndPutsTheFireOut(run, view, popup, player);
        TheMasonsHammerStrikesAndTheRepairIsSaved(run);
        AFactorOfZeroGivesNothingToPay(view, popup, player);
        Assert.Empty(run.Missing);
    }

    /// <summary>0.45 of 60 missing points at 100 gold each: 2700 in single precision; 2699 gold is one short.</summary>
    private static RestorePopupScript AWornZoneShowsItsPriceAndOneGoldShortNoButton(RestoreScript view, UserData player)
    {
        view.OnZonesPanelClick(ZoneTypes.Entrance);
        var popup = view.testMeter!;
        Assert.Equal("2700", popup.price!.text);
        Assert.False(popup.button!.interactable);
        Assert.Equal(Color.white, popup.buttonText!.color);
        Assert.Equal(RestorePopupScript.FULL_BACKGROUND_HEIGHT, popup.background!.sizeDelta.y);
        Assert.Equal("40%", popup.proc!.text);
        Assert.Equal(ZoneColours.Low, popup.meterFill!.GetComponent<Image>()!.color);
        Assert.Equal(Localer.GetText("NoMoveBonus"), popup.movesText!.text);
        // Exactly the price, so equality must be enough to enable the button. The zone is closed
        // and reopened so that the popup is filled again with the new gold.
        player.Gold = 2700;
        view.OnZonesPanelClick(ZoneTypes.Entrance); // closes
        view.OnZonesPanelClick(ZoneTypes.Entrance);
        Assert.True(popup.button.interactable);
        return popup;
    }

    /// <summary>Full health: no price, no button, the short background; the green bonus text. 25: the yellow alert; 0: the red one and the moves malus.</summary>
    private static void AFullZoneShowsNoPriceAndTheBonusAWornOutOneItsAlerts(RestoreScript view, RestorePopupScript popup)
    {
        view.OnZonesPanelClick(ZoneTypes.Outer_wall);
        Assert.False(popup.button!.gameObject.activeSelf);
        Assert.False(popup.costToRepair!.activeSelf);
        Assert.Equal(RestorePopupScript.CUT_BACKGROUND_HEIGHT, popup.background!.sizeDelta.y);
        Assert.Equal("100%", popup.proc!.text);
        Assert.StartsWith("<color=#00FF00>+3 </color>", popup.movesText!.text);
        // Moving straight from zone to zone reuses the same popup, so each step also checks that
        // the alert of the other kind is off.
        view.OnZonesPanelClick(ZoneTypes.Residence);
        Assert.True(popup.yellowAlertImage!.activeSelf);
        Assert.False(popup.redAlertImage!.activeSelf);
        view.OnZonesPanelClick(ZoneTypes.Towers);
        Assert.True(popup.redAlertImage.activeSelf);
        Assert.False(popup.yellowAlertImage.activeSelf);
        Assert.StartsWith("<color=#FF0000>-5 </color>", popup.movesText.text);
        // Makes sure a fire is burning before the repair; without it, the later check that the
        // fire is out would pass for nothing.
        Assert.Contains(view.upgradeElements.Values, e => e.zoneType == ZoneTypes.Towers && e.fireEffect != null);
    }

    /// <summary>The repair: paid, full health, a new decay step, the view's grace; its fire goes out.</summary>
    private static void ARepairPaysHealsAndPutsTheFireOut(GameRun run, RestoreScript view, RestorePopupScript popup, UserData player)
    {
        player.Gold = 10000;
        // Towers is still open from the helper before, so the first call closes it and the second
        // opens it with the new gold. The price is 0.45 of 100 missing points at 100 gold each,
        // 4500.
        view.OnZonesPanelClick(ZoneTypes.Towers);
        view.OnZonesPanelClick(ZoneTypes.Towers);
        Assert.Equal("4500", popup.price!.text);
        // With the stored profile deleted, whatever is read back after the hammer check must have
        // been written by the repair or later.
        PlayerPrefs.DeleteKey(Consts.APP_NAME);
        run.Click(popup.button!.gameObject);
        var record = player.CastlesData[0];
        Assert.Equal(10000 - 4500, player.Gold);
        Assert.Equal(100, record._zonesState[ZoneTypes.Towers]);
        // Only the range of the new step is fixed, 10 to 14, the same range a newly made record
        // gets.
        Assert.InRange(record._zonesDerelict[ZoneTypes.Towers], 10, 14);
        Assert.Equal(view.RepairGraceCount, record._notDerelictCounter[ZoneTypes.Towers]);
        Assert.InRange(view.RepairGraceCount, 1, 3);
        Assert.Equal("100%", popup.proc!.text);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), popup.meterFill!.GetComponent<Image>()!.color);
        Assert.True(popup.gameObject.activeSelf);
        Assert.DoesNotContain(view.upgradeElements.Values, e => e.zoneType == ZoneTypes.Towers && e.fireEffect != null);
    }

    /// <summary>The mason's hammer strikes three times with sparks, its dust stops, it fades, and the effect goes 10 s later; the repair was saved with the gold.</summary>
    private static void TheMasonsHammerStrikesAndTheRepairIsSaved(GameRun run)
    {
        var hammerEffect = run.Find("HammerAnim");
        var hammer = hammerEffect.GetComponentInChildren<Cobbleroam.Effects.HammerAnimController>()!;
        var sparks = hammer.EmitedParticles.Single();
        Assert.True(run.Until(() => hammer.Strikes == 1, 1f));
        Assert.True(sparks.particleCount >= hammer.EmitCount);
        Assert.True(run.Until(() => hammer.Strikes == 3, 2f));
        // One more second after the third strike, to show that no fourth follows.
        run.Seconds(1f);
        Assert.Equal(3, hammer.Strikes);
        Assert.Equal(0f, hammer.DustParticles.Single().emission.rateOverTime.constant);
        Assert.True(hammer.GetComponent<Engine.Rendering.SpriteRenderer>()!.color.a < 0.01f);
        Assert.True(hammerEffect != null);
        // The variable is never reassigned, so this relies on the engine's comparison treating a
        // destroyed object as null.
        Assert.True(run.Until(() => hammerEffect == null, 10.5f), "the hammer effect is still there");
        // The profile is stored as compressed JSON under one key, so finding the 5500 gold left
        // and the healed zone in it shows that payment and repair reached the same save.
        GZipHelper.Decompress(PlayerPrefs.GetString(Consts.APP_NAME), out var json);
        var saved = SaveJson.Deserialize<StandaloneSavedData>(json)!.User!;
        Assert.Equal(5500, saved.Gold);
        Assert.Equal(100, saved.CastlesData[0]._zonesState[ZoneTypes.Towers]);
    }

    /// <summary>A factor of 0 gives nothing to pay and no button to press.</summary>
    private static void AFactorOfZeroGivesNothingToPay(RestoreScript view, RestorePopupScript popup, UserData player)
    {
        // Entrance is still at 40, so the zero price comes from the factor alone, and the button
        // stays disabled although the player has gold.
        player.REPAIR_COST_FACTOR_CASTLE = 0f;
        view.OnZonesPanelClick(ZoneTypes.Entrance);
        Assert.Equal("0", popup.price!.text);
        Assert.False(popup.button!.interactable);
    }

    /// <summary>
    /// The price is factor × missing points × 100, so 0.25 at health 99 gives 25. The first row is
    /// the delicate one: 0.45 as a float lies slightly below 0.45, and in double precision the
    /// product stays just under 2700, which a cast to int would cut to 2699.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 40, 2700)]
    [InlineData(0.25f, 99, 25)]
    [InlineData(0.3f, 100, 0)]
    [InlineData(0.33f, 0, 3300)]
    public void The_repair_price_is_counted_in_single_precision(float factor, int health, int price) =>
        Assert.Equal(price, RestorePopupScript.RepairPrice(factor, health));

    /// <summary>
    /// Each axis is limited on its own: (900, 500) comes back as (720, 400), while (0, -500) keeps
    /// its x and is only raised to -150. A point already inside is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 200f, 100f, 0f, 0f)]
    [InlineData(-900f, 0f, 200f, 100f, -720f, 0f)]
    [InlineData(900f, 500f, 200f, 100f, 720f, 400f)]
    [InlineData(0f, -500f, 440f, 350f, 0f, -150f)]
    public void The_popup_is_kept_inside_the_canvas(float x, float y, float w, float h, float cx, float cy)
    {
        var p = RestorePopupScript.Clamp(new Vector2(x, y), w, h);
        Assert.Equal(cx, p.x);
        Assert.Equal(cy, p.y);
    }
}
