using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Profile;

namespace Cobbleroam.Guidance.Legacy;

/// <summary>
/// An older tip: a panel that slides in from the top with a text (and by kind a picture, frames or a price), closes
/// itself after a while or on a tap, and then lets the next tip start.
/// </summary>
public abstract class FramedTutorial : BaseTutorial
{
    public const string Font = "Fonts/Lato-Bold";
    public const float MaxImageWidth = 200f;
    public const float FramePadding = 21.86f;

    public Action? callbackAction;
    public float timeForDisplaying = 5f;
    public Image? TutorialFon;
    public Image? Frame;
    public GameObject? ClickCatcher;
    public Text? Text;
    /// <summary>Puts the tip's words on <see cref="Text"/>, the word "tap" in the player's language where they say "{ct}".</summary>
    public TutorTextChanger? TextChanger;
    public string TextId = "";
    public RectTransform? TextRect;
    public RectTransform? rect;
    private Coroutine? _autoClosing;
    private bool _hiding;

    protected override void Awake()
    {
        base.Awake();
        rect = transform as RectTransform;
        if (rect != null) rect.anchoredPosition3D = UIConsts.START_POSITION;
        TextRect = Text?.transform as RectTransform;
        if (Text != null) TextChanger = Text.GetComponent<TutorTextChanger>() ?? Text.gameObject.AddComponent<TutorTextChanger>();
        ClickCatcher?.GetComponent<Button>()?.onClick.AddListener(ClickCatcherOnClick);
    }

    public virtual void SetCallbackAction(Action action) => callbackAction = action;
    public virtual void SendCallback() => callbackAction?.Invoke();
    public abstract Image? Image { get; set; }

    /// <summary>
    /// The form the manager calls: the path names a pack of the frame library, whose frames the tip shows (a tip
    /// with a picture and no frames would stand as an empty box).
    /// </summary>
    public void SetData(string textId, string spritePath) =>
        SetData(textId, TutorialManager.InstanceIfExists?.tutorialsAnimate?.Find(spritePath) is { } frames ? new List<Sprite?>(frames) : new List<Sprite?>());

    public virtual void SetData(string textId, List<Sprite?> sprites)
    {
        TextId = textId;
        if (TextChanger != null)
        {
            TextChanger.TextId = textId;
            TextChanger.SetText();
        }
        if (Image is not { } image) return;
        // Without a picture the picture's place and its frame stay hidden.
        var has = sprites.Count > 0 && sprites[0] != null;
        image.gameObject.SetActive(has);
        Frame?.gameObject.SetActive(has);
        if (!has) return;
        image.sprite = sprites[0];
        var size = new Vector2(sprites[0]!.rect.width, sprites[0]!.rect.height);
        if (size.x > MaxImageWidth) size = new Vector2(MaxImageWidth, size.y * MaxImageWidth / size.x);
        image.rectTransform.sizeDelta = size;
        if (Frame != null)
        {
            Frame.rectTransform.anchoredPosition = image.rectTransform.anchoredPosition;
            Frame.rectTransform.sizeDelta = size + new Vector2(FramePadding, FramePadding);
        }
    }

    public void SetFrameType(TutorialData.TutorialFrameType type)
    {
        if (Frame == null) return;
        if (type == TutorialData.TutorialFrameType.Remove) Frame.gameObject.SetActive(false);
        else if (type == TutorialData.TutorialFrameType.Filled && Image is { } image
                 && image.rectTransform.sizeDelta.x < 150f && image.rectTransform.sizeDelta.y < 150f)
            Frame.rectTransform.sizeDelta += new Vector2(20f, 20f);
    }

    public virtual void SwitchToRightLayout()
    {
        if (TextRect != null) TextRect.anchoredPosition = new Vector2(-121f, 0f);
    }

    /// <summary>The picture and its frame go to the panel's right side, as far in from its edge as they stood from the left.</summary>
    protected void PictureToTheRight()
    {
        foreach (var g in new Graphic?[] { Picture, Frame })
        {
            if (g == null) continue;
            var rt = g.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(1f, 0.5f);
            rt.anchoredPosition = new Vector2(-PicturePosition.x, 0f);
        }
    }

    /// <summary>Where the picture stands from the panel's left edge.</summary>
    public static readonly Vector2 PicturePosition = new(157f, 0f);

    public override void Show()
    {
        base.Show();
        MusicManager.playSound("menu_slide_in");
        Tweens.Value(gameObject, UIConsts.START_POSITION, UIConsts.STOP_POSITION, UIConsts.SHOW_TWEEN_TIME, SetPosition)
            .SetEase(UIConsts.SHOW_EASE).SetDelay(UIConsts.SHOW_DELAY_TIME).OnComplete(OnSlidIn);
        _autoClosing = StartCoroutine(AutoClosing());
    }

