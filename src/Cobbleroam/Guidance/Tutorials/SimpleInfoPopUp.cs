using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using PopUpData = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialPopUpData;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>A tutorial part that ends its step by calling back.</summary>
public interface ITutorialCallback
{
    Action? ActionCallback { get; set; }
    void SendCallback();
}

/// <summary>Where the info popup's bubble goes, beside a target or at a point.</summary>
public static class InfoPopUpPlacement
{
    /// <summary>The data's offset, or the popup's own when the data gives exactly none.</summary>
    public static Vector2 Offset(Vector2 dataOffset, Vector2 standardOffset) =>
        dataOffset.x == 0f && dataOffset.y == 0f ? standardOffset : dataOffset;

    /// <summary>
    /// How much a "below" offset shrinks on a screen of another shape than the design's: the width's share over the
    /// height's. 1 on a 1920-wide screen.
    /// </summary>
    public static float DownFactor(float screenWidth, float screenHeight)
    {
        var w = UIConsts.DESIGN_RESOLUTION.x / screenWidth;
        if (w == 1f) return 1f;
        var h = UIConsts.DESIGN_RESOLUTION.y / screenHeight;
        return (w - h) / h + 1f;
    }

    /// <summary>Beside a target. "Left" sits as "Up" does: the designers' sets place left popups by offset alone.</summary>
    public static Vector2 BesideTarget(PopUpData.PopupPositioning side, Vector2 target, Vector2 offset, float screenWidth, float screenHeight) =>
        side switch
        {
            PopUpData.PopupPositioning.Down => new Vector2(target.x + offset.x, (target.y - offset.y) * DownFactor(screenWidth, screenHeight)),
            PopUpData.PopupPositioning.Right => new Vector2(target.x - offset.x, target.y + offset.y),
            _ => new Vector2(target.x + offset.x, target.y + offset.y),
        };

    /// <summary>At a point (the board's hints): sideways it keeps the point's height.</summary>
    public static Vector2 AtPoint(PopUpData.PopupPositioning side, Vector2 point, Vector2 offset) =>
        side switch
        {
            PopUpData.PopupPositioning.Up => new Vector2(point.x + offset.x, point.y + offset.y),
            PopUpData.PopupPositioning.Down => new Vector2(point.x + offset.x, point.y - offset.y),
            PopUpData.PopupPositioning.Left => new Vector2(point.x + offset.x, point.y),
            _ => new Vector2(point.x - offset.x, point.y),
        };
}

/// <summary>
/// The small speech bubble with one sentence that a tutorial puts beside a button or over the board. Fades in, takes
/// one click (or closes itself after a while when it ends the step by click) and fades out.
/// </summary>
public class SimpleInfoPopUp : Behaviour, ITutorialCallback
{
    public Action? ActionCallback { get; set; }
    public Image? popUpImg;
    public Text? text;
    public CanvasGroup? canvasGroup;
    public Vector2 standardOffset;
    public const float SHOW_HIDE_POPUP_SPEED = 0.25f;
    public GameObject? localArrow;
    public bool clickable;
    public bool allowCompleteActionByClick;
    public bool startedHiding;
    public GameObject? localPopUpRaycastBlocker;

    /// <summary>Makes the popup's arrow at a target (the tutorial engine's arrow maker); none: the popup shows no arrow.</summary>
    public Func<Transform, TutorialNodeData.TutorialArrowData, GameObject?>? ArrowMaker { get; set; }

    protected override void Awake()
    {
        if (popUpImg != null && popUpImg.GetComponent<Button>() is { } b) b.onClick.AddListener(OnPoupUpClick);
    }

    private Vector2 ScreenSize => new(Canvas.screenSize.x, Canvas.screenSize.y);

    /// <summary>Beside a target on the interface, after a delay.</summary>
    public void InitPopUp(Transform targetObject, PopUpData data, bool clickable, float apearingDelay)
    {
        Prepare(data, clickable);
        if (canvasGroup != null) canvasGroup.alpha = 0f;
        StartCoroutine(ConfigurePopUp(targetObject, data, InfoPopUpPlacement.Offset(data.popupOffset, standardOffset), apearingDelay));
    }

