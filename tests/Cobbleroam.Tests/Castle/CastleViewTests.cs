/*
 * Drives the castle screen through a running game and checks how the castle picture follows the
 * saved castle record, from previews and purchases to completion, decay, repair and weather. The
 * tests that need the screen boot a run, go through ToCastle, and read the castle on show through
 * View; a record is shaped after the first visit, and the screen is then opened again so that the
 * picture is built from it. Actions go in as clicks, direct calls to the view or raised events,
 * and game time moves on when the run is told to advance. Player, events and saved preferences are
 * static state, so handlers added here are taken off in finally blocks. The theories on bands,
 * prices, clamping and camera size call static methods and need no run.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Castle.CastleRun;
using CastleState = Cobbleroam.Profile.CastleData.CastleUpgradeState;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Tests.Castle;

/// <summary>The castle picture, its builds, completion, zones and repair, booted from the real start scene.</summary>
public sealed class CastleViewTests
{
    /// <summary>
    /// The order matters: Restored pairs its health arguments with this array by position, so
    /// Restored(70, 40, 15, 0) means entrance 70, outer wall 40, residence 15 and towers 0.
    /// </summary>
    private static readonly ZoneTypes[] Zones = { ZoneTypes.Entrance, ZoneTypes.Outer_wall, ZoneTypes.Residence, ZoneTypes.Towers };

    /// <summary>
    /// This Boot and the ToCastle below hide the members of the same names that the static using of
    /// CastleRun would bring in, so plain calls in this class land here.
    /// </summary>
    private static GameRun Boot(Action<UserData>? profile = null) => CastleRun.Boot(12, profile, settled: true);

    // A quest window that has come to rest with its Accept button.
    private static bool Accepting(GameRun run) =>
        EngineObject.FindObjectsOfType<Cobbleroam.Rewards.QuestWindowUIController>().Any(w => w.IsShowing()) &&
        EngineObject.FindObjectsOfType<Transform>(true).Any(t => t.name == "ButtonAccept" && t.gameObject.activeInHierarchy);

    /// <summary>To the castle screen; the records made there are shaped and the screen opened again.</summary>
    private static void ToCastle(GameRun run, Action<List<CastleData>>? shape = null)
    {
        // The castle records are made during this first visit, so shaping has to wait for its
        // chain to end.
        ToCastleAndChainEnd(run);
        // Without a shape there is one visit and the records stay as the game made them. With one
        // the screen is opened a second time, so a view taken before this call must not be kept.
        if (shape != null) Revisit(run, p => shape(p.CastlesData));
    }

    /// <summary>Castle 0 finished, the others locked, its zones at the given health.</summary>
    private static Action<List<CastleData>> Restored(params int[] health) => castles =>
    {
        // Both the upgrades and the castle's own state are set, since the record holds them
        // separately.
        foreach (var s in castles[0].upgradesStates) s.elementState = ElementState.finished;
        castles[0].castleState = CastleState.finished;
        // Fewer than four values leave the remaining zones at the health they had; a fifth would
        // run past the end of Zones and throw.
        for (int z = 0; z < health.Length; z++) castles[0]._zonesState[Zones[z]] = health[z];
    };

    /// <summary>
    /// Reads the controller's current castle at each call, because opening the screen again or
    /// switching castles puts another view there.
    /// </summary>
    private static RestoreScript View(GameRun run) => run.Gm.castlesUpgradesController!.currentCastle!;

    [Fact]
    public void The_picture_is_built_from_the_record_previews_an_upgrade_and_builds_it_when_bought()
    {
        using var run = Boot(p => p.Gold = 1000);
        // One entry is bought and the castle stays unfinished, which gives the three kinds of
        // element checked below: 1 bought, 8 with both looks and 3 with the ruin alone, 12 in
        // total.
        ToCastle(run, castles => castles[0].upgradesStates[0].elementState = ElementState.waitingForQueue);
        var view = View(run);
        var states = GameManager.Player!.CastlesData[0].upgradesStates;
        Assert.Equal(12, view.upgradeElements.Count);
        // The bought one in its finished look only; the next eight not built with both looks, the finished one
        // hidden; the last three in their ruin alone.
        var bought = view.upgradeElements[states[0].upgradeName];
        // The ruin of a bought upgrade is absent from the list, not merely hidden.
        Assert.Empty(bought.startUpgradeSprites);
        Assert.All(bought.finishUpgradeSprites, p => Assert.True(p.activeSelf));
        // Single also checks that each look consists of exactly one piece, as it throws on none or
        // on several.
        foreach (var s in states.Skip(1).Take(RestoreScript.TWO_LOOK_LIMIT))
        {
            var e = view.upgradeElements[s.upgradeName];
            Assert.True(e.startUpgradeSprites.Single().activeSelf);
            Assert.False(e.finishUpgradeSprites.Single().activeSelf);
        }
        foreach (var s in states.Skip(1 + RestoreScript.TWO_LOOK_LIMIT))
        {
            var e = view.upgradeElements[s.upgradeName];
            Assert.True(e.startUpgradeSprites.Single().activeSelf);
            // Past the limit the finished look does not exist yet; it is made when a preview first
            // asks for it, as the test of the later castles shows.
            Assert.Empty(e.finishUpgradeSprites);
        }
        Assert.All(view.upgradeElements.Values, e => Assert.All(e.ShownRenderers(), r => Assert.NotNull(r.sprite)));

        // Touching an item previews its finished look with an outline on the castle and on the panel's icon;
        // another item puts the first back in its ruin.
        var panel = run.Find("RestorePanel").GetComponent<RestorePanel>()!;
        var outline = run.Gm.castlesUpgradesController!.GetComponent<SpriteOutlineManager>()!;
        var second = panel.VisibleItems[1]!;
        var third = panel.VisibleItems[2]!;
        run.Click(second.gameObject);
        var a = view.upgradeElements[second.UpgradeName];
        Assert.Same(a, view.selectedUpgradeElement);
        Assert.True(a.finishUpgradeSprites.Single().activeSelf);
        Assert.False(a.startUpgradeSprites.Single().activeSelf);
        // Sequences are compared item by item, so the outline must hold the same renderers in the
        // same order.
        Assert.Equal(a.FinishRenderers(), outline.Outlined);
        Assert.Same(second.Icon, outline.uiImage);
        // Selecting another item has to undo the first preview, otherwise an unpaid upgrade would
        // go on looking built.
        run.Click(third.gameObject);
        Assert.True(a.startUpgradeSprites.Single().activeSelf);
        Assert.False(a.finishUpgradeSprites.Single().activeSelf);
        var b = view.upgradeElements[third.UpgradeName];
        Assert.Same(b, view.selectedUpgradeElement);

        // Buying it: the ruin goes, its dust rises from the new piece for 3 s and is gone a little later.
        run.Click(run.Find("ButtonBuy"));
        // A purchase ends the preview: selection and outline are cleared, while the finished piece
        // stays up and the ruin leaves its list for good.
        Assert.Null(view.selectedUpgradeElement);
        Assert.Empty(outline.Outlined);
        Assert.Empty(b.startUpgradeSprites);
        Assert.True(b.finishUpgradeSprites.Single().activeSelf);
        var dust = b.upgradePlayingParticles.Single();
        Assert.Equal(Engine.Particles.ParticleSystemShapeType.Sprite, dust.GetComponent<Engine.Particles.ParticleSystem>()!.shape.shapeType);
        // The dust takes its emission shape from the very sprite of the new piece, so it rises
        // from that piece's outline.
        Assert.Same(b.finishUpgradeSprites[0].GetComponent<Engine.Rendering.SpriteRenderer>()!.sprite,
            dust.GetComponent<Engine.Particles.ParticleSystem>()!.shape.sprite);
        Assert.Equal(1, GameManager.Player!.BoughtUpgradesCounter);
        run.Seconds(3.2f);
        // The element drops the dust from its playing list after about 3 s, but the object
        // outlives that and is checked again at 7.4 s.
        Assert.Empty(b.upgradePlayingParticles);
        run.Seconds(4.2f);
        // The local variable still holds its reference, so this can be true only because the
        // engine's == treats a destroyed object as null; Assert.Null would look at the bare
        // reference and fail.
        Assert.True(dust == null);
        Assert.Empty(run.Missing);
    }

    [Fact]
    public void The_last_upgrade_plays_the_completion_and_the_restored_castle_shows_its_zones()
    {
        // The castle is not finished yet: its closing dialogue is still to come.
        using var run = CastleRun.Boot(12, p => p.Gold = 5000, settled: true,
            afterSettling: p => p.dialoguesSavingData.RemoveAll(d => d.dialogueName == Consts.DialoguesNames.QuestDialogue_44));
        // One purchase is left to make. The three waiting entries and the last one form a full
        // batch of four, so buying it completes the batch and with it the castle.
        ToCastle(run, castles =>
        {
            var states = castles[0].upgradesStates;
            // Indices 0 to 7 are finished, 8 to 10 are paid for and waiting, and 11 is for sale.
            for (int i = 0; i < 12; i++) states[i].elementState = i < 8 ? ElementState.finished : i < 11 ? ElementState.waitingForQueue : ElementState.available;
        });
        var player = GameManager.Player!;
        var view = View(run);
        var zonesPanel = run.Gm.castlesUpgradesController!.ZonesPanel!;
        Assert.False(zonesPanel.gameObject.activeSelf); // hidden while the castle is being restored
        int userChanged = 0;
        EventController.MethodContainer h = _ => userChanged++;
        // The event is static, so the handler would go on counting in later tests if the finally
        // block did not remove it.
        EventManager.OnUserChangedEvent += h;
        try
        {
            var panel = run.Find("RestorePanel").GetComponent<RestorePanel>()!;
            // The strip stands at the last batch, whose first entry is index 8, so slot 3 is index
            // 11, the upgrade still for sale.
            run.Click(panel.VisibleItems[3]!.gameObject);
            run.Click(run.Find("ButtonBuy"));
            // Every upgrade now in its finished look, the zones take clicks, the zone panel shows its bars.
            Assert.All(view.upgradeElements.Values, e => Assert.Empty(e.startUpgradeSprites));
            Assert.True(view.TowersZone!.activeSelf);
            Assert.True(zonesPanel.gameObject.activeSelf);
            // The bar's width is its horizontal scale, health divided by 100: full health gives 1,
            // and 40 gives 0.4 in the decay test.
            Assert.Equal(1f, zonesPanel.TowersZoneFiller!.transform.localScale.x);
            Assert.Equal(ZoneColours.High, zonesPanel.TowersZoneFiller.color);
            Assert.NotNull(zonesPanel.TowersZoneIcon!.sprite);
            // 4 s later the fireworks, and 1 s after them the counters hear of it.
            run.Seconds(3.8f);
            // The checks at 3.8 s and 4.2 s enclose the 4 s delay, so fireworks that start too
            // early fail as well as late ones.
            Assert.Null(view.Fireworks);
            run.Seconds(0.4f);
            Assert.NotNull(view.Fireworks);
            Assert.Equal(player.CurrentLevelNumber + 1, player.FinleaDialogLevelNumber);
            // The counters must not hear of the change together with the fireworks; the event
            // comes a second later, about 5 s after the purchase, and the check at 5.3 s expects
            // it exactly once.
            Assert.Equal(0, userChanged);
            run.Seconds(1.1f);
            Assert.Equal(1, userChanged);
            // Rockets go up by turns while the closing dialogue lasts; its end stops the launches, the night lifts and
            // the show has gone 10 s later.
            var show = view.Fireworks!.GetComponent<FireworksController>()!;
            run.Seconds(3f);
            Assert.True(show.Launches >= 4, show.Launches + " rockets");
            Assert.False(show.Ending);
            Cobbleroam.Tests.Guidance.DialogueDirectorTests.PlayThrough(run, Consts.DialoguesNames.QuestDialogue_44);
            Assert.True(run.Until(() => show.Ending, 1f));
            // The count is taken once the show is ending, so that the equal count 3 s later proves
            // the launches have stopped.
            var launched = show.Launches;
            Assert.NotNull(EngineObject.FindObjectsOfType<RestoreNightToDayEffect>().SingleOrDefault());
            run.Seconds(3f);
            Assert.Equal(launched, show.Launches);
            // With the 3 s already passed this allows 11 s in all, enough for a show that goes
            // away 10 s after its end begins.
            Assert.True(run.Until(() => view.Fireworks == null, 8f));
        }
        finally { EventManager.OnUserChangedEvent -= h; }
        Assert.Equal(CastleState.available, player.CastlesData[1].castleState);
        Assert.Empty(run.Missing);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: above 75 there is no decay, 51 to 75 gives cracks,
    /// 26 to 50 rubble with smoke and flame, and 25 or less fire.
    /// </summary>
    [Theory]
    [InlineData(100, DecayLook.None)]
    [InlineData(76, DecayLook.None)]
    [InlineData(75, DecayLook.Crack)]
    [InlineData(51, DecayLook.Crack)]
    [InlineData(50, DecayLook.RubbleSmokeAndFlame)]
    [InlineData(26, DecayLook.RubbleSmokeAndFlame)]
    [InlineData(25, DecayLook.Fire)]
    [InlineData(0, DecayLook.Fire)]
    public void A_zone_health_band_picks_its_decay_effects(int health, DecayLook look) => Assert.Equal(look, UpgradeElement.LookFor(health));

    [Fact]
    public void A_decayed_castle_shows_cracks_rubble_smoke_and_fire_by_zone_and_its_bars_in_band_colours()
    {
        using var run = Boot();
        // One zone for each decayed band, with two in the lowest: 70 cracks, 40 is rubble, and
        // both 15 and 0 burn.
        ToCastle(run, Restored(70, 40, 15, 0));
        var view = View(run);
        var elements = view.upgradeElements.Values.ToList();
        // Elements are narrowed to those with decay data, since a zone also holds pieces such as
        // doors or windows that show no effect however low its health falls.
        List<UpgradeElement> Of(ZoneTypes z) => elements.Where(e => e.zoneType == z && e.NeedDerelict).ToList();
        // Assert.All passes on an empty list, so without this check the entrance assertions could
        // succeed having looked at nothing.
        Assert.NotEmpty(Of(ZoneTypes.Entrance));
        Assert.All(Of(ZoneTypes.Entrance), e => { Assert.NotNull(e.crackEffect); Assert.Null(e.fireEffect); });
        Assert.All(Of(ZoneTypes.Outer_wall), e => { Assert.NotNull(e.derelictEffect); Assert.NotNull(e.smokeEffect); Assert.Null(e.crackEffect); });
        Assert.All(Of(ZoneTypes.Residence).Concat(Of(ZoneTypes.Towers)), e => { Assert.NotNull(e.fireEffect); Assert.Null(e.smokeEffect); });
        // Upgrades without decay data (the doors, the windows, the banners) show nothing at any health.
        Assert.All(elements.Where(e => !e.NeedDerelict && !e.NeedFire && !e.NeedSmoke),
            e => Assert.Null(e.crackEffect ?? e.derelictEffect ?? e.smokeEffect ?? e.fireEffect ?? e.singlefireEffect));
        var rubble = Of(ZoneTypes.Outer_wall)[0];
        var order = rubble.finishUpgradeSprites[0].GetComponent<Engine.Rendering.SpriteRenderer>()!.sortingOrder;
        // Rubble must be drawn above the piece it lies on, six steps higher in sorting order: a
        // piece at 10 puts its rubble at 16.
        Assert.All(rubble.derelictEffect!.GetComponentsInChildren<Engine.Rendering.SpriteRenderer>(), r => Assert.Equal(order + 1 + 5, r.sortingOrder));

        var zp = run.Gm.castlesUpgradesController!.ZonesPanel!;
        // The bars follow the same bands as the effects: 70 is Mid, 40 is Low and 15 is Critical,
        // while a full bar is High.
        Assert.Equal(ZoneColours.Mid, zp.EntranceZoneFiller!.color);
        Assert.Equal(ZoneColours.Low, zp.OuterWallZoneFiller!.color);
        Assert.Equal(ZoneColours.Critical, zp.ResidenceZoneFiller!.color);
        Assert.Equal(0.4f, zp.OuterWallZoneFiller.transform.localScale.x, 3);
        // It comes and goes with the head-up display.
        var group = zp.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.alpha);
        Helpers.ShowUISet(false, false, new List<Type>());
        // Hiding takes effect at once, as no frame passes before this check; showing again is a
        // fade and gets 0.4 s below.
        Assert.Equal(0f, group.alpha);
        // A panel with alpha 0 would still catch clicks, so its raycasts have to be off too.
        Assert.False(group.blocksRaycasts);
        Helpers.ShowUISet(true, true, null);
        run.Seconds(0.4f);
        Assert.Equal(1f, group.alpha);
        Assert.Empty(run.Missing);
    }

    [Fact]
    public void Zones_open_and_move_the_repair_popup_and_a_window_or_the_background_closes_it()
    {
        using var run = Boot();
        ToCastle(run, Restored(100, 100, 100, 100));
        var view = View(run);
        int towersPopups = 0;
        // Each highlight event is kept as a pair of its zone and its turn-off flag, so the order
        // of events can be checked after the clicks.
        var highlights = new List<(object? zone, object? off)>();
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
            // This event belongs to the towers' popup and is counted here after a single opening.
            Assert.Equal(1, towersPopups);
            var outline = run.Gm.castlesUpgradesController!.GetComponent<SpriteOutlineManager>()!;
            Assert.Equal(view.ZoneRenderers(ZoneTypes.Towers), outline.SingleOutlined);
            Assert.True(run.Gm.castlesUpgradesController.ZonesPanel!.animate);

            // Another zone moves the selection; the same zone again closes it.
            run.Click(run.Find("ResidenceZoneButton"));
            // The popup is moved and refilled, not created anew: the reference taken for the
            // towers now reads Residence.
            Assert.Equal(ZoneTypes.Residence, view.selectedZoneType);
            Assert.Equal("Residence", popup.titleText.text);
            Assert.Equal(view.ZoneRenderers(ZoneTypes.Residence), outline.SingleOutlined);
            run.Click(run.Find("ResidenceZoneButton"));
            Assert.Equal(ZoneTypes.None, view.selectedZoneType);
            Assert.False(popup.gameObject.activeSelf);
            // Closing must undo everything that opening did: selection, popup, outline and the
            // panel's animation.
            Assert.Empty(outline.SingleOutlined);
            Assert.False(run.Gm.castlesUpgradesController.ZonesPanel.animate);

            // A click on the castle's background closes an open zone.
            run.Click(run.Find("EntranceZoneButton"));
            Assert.True(popup.gameObject.activeSelf);
            // The handler is called directly, so this checks what a background click does and not
            // whether the pointer reaches the background.
            view.Backs[0]!.GetComponent<ZoneClick>()!.OnMouseUpAsButton();
            Assert.False(popup.gameObject.activeSelf);

            // A press on the picture itself: the left tower selects the towers, the sky beside the castle nothing.
            var tower = view.upgradeElements["castle1_tower_left"].finishUpgradeSprites[0].GetComponent<Engine.Rendering.SpriteRenderer>()!;
            Assert.True(tower.TryGetWorldBounds(out var box));
            // The press goes through the camera to a real screen point, at the middle of the
            // tower's width and three tenths of its height from box.y, so picking by position is
            // tested as well.
            run.Backend.ClickAt(Engine.Rendering.Camera.main!.WorldToScreenPoint(new Vector3(box.center.x, box.y + box.height * 0.3f, 0f)));
            run.Frames(3);
            Assert.Equal(ZoneTypes.Towers, view.selectedZoneType);
            run.Backend.ClickAt(Engine.Rendering.Camera.main.WorldToScreenPoint(new Vector3(-7.5f, 3.5f, 0f)));
            run.Frames(3);
            // The sky is not the castle's background: a press there selects nothing and also
            // leaves the open zone open.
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
            // The view is called directly, past the button, so the refusal while a window is open
            // has to come from the view itself.
            view.OnZonesPanelClick(ZoneTypes.Towers);
            Assert.Equal(ZoneTypes.None, view.selectedZoneType);
        }
        finally
        {
            EventManager.OnTowersRestorePopupCreated -= t;
            EventManager.OnZoneHighlightNeeded -= hl;
        }
        // The first recorded event is the opening click on the towers. The casts make both sides
        // objects, so the boxed values are compared.
        Assert.Equal((object)ZoneTypes.Towers, highlights[0].zone);
        Assert.Equal((object)false, highlights[0].off);
        Assert.Empty(run.Missing);
    }

    [Fact]
    public void The_repair_popup_shows_price_moves_and_alerts_and_a_repair_pays_heals_and_saves_together()
    {
        // The gold is one short of the 2700 that the entrance repair will cost, which tests the
        // limit exactly.
        using var run = Boot(p => p.Gold = 2699);
        ToCastle(run, Restored(40, 100, 25, 0));
        var player = GameManager.Player!;
        // The factor has to be set before the popup opens, because the price is worked out from it
        // on opening.
        player.REPAIR_COST_FACTOR_CASTLE = 0.45f;
        var view = View(run);
        view.OnZonesPanelClick(ZoneTypes.Entrance);
        var popup = view.testMeter!;
        // 0.45 of 60 missing points at 100 gold each: 2700 in single precision; 2699 gold is one short.
        Assert.Equal("2700", popup.price!.text);
        Assert.False(popup.button!.interactable);
        Assert.Equal(Color.white, popup.buttonText!.color);
        Assert.Equal(RestorePopupScript.FULL_BACKGROUND_HEIGHT, popup.background!.sizeDelta.y);
        Assert.Equal("40%", popup.proc!.text);
        Assert.Equal(ZoneColours.Low, popup.meterFill!.GetComponent<Image>()!.color);
        Assert.Equal(Localer.GetText("NoMoveBonus"), popup.movesText!.text);
        player.Gold = 2700;
        // New gold alone does not refresh an open popup here; clicking the selected zone closes it
        // and the next click opens it with the button judged afresh.
        view.OnZonesPanelClick(ZoneTypes.Entrance); // closes
        view.OnZonesPanelClick(ZoneTypes.Entrance);
        Assert.True(popup.button.interactable);

        // Full health: no price, no button, the short background; the green bonus text.
        view.OnZonesPanelClick(ZoneTypes.Outer_wall);
        Assert.False(popup.button.gameObject.activeSelf);
        Assert.False(popup.costToRepair!.activeSelf);
        Assert.Equal(RestorePopupScript.CUT_BACKGROUND_HEIGHT, popup.background.sizeDelta.y);
        Assert.Equal("100%", popup.proc.text);
        // Full health earns three moves, 40 earned none above, and 0 costs five below.
        Assert.StartsWith("<color=#00FF00>+3 </color>", popup.movesText.text);
        // 25: the yellow alert; 0: the red one and the moves malus.
        view.OnZonesPanelClick(ZoneTypes.Residence);
        Assert.True(popup.yellowAlertImage!.activeSelf);
        Assert.False(popup.redAlertImage!.activeSelf);
        view.OnZonesPanelClick(ZoneTypes.Towers);
        Assert.True(popup.redAlertImage.activeSelf);
        Assert.False(popup.yellowAlertImage.activeSelf);
        Assert.StartsWith("<color=#FF0000>-5 </color>", popup.movesText.text);
        // The fire is confirmed before the repair, so that its absence afterwards means the repair
        // put it out.
        Assert.Contains(view.upgradeElements.Values, e => e.zoneType == ZoneTypes.Towers && e.fireEffect != null);

        // The repair: paid, full health, a new decay step, the view's grace; saved with the gold; its fire goes out.
        player.Gold = 10000;
        // The towers are already selected, so the first call closes the popup and the second
        // reopens it against the new gold.
        view.OnZonesPanelClick(ZoneTypes.Towers);
        view.OnZonesPanelClick(ZoneTypes.Towers);
        // All 100 points are missing: 0.45 * 100 * 100 = 4500.
        Assert.Equal("4500", popup.price.text);
        // Dropping the earlier save means that the profile read at the end must have been written
        // by the repair or after it.
        PlayerPrefs.DeleteKey(Consts.APP_NAME);
        run.Click(popup.button.gameObject);
        var record = player.CastlesData[0];
        Assert.Equal(10000 - 4500, player.Gold);
        Assert.Equal(100, record._zonesState[ZoneTypes.Towers]);
        // A repair draws a new decay step for the zone, 10 to 14 points, and gives it a grace of 1
        // to 3, so the ranges are checked instead of fixed values.
        Assert.InRange(record._zonesDerelict[ZoneTypes.Towers], 10, 14);
        Assert.Equal(view.RepairGraceCount, record._notDerelictCounter[ZoneTypes.Towers]);
        Assert.InRange(view.RepairGraceCount, 1, 3);
        Assert.Equal("100%", popup.proc.text);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), popup.meterFill.GetComponent<Image>()!.color);
        Assert.True(popup.gameObject.activeSelf);
        Assert.DoesNotContain(view.upgradeElements.Values, e => e.zoneType == ZoneTypes.Towers && e.fireEffect != null);
        // The mason's hammer strikes three times with sparks, its dust stops, it fades, and the effect goes 10 s later.
        var hammerEffect = run.Find("HammerAnim");
        var hammer = hammerEffect.GetComponentInChildren<Cobbleroam.Effects.HammerAnimController>()!;
        var sparks = hammer.EmitedParticles.Single();
        Assert.True(run.Until(() => hammer.Strikes == 1, 1f));
        Assert.True(sparks.particleCount >= hammer.EmitCount);
        Assert.True(run.Until(() => hammer.Strikes == 3, 2f));
        run.Seconds(1f);
        // A further second without a fourth strike shows that the hammer stops at three.
        Assert.Equal(3, hammer.Strikes);
        Assert.Equal(0f, hammer.DustParticles.Single().emission.rateOverTime.constant);
        Assert.True(hammer.GetComponent<Engine.Rendering.SpriteRenderer>()!.color.a < 0.01f);
        Assert.True(hammerEffect != null);
        Assert.True(run.Until(() => hammerEffect == null, 10.5f), "the hammer effect is still there");
        GZipHelper.Decompress(PlayerPrefs.GetString(Consts.APP_NAME), out var json);
        var saved = SaveJson.Deserialize<StandaloneSavedData>(json)!.User!;
        // Gold and health are read from the same save: 10000 - 4500 = 5500 next to a healed zone,
        // so neither was stored without the other.
        Assert.Equal(5500, saved.Gold);
        Assert.Equal(100, saved.CastlesData[0]._zonesState[ZoneTypes.Towers]);

        // A factor of 0 gives nothing to pay and no button to press.
        player.REPAIR_COST_FACTOR_CASTLE = 0f;
        // The entrance is still at 40, so the price of 0 comes from the factor and not from full
        // health.
        view.OnZonesPanelClick(ZoneTypes.Entrance);
        Assert.Equal("0", popup.price.text);
        Assert.False(popup.button.interactable);
        Assert.Empty(run.Missing);
    }

    /// <summary>
    /// The price is factor * missing points * 100. As a float, 0.45 lies slightly below its written
    /// value, so in double precision 60 missing points come to just under 2700 and would be cut to
    /// 2699; float arithmetic rounds the product to 2700.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 40, 2700)]
    [InlineData(0.25f, 99, 25)]
    [InlineData(0.3f, 100, 0)]
    [InlineData(0.33f, 0, 3300)]
    public void The_repair_price_is_counted_in_single_precision(float factor, int health, int price) =>
        Assert.Equal(price, RestorePopupScript.RepairPrice(factor, health));

    /// <summary>
    /// The arguments are position, popup size and expected position. Across, a popup 200 wide stops
    /// at 720 on either side. Up and down, the rows fit a limit of 500 less the popup's height: 400
    /// for a height of 100, 150 for 350.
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

    /// <summary>
    /// Three rows follow resolution / (200 * aspect): 1920 / (200 * 16/9) = 5.4, for instance. At
    /// aspect 2.0 that would give 5.6, but 5.9 is expected, so wide screens are a case of their
    /// own.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 2240f, 5.9f)]
    [InlineData(1.35f, 2112f, 7.82f)]
    [InlineData(16f / 9f, 1920f, 5.4f)]
    [InlineData(1.25f, 2240f, 8.96f)]
    public void The_camera_fits_the_screen_shape(float aspect, float resolution, float size)
    {
        Assert.Equal(resolution, UpgradesCameraScaller.HorizontalResolution(aspect));
        Assert.Equal(size, UpgradesCameraScaller.Size(aspect, resolution), 2);
    }

    [Fact]
    public void A_renamed_upgrade_keeps_its_saved_progress()
    {
        var set = new CastleUpgradesSO();
        set.castleUpgradeItems.Add(new CastleUpgradeItemSOData { upgradeName = "castle1_gate_doors" });
        // The braces after formerNames add to the list the item already has; they do not assign a
        // new one.
        set.castleUpgradeItems.Add(new CastleUpgradeItemSOData { upgradeName = "castle1_wall_west", formerNames = { "castle1_wall_left" } });
        var record = new CastleData();
        record.upgradesStates.Add(new CastleData.UpgradeState { upgradeName = "castle1_gate_doors", elementState = ElementState.finished });
        record.upgradesStates.Add(new CastleData.UpgradeState { upgradeName = "castle1_wall_left", elementState = ElementState.waitingForQueue });
        CastlesUpgradesController.CarryRenamedUpgrades(record, set);
        // The entry is found by its former name and renamed in place, keeping its position and its
        // state; a fresh entry would have lost the paid upgrade.
        Assert.Equal(new[] { "castle1_gate_doors", "castle1_wall_west" }, record.upgradesStates.Select(s => s.upgradeName));
        Assert.Equal(ElementState.waitingForQueue, record.upgradesStates[1].elementState);
        // Once carried over, running again changes nothing.
        CastlesUpgradesController.CarryRenamedUpgrades(record, set);
        Assert.Equal(2, record.upgradesStates.Count);
    }

    /// <summary>
    /// Zones at 60 or more give three moves, 11 to 59 give none, and 10 or less take five. The last
    /// row is 5, 0 and 10 at -5 each and 59 at 0, which makes -15.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 60, 10, 11 }, 1)]     // 3 + 3 - 5 + 0
    [InlineData(new[] { 100, 100, 100, 100 }, 12)]
    [InlineData(new[] { 5, 0, 10, 59 }, -15)]
    public void A_level_starts_with_the_moves_its_castle_zones_give_or_take(int[] health, int change)
    {
        // The level's own move count is measured in a run with unshaped castles, so the test does
        // not depend on what that level is set to.
        var (plain, _) = StartMoves(null);
        var (moves, table) = StartMoves(Restored(health));
        // A penalty greater than the level's moves stops at zero and does not go negative.
        Assert.Equal(Math.Max(0, plain + change), moves);
        // The table has one value per castle; the two that are not restored contribute nothing.
        Assert.Equal(new[] { change, 0, 0 }, table);
    }

    /// <summary>The moves level 12 starts with, after a visit to a castle shaped so (or as a new profile has it).</summary>
    private static (int moves, int[] castleMoves) StartMoves(Action<List<CastleData>>? shape)
    {
        using var run = Boot();
        // An empty shape still counts as one, so the plain run also opens the castle screen twice
        // and both runs take the same path to the board.
        ToCastle(run, shape ?? (_ => { }));
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<Cobbleroam.Board.Control.MatchManager>()!;
        // Moves are read once the map is ready and the level's intro is over; the values are taken
        // out before the run is disposed.
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 8f));
        return (mm.GetBoard()!.MatchBoardData.MoveCount, GameManager.Player!.CastleMoves.Values.ToArray());
    }

    [Fact]
    public void The_weather_is_normal_while_a_castle_waits_and_sunny_once_all_are_restored()
    {
        using var run = Boot();
        ToCastle(run);
        var weather = run.Find("MainMenuFon").GetComponent<WeatherController>()!;
        Assert.Same(weather, run.Gm.castlesUpgradesController!.weatherController);
        Assert.Equal(EWeatherType.Normal, weather.WeatherType);
        // Names are sorted first, so the order in which the routines were started does not matter.
        Assert.Equal(new[] { "NormalSounds", "WindLoop" }, weather.RunningRoutines.OrderBy(n => n));
        // A switch to another castle restarts the same weather.
        weather.TryChangeWeather();
        // Still two routines, not four: choosing the same weather again stops the old ones before
        // starting them anew.
        Assert.Equal(2, weather.RunningRoutines.Count);
        foreach (var c in GameManager.Player!.CastlesData) c.castleState = CastleState.finished;
        weather.TryChangeWeather();
        Assert.Equal(EWeatherType.Sun, weather.WeatherType);
        Assert.Equal(new[] { "WindLoop" }, weather.RunningRoutines);
        // The night-to-day effect asks the weather again half a second after it starts, and fades away.
        weather.ChangeWeather(EWeatherType.Normal);
        var dawn = EngineObject.Instantiate(Engine.Content.Resources.Load<GameObject>("Prefabs/Castle/Effects/NightToDayEffect")!);
        run.Seconds(0.3f);
        // Checks at 0.3 s and 0.6 s enclose the half second after which the effect asks for the
        // weather.
        Assert.Equal(EWeatherType.Normal, weather.WeatherType);
        run.Seconds(0.3f);
        Assert.Equal(EWeatherType.Sun, weather.WeatherType);
        run.Seconds(3f);
        Assert.True(dawn == null);
        // Rain only when asked for: its layer and its loop.
        weather.ChangeWeather(EWeatherType.HeavyRain);
        Assert.Contains("HeavyRainLoop", weather.RunningRoutines);
        Assert.True(weather.HeavyRainObjects!.activeSelf);
        Assert.False(weather.RainObjects!.activeSelf);
        // Bad weather greys the sunny sky, and fair weather takes the grey away again.
        Assert.True(weather.Overcast!.gameObject.activeInHierarchy);
        Assert.Equal(1f, weather.Overcast.color.a);
        weather.ChangeWeather(EWeatherType.Fog);
        Assert.True(weather.Overcast.gameObject.activeInHierarchy && weather.Overcast.color.a < 1f);
        weather.ChangeWeather(EWeatherType.Sun);
        Assert.False(weather.Overcast.gameObject.activeSelf);
        weather.ChangeWeather(EWeatherType.HeavyRain);
        // Stopping from heavy rain, where the sky is fully grey, shows that the overcast is
        // cleared along with the routines.
        weather.StopAll();
        Assert.False(weather.Overcast.gameObject.activeSelf);
        Assert.Empty(weather.RunningRoutines);
        Assert.Empty(run.Missing);
    }

    [Fact]
    public void An_ambient_sound_never_plays_twice_running_while_there_is_a_choice()
    {
        var last = "";
        var two = new[] { "A", "B" };
        // The function stands in for the random draw and returns an index into the candidates.
        // With nothing remembered both are open, so 1 picks B.
        Assert.Equal("B", WeatherController.NextAmbient(two, ref last, (lo, hi) => 1));
        Assert.Equal("B", last);
        // B was played last and is left out, so A is the one candidate and index 0 picks it.
        Assert.Equal("A", WeatherController.NextAmbient(two, ref last, (lo, hi) => 0));
        Assert.Equal("", last); // one candidate is played and not remembered, so the turn after may play either
        Assert.Equal("A", WeatherController.NextAmbient(two, ref last, (lo, hi) => 0));
        last = "";
        // With a single sound there is no choice, so it may repeat; an empty list gives null.
        Assert.Equal("A", WeatherController.NextAmbient(new[] { "A" }, ref last, (lo, hi) => 0));
        Assert.Equal("A", WeatherController.NextAmbient(new[] { "A" }, ref last, (lo, hi) => 0));
        Assert.Null(WeatherController.NextAmbient(Array.Empty<string>(), ref last, (lo, hi) => 0));
    }

    [Fact]
    public void A_player_restores_the_first_castle_piece_by_piece_sees_it_decay_and_repairs_it()
    {
        using var run = Boot(p => p.Gold = 20000);
        // A fixed seed makes the random decay steps the same on each run.
        Engine.Random.InitState(7);
        ToCastle(run);
        var player = GameManager.Player!;
        var states = player.CastlesData[0].upgradesStates;
        // Every upgrade bought through the panel, a batch at a time, waiting for each batch's chains to fall.
        for (int bought = 0; bought < states.Count; bought++)
        {
            var panel = run.Find("RestorePanel").GetComponent<RestorePanel>()!;
            // The wait is long because the fourth purchase of a batch holds the screen for 4 s and
            // then for the scroll and the falling chains. The pattern also skips empty slots, as
            // null does not match it.
            Assert.True(run.Until(() => !GameManager.ButtonsClickBlock && panel.VisibleItems.Any(i => i is { Upgraded: false, _chained: false }), 15f), "nothing for sale after " + bought);
            var item = panel.VisibleItems.First(i => i is { Upgraded: false, _chained: false })!;
            run.Click(item.gameObject);
            run.Click(run.Find("ButtonBuy"));
            Assert.Empty(View(run).upgradeElements[item.UpgradeName].startUpgradeSprites);
        }
        Assert.Equal(CastleState.finished, player.CastlesData[0].castleState);
        run.Seconds(5f);
        Assert.NotNull(View(run).Fireworks);
        var view = View(run);
        Assert.All(view.upgradeElements.Values, e => Assert.True(e.finishUpgradeSprites.All(p => p.activeSelf)));

        // Won levels wear it down after the grace, and the next visit shows it.
        for (int i = 0; i < 7; i++) player.OnWinLevel();
        Assert.InRange(player.REPAIR_COST_FACTOR_CASTLE, 0.4f, 0.5f);
        // Of the seven wins three fall under the grace and four wear the zones down by 10 to 14
        // each, so health ends between 100 - 56 = 44 and 100 - 40 = 60.
        Assert.All(player.CastlesData[0]._zonesState.Values, h => Assert.InRange(h, 100 - 4 * 14, 100 - 4 * 10));
        player.CurrentCastle = 0;
        // The old controller is kept so that the wait below can tell the newly opened screen from
        // the one being left.
        var before = run.Gm.castlesUpgradesController;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        // The next castle's story quests are offered on the way in; the chain goes on once each is accepted.
        int endsBefore = Ends(run);
        Assert.True(run.Until(() => run.Gm.castlesUpgradesController is { } c && c != before && Accepting(run), 8f));
        // The count is capped so that a window which never closes cannot hang the test; the wait
        // inside ends at the next quest or at the chain's end.
        for (int i = 0; i < 4 && Accepting(run); i++)
        {
            run.Click(run.Find("ButtonAccept"));
            run.Until(() => Accepting(run) || Ends(run) > endsBefore, 3f);
        }
        Assert.True(run.Until(() => ChainIdle(run) && Ends(run) > endsBefore && !EngineObject.FindObjectsOfType<Cobbleroam.Rewards.QuestWindowUIController>().Any(), 8f));
        // The second castle is open now, so the screen shows it; the switcher goes back to the first.
        if (View(run).CastleId != 0)
        {
            // The worn first castle's repair hint comes over the switcher first; a tap puts it away.
            var bar = run.Gm.castlesUpgradesController!.CastlesToggle!;
            // The hint's click catcher lies over the switcher, so it has to be tapped away before
            // the castle button can be reached.
            Assert.True(run.Until(() => bar.HintShowing, 3f), "no repair hint for the worn castle");
            run.Click(run.Find("HintClicksCatcher"));
            run.Seconds(0.5f);
            run.Click(run.Find("Button_0"));
            Assert.True(run.Until(() => View(run).CastleId == 0 && !GameManager.ButtonsClickBlock, 5f));
        }
        // The view is fetched again, because the earlier one belonged to the screen before the
        // visit.
        view = View(run);
        Assert.Contains(view.upgradeElements.Values, e => e.crackEffect != null || e.derelictEffect != null || e.fireEffect != null);

        // Repairing every zone heals it and takes the effects away.
        foreach (var zone in Zones)
        {
            view.OnZonesPanelClick(zone);
            // A zone at full health hides its button, so there is nothing to click; the second
            // call on the same zone closes the popup before the next turn.
            if (view.testMeter!.button!.gameObject.activeSelf) run.Click(view.testMeter.button.gameObject);
            view.OnZonesPanelClick(zone);
        }
        Assert.All(player.CastlesData[0]._zonesState.Values, h => Assert.Equal(100, h));
        Assert.All(View(run).upgradeElements.Values, e => Assert.Null(e.crackEffect ?? e.derelictEffect ?? e.smokeEffect ?? e.fireEffect));
        Assert.Empty(run.Missing);
        Assert.DoesNotContain(run.Log, l => l.Contains("can't find resourse") || l.Contains("is missing") || l.Contains("Exception"));
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 20)]
    public void The_later_castles_are_built_from_their_own_sets_with_every_piece_drawn(int id, int upgrades)
    {
        using var run = Boot();
        ToCastle(run, castles =>
        {
            // The castles before this one are finished and it alone is made available, so the
            // screen opens on it.
            for (int c = 0; c < id; c++)
            {
                foreach (var st in castles[c].upgradesStates) st.elementState = ElementState.finished;
                castles[c].castleState = CastleState.finished;
            }
            castles[id].castleState = CastleState.available;
        });
        var view = View(run);
        Assert.Equal(id, view.CastleId);
        Assert.Equal(upgrades, view.upgradeElements.Count);
        Assert.All(view.upgradeElements.Values, e => Assert.All(e.ShownRenderers(), r => Assert.NotNull(r.sprite)));
        // A preview of an upgrade beyond the eight with both looks makes its finished look on first use.
        var far = view.upgradeElements[GameManager.Player!.CastlesData[id].upgradesStates[upgrades - 1].upgradeName];
        Assert.Empty(far.finishUpgradeSprites);
        var e = new EventData("OnChangeUpgradeVariantNeededEvent");
        e.Data["upgrade"] = far.name;
        // The state "f" asks for the finished look and "s" for the ruin; the same event object is
        // sent twice with this value changed.
        e.Data["state"] = "f";
        EventManager.CallOnChangeUpgradeVariantNeededEvent(e);
        Assert.NotNull(far.finishUpgradeSprites.Single().GetComponent<Engine.Rendering.SpriteRenderer>()!.sprite);
        Assert.False(far.startUpgradeSprites.Single().activeSelf);
        e.Data["state"] = "s";
        EventManager.CallOnChangeUpgradeVariantNeededEvent(e);
        Assert.True(far.startUpgradeSprites.Single().activeSelf);
        // After the preview the finished piece is kept and hidden, so the list still holds exactly
        // one.
        Assert.False(far.finishUpgradeSprites.Single().activeSelf);
        Assert.Empty(run.Missing);
    }
}