    protected virtual void OnSlidIn() { }

    private void SetPosition(Vector3 v)
    {
        if (rect != null) rect.anchoredPosition3D = v;
    }

    private System.Collections.IEnumerator AutoClosing()
    {
        yield return new WaitForSeconds(timeForDisplaying);
        _autoClosing = null;
        Hide();
    }

    public override void Hide()
    {
        if (_hiding) return;
        _hiding = true;
        EventManager.CallOnHideWindowEvent();
        MusicManager.playSound("menu_slide_in");
        if (_autoClosing != null) { StopCoroutine(_autoClosing); _autoClosing = null; }
        OnHiding();
        var next = NextTutorial;
        var from = rect?.anchoredPosition3D ?? UIConsts.STOP_POSITION;
        Tweens.Value(gameObject, from, UIConsts.START_POSITION, UIConsts.HIDE_TWEEN_TIME, SetPosition)
            .SetEase(UIConsts.HIDE_EASE).OnComplete(() => OnSlidOut(next));
        Destroy(gameObject, 1.1f);
    }

    /// <summary>Runs as the tip begins to hide.</summary>
    protected virtual void OnHiding() => SendCallback();

    protected virtual void OnSlidOut(Action? next) => next?.Invoke();

    public void ClickCatcherOnClick() => Hide();

    /// <summary>Takes the tip's click catcher and dark background away; the tip still closes itself in time.</summary>
    public void RemoveActiveFrame()
    {
        ClickCatcher?.SetActive(false);
        TutorialFon?.gameObject.SetActive(false);
    }

    /// <summary>Makes the tip of a template under the parent, or null (logged) when the template is missing.</summary>
    public static FramedTutorial? Make(string template, Transform parent)
    {
        var t = Resources.Load<GameObject>(template);
        var tip = t == null ? null : Instantiate(t, parent, false).GetComponent<FramedTutorial>();
        if (tip == null) Debug.LogError("No tutorial template " + template);
        return tip;
    }

    /// <summary>The picture of the panel, for the kinds that have one.</summary>
    public Image? Picture;
}

public class TutorialTextAnimationController : FramedTutorial
{
    public TutorFramedAnimator? TutorFramedAnimator;
    public float timeForDisplay = 5f;
    private Image? _Image;
    private bool _imageLooked;

    /// <summary>The animator's picture, looked up once; the panel's picture when the template has no animator.</summary>
    public override Image? Image
    {
        get
        {
            if (!_imageLooked) { _imageLooked = true; _Image = TutorFramedAnimator?.Image ?? Picture; }
            return _Image;
        }
        set { }
    }

    public List<Sprite?> Frames => TutorFramedAnimator?.Frames ?? new List<Sprite?>();

    /// <summary>The number after the last "_" of a frame's name; frames are shown in its order.</summary>
    public static int FrameNumber(Sprite? s)
    {
        var name = s?.name ?? "";
        var i = name.LastIndexOf('_');
        return i >= 0 && int.TryParse(name.AsSpan(i + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public override void SetData(string textId, List<Sprite?> sprites)
    {
        base.SetData(textId, sprites);
        if (sprites.Count == 0 || TutorFramedAnimator == null) return;
        TutorFramedAnimator.Frames = sprites.OrderBy(FrameNumber).ToList();
    }

    public override void SwitchToRightLayout()
    {
        PictureToTheRight();
        base.SwitchToRightLayout();
    }

    protected override void OnSlidIn() => TutorFramedAnimator?.Show();
    protected override void OnHiding() { }
    protected override void OnSlidOut(Action? next)
    {
        TutorFramedAnimator?.Hide();
        NextTutorial?.Invoke();
    }
}

public class TutorialTextImageController : FramedTutorial
{
    public override Image? Image { get => Picture; set { } }

    public override void SwitchToRightLayout()
    {
        PictureToTheRight();
        base.SwitchToRightLayout();
    }
}

public class TutorialTextOnlyController : FramedTutorial
{
    public override Image? Image { get => null; set { } }
}

public class TutorialPowerupController : FramedTutorial
{
    public Text? TextPrice;
    public GameData.PowerUpType type;
    public override Image? Image { get => null; set { } }

    public override void Show()
    {
        var amount = ProfileServices.GameData?.XMLPowerUpData is { } d && d.TryGetValue(type, out var p) ? p.GemsCost : 0;
        GameManager.Player?.AddGems(amount, true);
        if (TextPrice != null) TextPrice.text = string.Format(CultureInfo.InvariantCulture, "+{0}", amount);
        base.Show();
    }
}
