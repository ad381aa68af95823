/*
 * Shows a restored castle's zones as buttons, tied to whichever castle the upgrades controller
 * holds. ReInit links panel and castle both ways and loads the button pictures. A click only
 * passes the zone to the castle; the pulse starts separately, when a highlight event arrives, and
 * runs as a coroutine that the next valid highlight event stops. A second event fades the whole
 * panel in or out through its CanvasGroup. Both subscriptions are made in Awake and must be undone
 * in OnDestroy.
 */
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Castle;

/// <summary>
/// The zone panel of a restored castle: a button and a health bar per zone. A button selects its zone on the
/// castle; the selected zone's button pulses.
/// </summary>
public class ZonesPanelScript : Behaviour
{
    /// <summary>
    /// Serves both as the hold between the two colours in Pulse and as the end mark for the slowed
    /// count in ChangeColor.
    /// </summary>
    public const float FADE_TIME = 0.3f;
    public const float CHANGE_COLOR_TIME = 1.0f;

    public Image? TowersZoneFiller, ResidenceZoneFiller, OuterWallZoneFiller, EntranceZoneFiller;
    public Button? TowersZoneButton, ResidenceZoneButton, OuterWallZoneButton, EntranceZoneButton;
    /// <summary>The zone pictures on the buttons.</summary>
    public Image? TowersZoneIcon, ResidenceZoneIcon, OuterWallZoneIcon, EntranceZoneIcon;
    public RestoreScript? restoreScript;
    public Color color1 = new(1f, 0.93f, 0.55f, 1f);
    /// <summary>
    /// Matches the white that OnZoneHighlightNeeded restores; with another value here, a stopped
    /// button would still rest at white.
    /// </summary>
    public Color color2 = Color.white;
    public Image? animatedImage;
    public bool animate;
    private Coroutine? highlightAnimation;

    protected override void Awake()
    {
        var controller = GameManager.InstanceIfExists?.castlesUpgradesController;
        if (controller != null) controller.ZonesPanel = this;
        // With no castle this hides the panel, yet the rest of Awake still attaches the buttons
        // and events.
        ReInit();
        TowersZoneButton?.onClick.AddListener(TowersZoneOnClick);
        ResidenceZoneButton?.onClick.AddListener(ResidenceZoneOnClick);
        OuterWallZoneButton?.onClick.AddListener(OuterWallZoneOnClick);
        EntranceZoneButton?.onClick.AddListener(EntranceZoneOnClick);
        EventManager.OnZoneHighlightNeeded += OnZoneHighlightNeeded;
        EventManager.OnUISwitchNeededEvent += OnUISwitchNeeded;
    }

    /// <summary>
    /// The events are static and would keep calling a destroyed panel, and a running fade would go
    /// on writing its alpha.
    /// </summary>
    protected override void OnDestroy()
    {
        EventManager.OnZoneHighlightNeeded -= OnZoneHighlightNeeded;
        EventManager.OnUISwitchNeededEvent -= OnUISwitchNeeded;
        Tweens.KillTweensOf(gameObject);
        var controller = GameManager.InstanceIfExists?.castlesUpgradesController;
        // Cleared only if it still points here, so a newer panel that has registered itself is
        // kept.
        if (controller != null && controller.ZonesPanel == this) controller.ZonesPanel = null;
    }

