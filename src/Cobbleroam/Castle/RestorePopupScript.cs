/*
 * Fills the repair popup for a selected castle zone and carries out the repair when its button is
 * pressed. ChangeZone stores the zone and sets the price, bar, alerts and button from its health;
 * SetUpDerelictPopUpPosition places the popup and sets the title; ChangeActive shows it and checks
 * the gold again. The price label also carries state: ChangeActive and OnRestoreButtonClick read
 * the cost back from its text, so it must stay a plain whole number. OnRestoreButtonClick takes
 * the gold, repairs the zone through restoreScript, updates the popup and saves.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Castle;

/// <summary>
/// The repair popup next to a selected zone: the zone's name, health bar and percent, what it does to the next
/// level's moves, and while damaged the repair price with the repair button.
/// </summary>
public class RestorePopupScript : Behaviour
{
    public static readonly Vector2 LIMIT = new(40f, 40f);
    /// <summary>
    /// Stands for full health and is also the multiplier in RepairPrice.
    /// </summary>
    public const int PROCENT_PRICE = 100;
    public const int PLUS_MOVES_PROCENT = 60;
    public const int MINUS_MOVES_PROCENT = 10;
    public const float FULL_BACKGROUND_HEIGHT = 350f;
    public const float CUT_BACKGROUND_HEIGHT = 160f;
    /// <summary>
    /// Half of the canvas size, for coordinates with their origin in the middle.
    /// </summary>
    private const float HALF_WIDTH = 960f, HALF_HEIGHT = 540f;

    public RestoreScript? restoreScript;
    public Button? button;
    public Text? buttonText;
    public GameObject? meterFill;
    public Text? price;
    public Text? proc;
    public Text? movesText;
    public Text? titleText;
    public GameObject? yellowAlertImage, redAlertImage;
    public GameObject? costToRepair;
    public RectTransform? background;
    public ZoneTypes zone = ZoneTypes.None;
    /// <summary>
    /// The label's own colour, read once before the first tint so that it can be put back.
    /// </summary>
    private Color _buttonTextColor = Color.black;
    private bool _buttonTextColorKept;

    public RectTransform? MyRect => transform as RectTransform;

    protected override void Awake() => button?.onClick.AddListener(OnRestoreButtonClick);

    private static UserData? Player => GameManager.Player;

    /// <summary>The gold a zone's repair costs: the factor times the missing health, in single precision.</summary>
    public static int RepairPrice(float factor, int health)
    {
        // The missing health is multiplied by 100 again: health 70 gives 30 * 100 = 3000, and a
        // factor of 0.5 makes the price 1500.
        float missing = (PROCENT_PRICE - health) * PROCENT_PRICE;
        float cost = factor * missing;
        // The cast drops the fraction, so 9.9 costs 9 and anything below 1 costs nothing.
        return (int)cost;
    }

    public void ChangeZone(ZoneTypes selectedZone)
    {
        zone = selectedZone;
        KeepButtonTextColor();
        // Without a restoreScript the zone counts as whole, which hides the price and the button.
        int h = restoreScript?.ZoneHealth(selectedZone) ?? 100;
        bool damaged = h < 100;
        if (button != null) button.gameObject.SetActive(damaged);
        if (costToRepair != null) costToRepair.SetActive(damaged);
        SetBackgroundHeight(damaged ? FULL_BACKGROUND_HEIGHT : CUT_BACKGROUND_HEIGHT);
        int cost = RepairPrice(Player?.REPAIR_COST_FACTOR_CASTLE ?? 0f, h);
        if (price != null) price.text = cost < 1 ? "0" : cost.ToString(CultureInfo.InvariantCulture);
        // A cost below 1 can't be paid, so the button stays disabled however much gold there is.
        bool can = cost >= 1 && (Player?.Gold ?? 0) >= cost;
        SetInteractable(can);
        SetBar(h);
        // The two alerts exclude each other: 25 shows the yellow one, 0 only the red one, and 26
        // neither.
        if (yellowAlertImage != null) yellowAlertImage.SetActive(h <= 25 && h != 0);
        if (redAlertImage != null) redAlertImage.SetActive(h == 0);
        if (movesText != null) movesText.text = "+3 " + Localer.GetText("Moves_restore");
    }

    /// <summary>
    /// MovesText picks the wording by band: 60 and above gives +3, 11 to 59 gives no bonus, and 10
    /// or below gives -5.
    /// </summary>
    public void ChangeMovesText(int procent)
    {
        if (movesText == null) return;
        movesText.text = MovesText(procent);
    }

    /// <summary>What a zone's health does to the next level's moves, as the popup says it.</summary>
    public static string MovesText(int procent) =>
        procent >= PLUS_MOVES_PROCENT ? "<color=#00FF00>+3 </color>" + Localer.GetText("Moves_restore")
        : procent > MINUS_MOVES_PROCENT ? Localer.GetText("NoMoveBonus")
        : "<color=#FF0000>-5 </color>" + Localer.GetText("Moves_restore");

    public void ChangeTitleText(ZoneTypes zoneType)
    {
        if (titleText == null) return;
        // A zone without a title id, such as None, gets an empty title.
        titleText.text = TitleId(zoneType) is { } id ? Localer.GetText(id) : "";
    }

    public static string? TitleId(ZoneTypes zoneType) => zoneType switch
    {
        ZoneTypes.Entrance => "UI.DER_ZoneType_Entrance",
        ZoneTypes.Outer_wall => "UI.DER_ZoneType_Outer_Wall",
        ZoneTypes.Residence => "UI.DER_ZoneType_Residence",
        ZoneTypes.Towers => "UI.DER_ZoneType_Towers",
        _ => null,
    };

    public void SetUpDerelictPopUpPosition(ZoneTypes zoneType, Vector2 offset)
    {
        // Only the first effect point of the zone is used. With no zone or no points, the popup is
        // placed from the world origin plus the offset.
        var points = zoneType == ZoneTypes.None ? new List<Transform>() : restoreScript?.GetDerelictEffectPointsByZone(zoneType) ?? new List<Transform>();
        var at = points.Count > 0 ? points[0].position : Vector3.zero;
        // Set in world space first, because the clamp that follows reads the anchored position
        // resulting from it.
        transform.position = new Vector3(at.x + offset.x, at.y + offset.y, 0f);
        // Kept inside the screen, also next to a zone at the picture's edge.
        if (MyRect != null) MyRect.anchoredPosition = (Vector2)ClampByCanvasRect();
        ChangeTitleText(zoneType);
    }

    /// <summary>
    /// On showing, the button is judged again, since the gold may have changed after ChangeZone
    /// wrote the price. A label of "0" or one that can't be parsed leaves it disabled.
    /// </summary>
    public void ChangeActive(bool state)
    {
        gameObject.SetActive(state);
        if (!state) return;
        var text = price?.text ?? "0";
        bool parsed = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cost);
        SetInteractable(text != "0" && parsed && cost <= (Player?.Gold ?? 0));
    }

    /// <summary>The anchored position kept inside the 1920 x 1080 canvas with the margin.</summary>
    public Vector3 ClampByCanvasRect()
    {
        var rect = MyRect;
        if (rect == null) return Vector3.zero;
        var size = rect.sizeDelta;
        return Clamp(rect.anchoredPosition, size.x, size.y);
    }

    public static Vector3 Clamp(Vector2 p, float w, float h)
    {
        float x = p.x, y = p.y;
        // The full width is taken off each side, not half of it. A popup 300 wide may range from
        // 40 - 960 + 300 = -620 to 620, so x = 800 becomes 620; a height of 350 allows -150 to
        // 150.
        float minX = LIMIT.x - HALF_WIDTH + w, maxX = HALF_WIDTH - LIMIT.x - w;
        float minY = LIMIT.y - HALF_HEIGHT + h, maxY = HALF_HEIGHT - LIMIT.y - h;
        if (x < minX) x = minX;
        else if (x >= maxX) x = maxX;
        if (y < minY) y = minY;
        else if (y >= maxY) y = maxY;
        return new Vector3(x, y, 0f);
    }

    public void OnRestoreButtonClick()
    {
        var player = Player;
        if (player == null || restoreScript == null || zone == ZoneTypes.None) return;
        // The player pays the amount on display. The gold is compared again here because it may
        // have dropped since the button was enabled.
        if (!int.TryParse(price?.text ?? "0", NumberStyles.Integer, CultureInfo.InvariantCulture, out var cost) || cost < 1 || player.Gold < cost) return;
        player.RemoveGoldGlobal(cost);
        // With the label at "0", a second click stops at the cost check and can't charge again.
        if (price != null) price.text = "0";
        SetInteractable(false);
        if (button != null) button.gameObject.SetActive(false);
        if (costToRepair != null) costToRepair.SetActive(false);
        SetBackgroundHeight(CUT_BACKGROUND_HEIGHT);
        // The zone is repaired before UpdateZonesPanelFillers runs, so that the panel is refreshed
        // after the change.
        restoreScript.RepairZone(zone);
        SetBar(100);
        // Comes after SetBar, which has just coloured the fill by its health band; this replaces
        // that colour with pure green.
        if (meterFill?.GetComponent<Image>() is { } fill) fill.color = new Color(0f, 1f, 0f, 1f);
        restoreScript.UpdateZonesPanelFillers();
        if (yellowAlertImage != null) yellowAlertImage.SetActive(false);
        if (redAlertImage != null) redAlertImage.SetActive(false);
        if (movesText != null) movesText.text = "+3 " + Localer.GetText("Moves_restore");
        EventManager.CallOnToggleMarkShowNeededEvent();
        MusicManager.playSound("building");
        var points = restoreScript.GetDerelictEffectPointsByZone(zone);
        var hammer = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("HammerAnim");
        // A missing hammer prefab is only logged, and a zone without points gets no animation; the
        // repair goes on to the save either way.
        if (hammer == null) Debug.LogError("InstantiateObjectWithName: can't find resourse with name HammerAnim");
        else if (points.Count > 0)
        {
            var fx = Instantiate(hammer, points[0].position);
            fx.name = "HammerAnim";
        }
        // The repair and the gold it cost are kept together.
        var settings = GameManager.InstanceIfExists?.Settings;
        // A failed save is logged and nothing is rolled back.
        if (settings != null && !settings.Save()) Debug.LogError("Success=false");
    }

    private void SetBar(int h)
    {
        if (meterFill != null)
        {
            var s = meterFill.transform.localScale;
            // The bar is filled by its horizontal scale: 45 gives 0.45, and values outside 0 to
            // 100 are held at the ends.
            meterFill.transform.localScale = new Vector3(Math.Clamp(h, 0, 100) / 100f, s.y, 1f);
            if (meterFill.GetComponent<Image>() is { } img) img.color = ZoneColours.Band(h);
        }
        if (proc != null) proc.text = (h > 100 ? 100 : h).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void SetBackgroundHeight(float height)
    {
        if (background == null) return;
        background.sizeDelta = new Vector2(background.sizeDelta.x, height);
    }

    private void KeepButtonTextColor()
    {
        // Only the first call with a label reads the colour; a later one could pick up the white
        // of the disabled state.
        if (_buttonTextColorKept || buttonText == null) return;
        _buttonTextColor = buttonText.color;
        _buttonTextColorKept = true;
    }

    /// <summary>
    /// The colour is saved before the label is tinted, whichever method comes here first.
    /// </summary>
    private void SetInteractable(bool can)
    {
        KeepButtonTextColor();
        if (button != null) button.interactable = can;
        if (buttonText != null) buttonText.color = can ? _buttonTextColor : Color.white;
    }
}
