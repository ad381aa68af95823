using System.Globalization;
using Cobbleroam.Board.Actions;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Mechanics.Items;
using Cobbleroam.Mechanics.Obstacles;

namespace Cobbleroam.Level.Screen;

/// <summary>
/// The level screen's resource effects: gold won on the board flies to the gold dock's coin along one of the collect
/// curves (only while the player keeps the board animations on), and where a resource vein of the board is used up a
/// short notice rises and fades. (The level's gold is counted by the gold dock; a vein's gold flies nothing here,
/// the vein shows its own particles and shake.)
/// </summary>
public sealed class ResourcesDock : Behaviour
{
    public const string VeinNoticeTemplate = "Prefabs/UI/match_3_main_menu/ResourceVeinDepletedPopup";
    public const string VeinNoticeTextId = "ResourceVeinDepleted";
    public const float RiseTime = 1.3f, Rise = 60f, FadeTime = 0.2f, ShowTime = 1f;

    /// <summary>The effects of the three resource kinds, the first kind first.</summary>
    public static readonly string[] EffectTemplates =
    {
        "Prefabs/UI/match_3_main_menu/ResourcesEffect1",
        "Prefabs/UI/match_3_main_menu/ResourcesEffect2",
        "Prefabs/UI/match_3_main_menu/ResourcesEffect3",
    };
    public const string GoldCoinPath = "RightUIPanel/Top/GoldDock/Image";
    /// <summary>The rows the three effect kinds aim at, one under the other.</summary>
    public const float RESOURCES_EFFECT_OFFSET = 100f;
    public const float EffectFlightTime = 1f, EffectLife = 1.5f;

    private EventController.MethodContainer? _onDepleted, _onEffect;
    private readonly QActionWorker _worker = new();
    // The curve of each flight is a look only: it draws from its own numbers, never from the board's.
    private readonly System.Random _curves = new(5);

    protected override void Awake()
    {
        _onDepleted = OnResourceVeinDepleted;
        _onEffect = OnShowAddResourceEffect;
        EventManager.OnResourceVeinDepleted += _onDepleted;
        EventManager.OnShowAddResourceEffect += _onEffect;
    }

    protected override void OnDestroy()
    {
        EventManager.OnResourceVeinDepleted -= _onDepleted;
        EventManager.OnShowAddResourceEffect -= _onEffect;
    }

    protected override void Update() => _worker.UpdateActions(Time.deltaTime);

    /// <summary>Effects flying now, for tests.</summary>
    public int EffectsInFlight { get; private set; }

    private void OnShowAddResourceEffect(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("type", out var t) || t is not int type) return;
        FlyEffect(type, Payload.Float(e, "x"), Payload.Float(e, "y"));
    }

    private void FlyEffect(int type, float x, float y)
    {
        if (type < 1 || type > EffectTemplates.Length || !(GameManager.Player?.ShowAnimations ?? true)) return;
        var parent = transform.parent;
        var coin = Match3MainMenuWindowUIController.Current?.transform.Find(GoldCoinPath);
        if (parent == null || coin == null) return;
        if (Resources.Load<GameObject>(EffectTemplates[type - 1]) is not { } template)
        {
            Debug.LogError("No resource effect template " + EffectTemplates[type - 1]);
            return;
        }
        var start = CollectedItemFlights.CanvasToLocal(parent, x, y);
        start.z = 0f;
        // Gold's row is the dock's coin; the other kinds aim a row lower each.
        var end = parent.InverseTransformPoint(coin.position) + new Vector3(0f, RESOURCES_EFFECT_OFFSET * (1 - type), 0f);
        var fx = Instantiate(template, parent, false);
        fx.name = template.name;
        fx.transform.localPosition = start;
        EffectsInFlight++;
        var curve = "chip_get_" + _curves.Next(1, 4).ToString(CultureInfo.InvariantCulture);
        if (ProfileServices.GameData?.XMLSplineData is { } splines && splines.TryGetValue(curve, out var points))
            _worker.AddParalelAction(new MoveSplineAction(fx, points, start, end, EffectFlightTime));
        else Debug.LogError("No curve " + curve + " for a resource effect");
        Tweens.DelayedCall(fx, EffectLife, () =>
        {
            EffectsInFlight--;
            Destroy(fx);
        });
    }

    private void OnResourceVeinDepleted(EventData? e)
    {
        if (e == null || Resources.Load<GameObject>(VeinNoticeTemplate) is not { } template) return;
        var notice = Instantiate(template, transform, false);
        notice.transform.localPosition = CollectedItemFlights.CanvasToLocal(transform, Payload.Float(e, "x"), Payload.Float(e, "y"));
        var start = notice.transform.localPosition;
        if (notice.transform.Find("Text")?.GetComponent<Text>() is { } text) text.text = Localer.GetText(VeinNoticeTextId);
        Tweens.MoveLocal(notice.transform, start + new Vector3(0f, Rise, 0f), RiseTime).SetEase(Ease.InOutSine)
            .OnComplete(() => Destroy(notice));
        if (notice.GetComponent<CanvasGroup>() is not { } group) return;
        group.alpha = 0f;
        UiFades.Fade(group, 1f, FadeTime);
        Tweens.DelayedCall(notice, ShowTime, () => UiFades.Fade(group, 0f, FadeTime));
    }
}
