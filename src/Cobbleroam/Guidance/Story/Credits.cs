using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Guidance.Story;

/// <summary>The credits: the text rises over pictures that cross-fade every five seconds; a tap or the end goes back.</summary>
public class CreditsScript : Behaviour
{
    /// <summary>Space above and below the screen's middle the text starts and ends beyond its own half height.</summary>
    public const float MARGIN = 384f;

    public List<Sprite?> AvailableSprites = new();
    public Text? AText;
    public Image? ImageA;
    public Image? ImageB;

    public bool IsCurrentA { get; private set; }
    public bool Locked { get; private set; }
    public int CurrentImage { get; private set; }
    /// <summary>How long the text takes to rise, once it has started.</summary>
    public float ScrollTime { get; private set; }
    public bool Left { get; private set; }

    public virtual void InitCredits()
    {
        Locked = true;
        Invoke(nameof(Unlock), 0.5f);
        CurrentImage = 0;
        IsCurrentA = true;
        if (ImageB != null) Helpers.SetAlpha(ImageB.gameObject, 0f);
        var first = AvailableSprites.Count > 0 ? AvailableSprites[0] : null;
        if (ImageA != null) ImageA.sprite = first;
        if (ImageB != null) ImageB.sprite = first;
        if (AText != null) AText.text = Localer.GetText("CreditsText");
        Invoke(nameof(StartText), 0.1f);
    }

    public void Unlock() => Locked = false;

    public void StartText()
    {
        if (AText == null) return;
        var rt = (RectTransform)AText.transform;
        // The text's box takes the height its lines need.
        rt.sizeDelta = new Vector2(rt.sizeDelta.x, MathF.Max(rt.sizeDelta.y, AText.preferredHeight));
        var h = rt.rect.height;
        rt.localPosition = new Vector3(0f, -0.5f * h - MARGIN, 0f);
        ScrollTime = h / Consts.CREDITS_SCROLL_SPEED;
        Tweens.MoveLocal(rt, new Vector3(0f, 0.5f * h + MARGIN, 0f), ScrollTime);
        Invoke(nameof(CloseCreditsFull), ScrollTime);
        Invoke(nameof(ChangeImage), Consts.CREDITS_SWITCH_DELAY);
    }

    public void ChangeImage()
    {
        if (ImageA == null || ImageB == null || AvailableSprites.Count == 0) return;
        Tweens.KillTweensOf(ImageA);
        Tweens.KillTweensOf(ImageB);
        CurrentImage++;
        if (CurrentImage >= AvailableSprites.Count) CurrentImage = 0;
        var (shown, gone) = IsCurrentA ? (ImageA, ImageB) : (ImageB, ImageA);
        shown.sprite = AvailableSprites[CurrentImage];
        FadeTo(shown, 1f);
        FadeTo(gone, 0f);
        IsCurrentA = !IsCurrentA;
        Invoke(nameof(ChangeImage), Consts.CREDITS_SWITCH_DELAY);
    }

    private static void FadeTo(Image image, float to)
    {
        var from = image.color.a;
        Tweens.Value(image, from, to, Consts.CREDITS_SWITCH_SPEED, a => { var c = image.color; image.color = new Color(c.r, c.g, c.b, a); });
    }

    protected override void Update()
    {
        if (!Locked) UpdateInput();
    }

    public virtual void UpdateInput()
    {
        // The back key leaves as a tap does.
        if (Engine.Input.Input.GetMouseButtonUp(0) || AppPlatform.BackKeyFor(GetComponentInParent<CreditsUIController>() ?? (Component)this)) CloseCredits();
    }

    public void CloseCredits()
    {
        if (Locked) return;
        Locked = true;
        Left = true;
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }

    public void CloseCreditsFull() => CloseCredits();
}

/// <summary>The credits window (form CREDITS): it stands still and starts the credits on its first frame.</summary>
public class CreditsUIController : BaseUIController
{
    private bool _started;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        ReInit();
        var rect = CurrentRectTransform != null ? CurrentRectTransform.gameObject : gameObject;
        // The credits' part of the layout carries the script (the layer may take the layout's own name).
        var credits = HelperFunctions.GetChildGameObject(rect, "Credits", true)?.GetComponent<CreditsScript>() ??
                      rect.GetComponentInChildren<CreditsScript>(true);
        credits?.InitCredits();
        EventManager.CallOnHideLoaderEvent();
    }

    public override void Show()
    {
        gameObject.SetActive(true);
        GameManager.InstanceIfExists?.GameFlow?.WindowShown(this);
        var rt = CurrentRectTransform;
        if (rt != null) rt.anchoredPosition3D = UIConsts.STOP_POSITION;
        OnShowed();
    }

    public override void Hide()
    {
        GameManager.InstanceIfExists?.GameFlow?.WindowHidden(this);
        var rt = CurrentRectTransform;
        if (rt != null) rt.anchoredPosition3D = UIConsts.START_POSITION;
    }

    public override void ReInit() => base.ReInit();
}