    /// <summary>
    /// The panel comes and goes with the rest of the head-up display (it takes no part in the display's "all shown"
    /// count, since it is hidden on a castle still being restored).
    /// </summary>
    public void OnUISwitchNeeded(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("showElements", out var v) || v is not bool show) return;
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        // A missing "animated" entry counts as true; only an explicit false makes the panel jump.
        bool animated = !e.Data.TryGetValue("animated", out var a) || a is not false;
        // Set at once, not at the end of the fade, so a panel fading out no longer takes clicks.
        group.blocksRaycasts = show;
        Tweens.KillTweensOf(gameObject);
        // Starts from the present alpha, so a fade interrupted at 0.4 turns back from 0.4 without
        // a jump.
        if (animated) Tweens.Value(gameObject, group.alpha, show ? 1f : 0f, 0.3f, x => group.alpha = x);
        else group.alpha = show ? 1f : 0f;
    }

    /// <summary>Binds the panel to the castle now on screen.</summary>
    public void ReInit()
    {
        var view = GameManager.InstanceIfExists?.castlesUpgradesController?.currentCastle;
        restoreScript = view;
        // Only the hiding is done here; with a castle present this method does not itself set the
        // panel active.
        if (view == null)
        {
            gameObject.SetActive(false);
            return;
        }
        view.zonesPanel = this;
        view.InitZonesPanel();
        foreach (var (zone, icon) in new[] { (ZoneTypes.Towers, TowersZoneIcon), (ZoneTypes.Residence, ResidenceZoneIcon),
                     (ZoneTypes.Outer_wall, OuterWallZoneIcon), (ZoneTypes.Entrance, EntranceZoneIcon) })
            if (icon != null) icon.sprite = ZoneSprite(view, zone);
    }

    /// <summary>A zone's picture, "castle" + castle number + "_TowersZone" (and the other three) in the castle's art.</summary>
    public static Sprite? ZoneSprite(RestoreScript view, ZoneTypes zone)
    {
        var suffix = zone switch
        {
            ZoneTypes.Towers => "_TowersZone",
            ZoneTypes.Residence => "_ResidenceZone",
            ZoneTypes.Outer_wall => "_OuterWallZone",
            ZoneTypes.Entrance => "_EntranceZone",
            _ => null,
        };
        if (suffix == null) return null;
        // CastleId counts from 0 and the art from 1: id 0 with Towers gives
        // "art/castle/c1/castle1_TowersZone".
        var n = view.CastleId + 1;
        var name = "art/castle/c" + n + "/castle" + n + suffix;
        var sprite = Resources.Load<Sprite>(name);
        if (sprite == null) Debug.LogError("Zone picture '" + name + "' is missing");
        return sprite;
    }

    public void TowersZoneOnClick() => Click(ZoneTypes.Towers);
    public void ResidenceZoneOnClick() => Click(ZoneTypes.Residence);
    public void OuterWallZoneOnClick() => Click(ZoneTypes.Outer_wall);
    public void EntranceZoneOnClick() => Click(ZoneTypes.Entrance);

    /// <summary>
    /// The sound plays even when no castle is bound; the zone is then simply not passed on.
    /// </summary>
    private void Click(ZoneTypes zone)
    {
        MusicManager.playSound("button_click");
        restoreScript?.OnZonesPanelClick(zone);
    }

    public Button? ButtonOf(ZoneTypes zone) => zone switch
    {
        ZoneTypes.Towers => TowersZoneButton,
        ZoneTypes.Residence => ResidenceZoneButton,
        ZoneTypes.Outer_wall => OuterWallZoneButton,
        ZoneTypes.Entrance => EntranceZoneButton,
        _ => null,
    };

    /// <summary>
    /// An event lacking either entry is ignored and leaves the current pulse running. Otherwise the
    /// old pulse is stopped and its button whitened first, so at most one button is highlighted;
    /// "turnOffAnim" true, or a zone without a button, ends there.
    /// </summary>
    public void OnZoneHighlightNeeded(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("zone", out var z) || !e.Data.TryGetValue("turnOffAnim", out var off)) return;
        animate = false;
        if (animatedImage != null) animatedImage.color = Color.white;
        animatedImage = null;
        if (highlightAnimation != null) StopCoroutine(highlightAnimation);
        highlightAnimation = null;
        if (off is true || z is not ZoneTypes zone) return;
        var image = ButtonOf(zone)?.GetComponent<Image>();
        if (image == null || !isActiveAndEnabled) return;
        animatedImage = image;
        animate = true;
        highlightAnimation = StartCoroutine(Pulse(image));
    }

    private IEnumerator Pulse(Image image)
    {
        while (animate)
        {
            yield return ChangeColor(image, color1);
            yield return new WaitForSeconds(FADE_TIME);
            yield return ChangeColor(image, color2);
        }
    }

    private IEnumerator ChangeColor(Image image, Color target)
    {
        float elapsed = 0f;
        while (elapsed < FADE_TIME && animate)
        {
            // Time counts at a third of its speed, so reaching 0.3 takes about 0.9 s; with the 0.3
            // s hold a full pulse lasts roughly 2.1 s.
            elapsed += Time.deltaTime / 3f;
            // Blends from the colour already reached, not from the starting one, so the change
            // speeds up. The step that passes FADE_TIME has its share capped at 1 and lands
            // exactly on the target.
            image.color = Color.Lerp(image.color, target, Math.Min(1f, elapsed / FADE_TIME));
            yield return null;
        }
    }
}
