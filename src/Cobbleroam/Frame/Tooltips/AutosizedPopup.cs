using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.UI;
using Text = Cobbleroam.Engine.UI.Text;

namespace Cobbleroam.Frame;

/// <summary>
/// A hover popup: a text in a fading group that fits itself to the text one frame after the text changes and
/// sits beside the pointer.
/// </summary>
public class AutosizedPopup : Behaviour
{
    public const float ShowHideSpeed = 0.2f;

    // The UI camera's size for which the world-mode offsets are text size / 200.
    private const float ReferenceOrthoSize = 6.190476f;

    public Text? Text;
    public CanvasGroup? Group;
    public float AdditionalHeight;
    public float AdditionalWidth;
    public bool ScreenCoords;
    public float ExtraDY = 0.1f;
    public float ExtraDX;
    public int DirectionX;
    public int DirectionY = 1;
    public bool NeedResizing = true;
    private bool _resized = true;
    public bool IsLocked;
    public bool HideOnAwake = true;

    /// <summary>Where the UI camera comes from in world mode (the window framework installs its own).</summary>
    public static Func<Camera?> UICameraSource { get; set; } = () => Camera.main;

    /// <summary>The pointer in screen pixels (replaceable in tests).</summary>
    public static Func<Vector3> PointerSource { get; set; } = () => Input.mousePosition;

    [WorldReset]
    private static void ResetStatics()
    {
        UICameraSource = () => Camera.main;
        PointerSource = () => Input.mousePosition;
    }

    private float Alpha
    {
        get => Group != null ? Group.alpha : 1f;
        set { if (Group != null) Group.alpha = value; }
    }

    // Set while a show activates the object: a popup made inactive wakes up on its first show, and that
    // wake-up must not hide it again.
    private bool _activatingForShow;

    protected override void Awake()
    {
        if (_activatingForShow) return;
        if (HideOnAwake) gameObject.SetActive(false);
        Alpha = 0f;
    }

    private void Activate()
    {
        _activatingForShow = true;
        try { gameObject.SetActive(true); }
        finally { _activatingForShow = false; }
    }

    protected override void Start() => transform.localScale = new Vector3(1, 1, 1);

    protected override void Update()
    {
        var locked = IsLocked;
        Resize();
        if (!locked) Position();
    }

    public void SetText(string text)
    {
        if (Text != null) Text.text = text;
        _resized = !NeedResizing;
    }

    public void Resize()
    {
        if (!NeedResizing || _resized) return;
        _resized = true;
        if (gameObject.activeInHierarchy) StartCoroutine(nameof(InvokeResizeNextFrame));
    }

    public IEnumerator InvokeResizeNextFrame()
    {
        yield return null;
        if (Text == null || transform is not RectTransform own) yield break;
        var r = Text.rectTransform.rect;
        var s = Text.transform.localScale;
        own.sizeDelta = new Vector2(AdditionalWidth + r.width * s.x, AdditionalHeight + r.height * s.y);
    }

    public float GetDx()
    {
        var w = Text != null ? Text.rectTransform.rect.width : 0f;
        return ScreenCoords ? w * 0.5f * DirectionX + ExtraDX : w / 200f * DirectionX + ExtraDX;
    }

    public float GetDy()
    {
        var h = Text != null ? Text.rectTransform.rect.height : 0f;
        return ScreenCoords ? h * 0.5f * DirectionY + ExtraDY : h / 200f * DirectionY + ExtraDY;
    }

    public void Position()
    {
        var pointer = PointerSource();
        if (ScreenCoords)
        {
            transform.position = new Vector3(pointer.x + GetDx(), pointer.y + GetDy(), 0);
            return;
        }
        var cam = UICameraSource();
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(pointer);
        var k = cam.orthographicSize / ReferenceOrthoSize;
        transform.position = new Vector3(p.x + GetDx() * k, p.y + GetDy() * k, 0);
    }

    public void ShowPopup()
    {
        _resized = !NeedResizing;
        Activate();
        Tweens.KillTweensOf(this);
        transform.SetAsLastSibling();
        var a = Alpha;
        Tweens.Value(this, a, 1f, (1f - a) * ShowHideSpeed, v => Alpha = v).SetTarget(this);
    }

    public void ShowPopupForce()
    {
        Activate();
        _resized = !NeedResizing;
        Tweens.KillTweensOf(this);
        Alpha = 1f;
    }

    public void HidePopup()
    {
        Tweens.KillTweensOf(this);
        var a = Alpha;
        Tweens.Value(this, a, 0f, a * ShowHideSpeed, v => Alpha = v).SetTarget(this)
            .OnComplete(() => { if (this != null) gameObject.SetActive(false); });
    }

    public void HidePopupForce()
    {
        Tweens.KillTweensOf(this);
        Alpha = 0f;
        gameObject.SetActive(false);
    }
}
