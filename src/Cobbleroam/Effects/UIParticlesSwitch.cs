/*
 * Adapts interface particle effects to the windows and to the screen. UIParticlesSwitcher
 * remembers the start colour in Awake and subscribes to the window events; each event then takes
 * one route, with object switching tried first, stop and play second, and fading last.
 * UIParticleShapeScaler works apart from it: Start finds the camera, CheckScale reads its size and
 * the main camera's aspect, and ActivateChanging rewrites the emission shape's scale.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Frame;

namespace Cobbleroam.Effects;

/// <summary>
/// Hides or dims an interface particle effect while a window is open and brings it back when a window closes: by
/// switching its object off (back after <see cref="ShowTime"/>), by stopping the system, or by fading the start
/// colour's opacity to <see cref="HidedAlphaCoeficient"/> of itself. Every window event is acted on alone.
/// </summary>
public class UIParticlesSwitcher : Behaviour
{
    public bool UseStopPlay;
    public bool UseObjectActiveSelf;
    /// <summary>
    /// The latest wish for the object, read when the delayed switch-on fires.
    /// </summary>
    private bool _mustbeShowed;
    public float ShowTime = 0.25f;
    public float HideTime = 0.25f;
    public float HidedAlphaCoeficient = 0.5f;
    private ParticleSystem? _particleSystem;
    private ParticleSystemGradientMode _mode;
    private Color _colorMin = Color.white, _colorMax = Color.white, _color = Color.white;
    /// <summary>
    /// For two-colour systems, the dimmed opacity of each end and the distance from there up to
    /// full. An opacity of 0.8 with a coefficient of 0.5 gives 0.4 and 0.4.
    /// </summary>
    private float _minAlpha2Colors, _maxAlpha2Colors, _minAlpha2ColorsDiff, _maxAlpha2ColorsDiff;
    private EventController.MethodContainer? _onShow, _onHide;

    protected override void Awake()
    {
        _particleSystem = GetComponent<ParticleSystem>();
        if (_particleSystem != null)
        {
            // The colours are taken before any fade touches them, so every later fade is measured
            // from the full look and repeated dimming does not add up.
            var c = _particleSystem.main.startColor;
            _mode = c.mode;
            _colorMin = c.colorMin;
            _colorMax = c.colorMax;
            _color = c.color;
            if (_mode == ParticleSystemGradientMode.TwoColors)
            {
                _minAlpha2Colors = _colorMin.a * HidedAlphaCoeficient;
                _maxAlpha2Colors = _colorMax.a * HidedAlphaCoeficient;
                _minAlpha2ColorsDiff = _colorMin.a - _minAlpha2Colors;
                _maxAlpha2ColorsDiff = _colorMax.a - _maxAlpha2Colors;
            }
        }
        // The delegates are kept in fields so that OnDestroy removes the same ones it added.
        _onShow = OnShowWindow;
        _onHide = OnHideWindow;
        EventManager.OnShowWindowEvent += _onShow;
        EventManager.OnHideWindowEvent += _onHide;
    }

    protected override void OnDestroy()
    {
        // Unsubscribing waits for destruction, not for switching off: an object this effect has
        // made inactive must still hear the window close to come back.
        EventManager.OnShowWindowEvent -= _onShow;
        EventManager.OnHideWindowEvent -= _onHide;
    }

    public void OnShowWindow(EventData? _)
    {
        if (UseObjectActiveSelf) { _mustbeShowed = false; gameObject.SetActive(false); return; }
        if (_particleSystem == null) return;
        if (UseStopPlay) { _particleSystem.Stop(); return; }
        Fade(toShown: false);
    }

    public void OnHideWindow(EventData? _)
    {
        if (UseObjectActiveSelf)
        {
            _mustbeShowed = true;
            // The flag is checked when the call fires: if a window closes and another opens 0.1 s
            // later, the call at 0.25 s finds it false and leaves the object off.
            Tweens.DelayedCall(this, ShowTime, () => { if (_mustbeShowed && this != null) gameObject.SetActive(true); });
            return;
        }
        if (_particleSystem == null) return;
        if (UseStopPlay) { _particleSystem.Play(); return; }
        Fade(toShown: true);
    }

    private void Fade(bool toShown)
    {
        var ps = _particleSystem!;
        // A running fade is ended first, as two fades would write the start colour in turn.
        Tweens.KillTweensOf(this);
        switch (_mode)
        {
            case ParticleSystemGradientMode.TwoColors:
                // v runs from 0 to 1 when showing and from 1 to 0 when hiding: at 0 both ends have
                // their dimmed opacity, at 1 their own.
                Tweens.Value(this, toShown ? 0f : 1f, toShown ? 1f : 0f, HideTime, v =>
                {
                    var min = _colorMin; min.a = _minAlpha2Colors + _minAlpha2ColorsDiff * v;
                    var max = _colorMax; max.a = _maxAlpha2Colors + _maxAlpha2ColorsDiff * v;
                    ps.main.startColor = new MinMaxGradient(min, max);
                });
                break;
            case ParticleSystemGradientMode.Color:
            {
                var target = _color;
                if (!toShown) target.a *= HidedAlphaCoeficient;
                // Starts from the colour the system has now, so a fade cut short turns back
                // without a jump.
                Tweens.Value(this, ps.main.startColor.color, target, toShown ? ShowTime : HideTime, c => ps.main.startColor = c);
                break;
            }
            default:
                // Other gradient modes are left as they are, with only the error logged.
                Debug.LogError("Other modes dont suported");
                break;
        }
    }
}

/// <summary>
/// Fits an interface effect's emission shape to the interface camera and the screen's shape: the shape's scale is
/// divided by the camera's size, then widened for wide screens.
/// </summary>
public class UIParticleShapeScaler : Behaviour
{
    public Camera? UIcamera;
    public float scale = 1f;
    public Vector3 standardShapeScale;
    public float offset3_2 = 3.8f, offset4_3 = 2.8f, offset5_4 = 3f;

    public ParticleSystem? NeededParticleSystem => GetComponent<ParticleSystem>();

    protected override void Start()
    {
        // A camera already assigned is kept; otherwise the game flow's is used, and if there is
        // none CheckScale falls back to 1.
        UIcamera ??= GameManager.Instance?.GameFlow?.GetUICamera();
        CheckScale();
    }

    public void CheckScale()
    {
        scale = UIcamera != null ? UIcamera.orthographicSize : 1f;
        // With no main camera the screen is taken as 16:9.
        ActivateChanging(Camera.main?.aspect ?? 16f / 9f);
    }

    public void ActivateChanging(float aspect)
    {
        var ps = NeededParticleSystem;
        if (ps == null || !ps.shape.enabled) return;
        var s = ps.shape.scale;
        // The camera's size is divided out first: a width of 10 at size 5 becomes 2, and at 16:9
        // the default factor then makes it 7.6.
        s = new Vector3(s.x / scale, s.y / scale, s.z / scale);
        ps.shape.scale = s;
        float factor;
        // Tested from wide to narrow, so the first match is the widest class that fits. The limits
        // sit at or just under 3:2, 4:3 (1.333) and 5:4 (1.25); anything below 1.2 keeps the
        // divided scale.
        if (aspect >= 1.5f) factor = offset3_2;
        else if (aspect >= 1.33f) factor = offset4_3;
        else if (aspect >= 1.2f) factor = offset5_4;
        else return;
        // The factor applies to x and y only; the depth becomes zero, which flattens the shape.
        ps.shape.scale = new Vector3(s.x * factor, s.y * factor, 0f);
    }
}
