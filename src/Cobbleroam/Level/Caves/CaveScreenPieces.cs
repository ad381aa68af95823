/*
 * Drives the cave screen's depth marker and its black fade from events on EventManager. Both
 * components subscribe in Awake and unsubscribe in OnDestroy, so they still hear events after
 * Start has switched their objects off, and the event handlers switch them back on. The gauge
 * turns a share of the depth into a local y, while the fader goes to black, holds, clears and
 * switches itself off.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Level.Caves;

/// <summary>The cave's depth gauge: a lantern that slides down the shaft as the player digs.</summary>
public class CaveMeter : Behaviour
{
    public float StartMarkerY;
    public float BottomCavePositionY = -340f;
    public GameObject? Marker;
    private EventController.MethodContainer? _onMarker, _onExit;

    protected override void Awake()
    {
        _onMarker = OnMarker;
        _onExit = _ => { if (this != null && gameObject != null) gameObject.SetActive(false); };
        EventManager.OnCaveMarkerPositionChangedEvent += _onMarker;
        EventManager.OnCaveExitEvent += _onExit;
    }

    protected override void OnDestroy()
    {
        EventManager.OnCaveMarkerPositionChangedEvent -= _onMarker;
        EventManager.OnCaveExitEvent -= _onExit;
    }

    protected override void Start() => gameObject.SetActive(false);

    private void OnMarker(EventData? e)
    {
        if (e == null) return;
        gameObject.SetActive(true);
        if (e.Data.ContainsKey("MoveToBotoom"))
        {
            MoveTo(BottomCavePositionY, 3f);
            return;
        }
        // A missing Position, or one boxed as anything but a float, counts as 0 and puts the
        // marker at the top.
        var p = e.Data.TryGetValue("Position", out var v) && v is float f ? f : 0f;
        UpdatePosition(p, e.Data.TryGetValue("Animated", out var a) && a is true);
    }

    /// <summary>
    /// Interpolates from the start to the bottom, with the share clamped to 0..1. With a start of
    /// 100 and a bottom of -340, 0.25 gives 100 + (-440 * 0.25) = -10.
    /// </summary>
    public void UpdatePosition(float percent, bool animated) =>
        MoveTo(StartMarkerY + (BottomCavePositionY - StartMarkerY) * Math.Clamp(percent, 0f, 1f), animated ? 1f : 0f);

    /// <summary>Where the lantern is, as a local y.</summary>
    public float MarkerY => Marker?.transform.localPosition.y ?? 0f;

    private void MoveTo(float y, float time)
    {
        if (Marker == null) return;
        var t = Marker.transform;
        // An earlier slide must stop first, or it would go on moving the marker away from the new
        // target.
        Tweens.KillTweensOf(t);
        var target = new Vector3(t.localPosition.x, y, t.localPosition.z);
        if (time <= 0f) t.localPosition = target;
        else Tweens.MoveLocal(t, target, time);
    }
}

/// <summary>The black fade played as the player steps into a cave or comes back out of one.</summary>
public class CaveTransitionFader : Behaviour
{
    public Image? FaderImage;
    private EventController.MethodContainer? _onFade;

    protected override void Awake()
    {
        _onFade = _ => FadeIn();
        EventManager.OnStartFadeToCaveTransition += _onFade;
    }

    protected override void OnDestroy() => EventManager.OnStartFadeToCaveTransition -= _onFade;

    protected override void Start()
    {
        if (FaderImage != null) FaderImage.enabled = false;
        gameObject.SetActive(false);
    }

    private void FadeIn()
    {
        if (FaderImage == null) return;
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        FaderImage.enabled = true;
        var image = FaderImage;
        // One second to black, 0.2 seconds held, then FadeOut takes another second, about 2.2
        // seconds in all.
        Tweens.Value(image, new Color(0f, 0f, 0f, 0f), new Color(0f, 0f, 0f, 1f), 1f, c => image.color = c).SetEase(Ease.InSine)
            .OnComplete(() => Tweens.DelayedCall(image, 0.2f, FadeOut));
    }

    /// <summary>
    /// Starts from full black whatever the image shows now, so calling it on a clear screen flashes
    /// black first.
    /// </summary>
    public void FadeOut()
    {
        if (FaderImage == null) return;
        var image = FaderImage;
        Tweens.Value(image, new Color(0f, 0f, 0f, 1f), new Color(0f, 0f, 0f, 0f), 1f, c => image.color = c).SetEase(Ease.InSine)
            .OnComplete(() =>
            {
                image.enabled = false;
                if (this != null) gameObject.SetActive(false);
            });
    }
}
