using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Items;
using Cobbleroam.Mechanics.Obstacles;

namespace Cobbleroam.Level.Screen;

/// <summary>
/// The level screen's resource notices: where a resource vein of the board is used up, a short notice rises and
/// fades. (The level's gold is counted by the gold dock and the coins are flown by the collected-item flights.)
/// </summary>
public sealed class ResourcesDock : Behaviour
{
    public const string VeinNoticeTemplate = "Prefabs/UI/match_3_main_menu/ResourceVeinDepletedPopup";
    public const string VeinNoticeTextId = "ResourceVeinDepleted";
    public const float RiseTime = 1.3f, Rise = 60f, FadeTime = 0.2f, ShowTime = 1f;

    private EventController.MethodContainer? _onDepleted;

    protected override void Awake()
    {
        _onDepleted = OnResourceVeinDepleted;
        EventManager.OnResourceVeinDepleted += _onDepleted;
    }

    protected override void OnDestroy() => EventManager.OnResourceVeinDepleted -= _onDepleted;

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