    /// <summary>At a point (world position on the interface canvas), at once.</summary>
    public void InitPopUp(float x, float y, float z, PopUpData data, bool clickable)
    {
        Prepare(data, clickable);
        var offset = Scaled(InfoPopUpPlacement.Offset(data.popupOffset, standardOffset));
        var p = InfoPopUpPlacement.AtPoint(data.popupPositioning, new Vector2(x, y), offset);
        if (popUpImg != null) popUpImg.transform.position = new Vector3(p.x, p.y, 0f);
        if (popUpImg != null) StartCoroutine(KeepOffScreenButtons());
        if (data.arrow && popUpImg != null)
        {
            localArrow = ArrowMaker?.Invoke(popUpImg.transform, data.tutorialArrowData);
            if (localArrow != null) TutorialLayers.Raise(localArrow, 10, false);
        }
        ShowPopUp();
    }

    /// <summary>The level screen's window, whose buttons a note beside the board keeps clear of.</summary>
    public const string LevelScreenWindow = "match_3_main_menu";

    // A note beside a piece at the board's edge would reach over the level screen's buttons: once its text has set
    // its size (a frame on, still faded out), it slides sideways, the least it must, until it is clear of them.
    private IEnumerator KeepOffScreenButtons()
    {
        yield return null;
        if (popUpImg == null || !CoversAScreenButton()) yield break;
        var t = popUpImg.transform;
        var start = t.position;
        var before = RectTransformUtility.GetScreenRect((RectTransform)t).x;
        t.position = start + new Vector3(1f, 0f, 0f);
        var pixelsPerUnit = RectTransformUtility.GetScreenRect((RectTransform)t).x - before;
        t.position = start;
        if (pixelsPerUnit <= 0f) yield break;
        for (var px = 10f; px <= Screen.width / 2f; px += 10f)
            foreach (var side in new[] { -1f, 1f })
            {
                t.position = start + new Vector3(side * px / pixelsPerUnit, 0f, 0f);
                var at = RectTransformUtility.GetScreenRect((RectTransform)t);
                if (at.xMin >= 0f && at.xMax <= Screen.width && !CoversAScreenButton()) yield break;
            }
        t.position = start;
    }

    private bool CoversAScreenButton()
    {
        if (popUpImg == null || popUpImg.transform is not RectTransform note) return false;
        var at = RectTransformUtility.GetScreenRect(note);
        foreach (var button in FindObjectsOfType<Button>())
        {
            if (!button.gameObject.activeInHierarchy || button.transform is not RectTransform rt || !InLevelScreen(rt)) continue;
            if (at.Overlaps(RectTransformUtility.GetScreenRect(rt))) return true;
        }
        return false;
    }

    private static bool InLevelScreen(Transform t)
    {
        for (var p = t; p != null; p = p.parent) if (p.name == LevelScreenWindow) return true;
        return false;
    }

    private void Prepare(PopUpData data, bool isClickable)
    {
        clickable = isClickable;
        allowCompleteActionByClick = data.allowCompleteActionByClick;
        if (text != null) text.text = Localer.GetText(data.textID);
    }

    /// <summary>Offsets are in design units; the canvas's world units follow the screen and its camera.</summary>
    private Vector2 Scaled(Vector2 offset)
    {
        var s = TutorialLayers.WorldUnitsPerDesignUnit(GetComponentInParent<Canvas>()?.rootCanvas);
        return new Vector2(offset.x * s, offset.y * s);
    }

    public IEnumerator ConfigurePopUp(Transform targetObject, PopUpData data, Vector2 popUpOffset, float apearingDelay)
    {
        if (apearingDelay > 0f) yield return new WaitForSeconds(apearingDelay);
        if (targetObject == null) yield break;
        var t = targetObject.position;
        var p = InfoPopUpPlacement.BesideTarget(data.popupPositioning, new Vector2(t.x, t.y), Scaled(popUpOffset), ScreenSize.x, ScreenSize.y);
        if (popUpImg != null) popUpImg.transform.position = new Vector3(p.x, p.y, 0f);
        var canvasObject = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        if (data.arrow)
        {
            var target = TutorialLayers.FindUnderCanvas(data.tutorialArrowData.linkedObjectName);
            if (target == null || target == canvasObject!.transform) target = popUpImg?.transform;
            if (target != null) localArrow = ArrowMaker?.Invoke(target, data.tutorialArrowData);
            if (localArrow != null) TutorialLayers.Raise(localArrow, 11, false);
        }
        else if (allowCompleteActionByClick && canvasObject != null
                 && Resources.Load<GameObject>(TutorialLayers.RaycastBlockerPath) is { } blocker)
        {
            localPopUpRaycastBlocker = Instantiate(blocker, canvasObject.transform);
            TutorialLayers.Raise(localPopUpRaycastBlocker, 8, false);
            // One above the blocker, so the popup alone takes touches whatever their order in the canvas.
            TutorialLayers.Raise(gameObject, 9, true);
        }
        ShowPopUp();
    }

    public void ShowPopUp()
    {
        if (canvasGroup == null) return;
        // A board lesson's note, or one over a window it explains, stands over everything: the back key is its own
        // while it is up and reaches nothing beneath it. A castle note with no window under it is no window: there
        // the back key still asks to leave.
        if (GameManager.InstanceIfExists?.GameFlow is { } flow && (flow.CurrentScene == UIConsts.SCENE_ID.MATCH3 || flow.TopShownWindow != null))
        {
            flow.OverlayShown(this, true, overWindows: true);
            _backKeyOwn = true;
        }
        Tweens.Value(gameObject, canvasGroup.alpha, 1f, 1f, a => canvasGroup.alpha = a).OnComplete(() =>
        {
            if (allowCompleteActionByClick && clickable) StartCoroutine(WaitForClosing());
        });
    }

    public IEnumerator WaitForClosing()
    {
        yield return new WaitForSeconds(UIConsts.POP_UP_AUTOCLOSING_DELAY);
        if (!startedHiding) OnPoupUpClick();
    }

    private bool _backKeyOwn;

    // A note that a tap sends away goes on the back key too; one that waits for its target keeps the press and
    // does nothing.
    protected override void Update()
    {
        if (_backKeyOwn && !startedHiding && AppPlatform.BackKeyFor(this) && allowCompleteActionByClick) OnPoupUpClick();
    }

    public void HidePopUp()
    {
        startedHiding = true;
        _backKeyOwn = false;
        GameManager.InstanceIfExists?.GameFlow?.OverlayShown(this, false);
        if (localArrow != null && localArrow.GetComponent<Arrows.SimpleArrow>() is { } arrow) arrow.HideArrow();
        var from = canvasGroup?.alpha ?? 1f;
        Tweens.Value(gameObject, from, 0f, 0.5f, a => { if (canvasGroup != null) canvasGroup.alpha = a; }).OnComplete(() =>
        {
            if (localArrow != null) Destroy(localArrow);
            Destroy(gameObject);
        });
    }

    /// <summary>One click per popup, and only while it is not going.</summary>
    public void OnPoupUpClick()
    {
        if (!clickable || startedHiding) return;
        if (localPopUpRaycastBlocker != null) Destroy(localPopUpRaycastBlocker);
        HidePopUp();
        ActionCallback?.Invoke();
    }

    public void SetCallbackInstance(Action callback) => ActionCallback = callback;

    public void SendCallback() => ActionCallback?.Invoke();

    protected override void OnDestroy()
    {
        if (localPopUpRaycastBlocker != null) Destroy(localPopUpRaycastBlocker);
    }
}

/// <summary>Lifting interface pieces onto the tutorials' own draw layer and back.</summary>
public static class TutorialLayers
{
    public const string RaycastBlockerPath = "Prefabs/UI/tutorials/TutorialRaycastBlocker";

    /// <summary>
    /// An object by its path below the interface canvas. Windows hold their templates one level deeper than the
    /// window's name, so the rest of the path is also looked for below any object under the first name.
    /// </summary>
    public static Transform? FindUnderCanvas(string path)
    {
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject()?.transform;
        if (canvas == null || string.IsNullOrEmpty(path)) return null;
        if (canvas.Find(path) is { } direct) return direct;
        var cut = path.IndexOf('/');
        if (cut < 0 || canvas.Find(path[..cut]) is not { } window) return null;
        var rest = path[(cut + 1)..];
        foreach (var t in window.GetComponentsInChildren<Transform>(true))
            if (t.Find(rest) is { } found) return found;
        return null;
    }

    /// <summary>World units of the interface canvas per design unit (1 on a 1920-wide screen without a camera).</summary>
    public static float WorldUnitsPerDesignUnit(Canvas? canvas) => canvas != null ? canvas.transform.lossyScale.x : 1f;

    /// <summary>Gives the piece its own canvas on "UITutorials" at that order, with its own hit test when asked.</summary>
    public static Canvas Raise(GameObject piece, int order, bool takesTouches)
    {
        var canvas = piece.GetComponent<Canvas>() ?? piece.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerName = Consts.SORTING_LAYER_UI_TUTORIALS;
        canvas.sortingOrder = order;
        if (takesTouches && piece.GetComponent<GraphicRaycaster>() == null) piece.AddComponent<GraphicRaycaster>();
        return canvas;
    }
}
