using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using FormData = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialUIFormData;
using ActionType = Cobbleroam.Guidance.Tutorials.TutorialNodeData.MainTutorialDataContainer.AdditionalActionType;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>
/// The tip panel that tutorials slide in from the top: a text and, by kind, a little film, a picture, a row of
/// pictures or a character with a bubble, with at most one action button. Not a window of the window stack: its
/// listener hears when it has slid in and when it has slid out.
/// </summary>
public class TutorialWindowController : Behaviour
{
    public FormData? formData;
    public RectTransform? form;
    public Image? content;
    public List<GameObject> multipleImages = new();
    public Image? frame;
    public Text? descriptionText;
    public Text? additionalTextForImage;
    private Action<TutorialCallbackResponse<WindowCallbackData>>? _callbackAction;
    public Vector2 contentStandardPosition = new(-170f, 22f);
    public Vector2 textStandardPosition = new(110f, 22f);
    public TutorFramedAnimator? tutorFramedAnimator;
    public bool activatedAnimation;
    private RectTransform? _rectTransform;
    public bool autoClosing = true;
    public bool blockClosing;
    public GameObject? tapToContinueText;
    public GameObject? button;
    public Text? buttonText;
    public Image? effectImage;
    public Vector3 startPositionOfEffectImage;
    public float timeForDisplaying = 5f;
    public bool anticlick;

    public const string TemplatePath = "Prefabs/UI/tutorials/TutorialWindowPrefab";

    public RectTransform? CurrentRectTransform { get => _rectTransform ??= form; set => _rectTransform = value; }

    /// <summary>Gives the pictures in the panel their sizes; the frame sits this much wider round the film.</summary>
    private static readonly Vector2 FramePadding = new(21.86f, 21.86f);

    protected override void Awake()
    {
        if (form != null)
        {
            form.anchoredPosition = new Vector2(UIConsts.START_POSITION.x, UIConsts.START_POSITION.y);
            if (form.GetComponent<Button>() is { } tap) tap.onClick.AddListener(Hide);
        }
        if (button != null && button.GetComponent<Button>() is { } b) b.onClick.AddListener(ButtonOnClick);
    }

    public void ShowWindow(FormData data)
    {
        formData = data;
        InitializeData();
        if (data.openingDelay > 0f) Tweens.DelayedCall(gameObject, data.openingDelay, Show);
        else Show();
    }

    public void SetCallbackAction(bool addCallback, Action<TutorialCallbackResponse<WindowCallbackData>> listener)
    {
        if (addCallback) _callbackAction = listener;
    }

    /// <summary>Forgets the listener (a waiting step that has had its answer).</summary>
    public void ClearCallbackAction() => _callbackAction = null;

    public void SendCallbackResponse(WindowCallbackData.WindowAction action) =>
        _callbackAction?.Invoke(new TutorialCallbackResponse<WindowCallbackData>(TutorialCallbackResponse.CallBackResult.Success,
            new WindowCallbackData(default, action)));

    public static int GetGemsNumberForPowerupTutorial(GameData.PowerUpType powerUpType)
    {
        switch (powerUpType)
        {
            case GameData.PowerUpType.Bomb: return PowerUpTuning.FirstBombCost;
            case GameData.PowerUpType.Lightning: return PowerUpTuning.FirstLightningCost;
            default:
                Debug.LogError("Incorrect powerup type in tutorial");
                return 8;
        }
    }

    private static void Place(Component? c, Vector2 position, Vector2? size = null)
    {
        if (c?.transform is not RectTransform rt) return;
        rt.anchoredPosition = position;
        if (size is { } s) rt.sizeDelta = s;
    }

    /// <summary>A sprite of the screen's cache, else of the art sets by its bare name; none for no name.</summary>
    private static Sprite? SpriteNamed(string name) =>
        string.IsNullOrEmpty(name) ? null : ProjectCoreHelper.prefabCacheLoader?.GetSprite(name) ?? Resources.Load<Sprite>(name);

    private void InitializeData()
    {
        var d = formData!;
        ClearPictures();
        var textRect = descriptionText?.transform as RectTransform;
        if (d.contentType == FormData.ContentType.onlyText)
        {
            if (textRect != null) { textRect.sizeDelta = new Vector2(530f, 245f); textRect.localPosition = new Vector3(0f, 15f, 0f); }
            SetActive(frame, false);
            SetActive(tutorFramedAnimator, false);
            SetActive(content, false);
        }
        else
        {
            button?.SetActive(false);
            if (textRect != null) textRect.sizeDelta = new Vector2(296f, 300f);
            ShowContent(d);
        }
        if (descriptionText != null) descriptionText.text = Localer.GetText(d.textID);
        ShowActionButton(d.additionalActionType);
    }

    /// <summary>The picture side of the panel, by the kind of content the tip has.</summary>
    private void ShowContent(FormData d)
    {
        switch (d.contentType)
        {
            case FormData.ContentType.framesTip:
                SetActive(content, false);
                SetActive(tutorFramedAnimator, true);
                SetActive(frame, true);
                StartFrames(d);
                break;
            case FormData.ContentType.staticImage: ShowStaticImage(d); break;
            case FormData.ContentType.lotsOfImages: ShowRowOfImages(d); break;
            case FormData.ContentType.twoImagesFramesTip: ShowTwoImagesAndFilm(d); break;
            case FormData.ContentType.imageAndFramedImage: ShowImageAndFramedImage(d); break;
            case FormData.ContentType.characterWithDialogueBuble: ShowCharacterWithBubble(d); break;
        }
    }

    private void ShowStaticImage(FormData d)
    {
        SetActive(content, true);
        SetActive(tutorFramedAnimator, false);
        SetActive(frame, false);
        SetContentPlacement(content?.transform, d.contentPosition);
        if (content != null) { content.sprite = SpriteNamed(d.imageName); content.preserveAspect = true; }
        if (d.addTextToImage && content != null && Resources.Load<GameObject>("Prefabs/UI/tutorials/AdditionalImageText") is { } t)
        {
            additionalTextForImage = Instantiate(t, content.transform).GetComponentInChildren<Text>();
            if (additionalTextForImage != null)
                additionalTextForImage.text = d.additionalActionType == ActionType.AddGems
                    ? "+" + GetGemsNumberForPowerupTutorial(d.additionalActionPowerupType) : d.imageText;
        }
    }

    private void ShowRowOfImages(FormData d)
    {
        var n = d.additionalImages.Count(s => !string.IsNullOrEmpty(s));
        for (var i = 0; i < n; i++) MakePicture(i + 1, d.additionalImages[i], new Vector2(85f, 85f));
        LayOutRow(n);
        SetActive(content, false);
        SetContentPlacement(content?.transform, d.contentPosition);
        foreach (var p in multipleImages) p.SetActive(true);
        SetActive(tutorFramedAnimator, false);
        SetActive(frame, false);
    }

    private void ShowTwoImagesAndFilm(FormData d)
    {
        var a = MakePicture(1, At(d.additionalImages, 0), new Vector2(85f, 85f));
        var b = MakePicture(2, At(d.additionalImages, 1), new Vector2(85f, 85f));
        Place(a, new Vector2(120f, -55f));
        Place(b, new Vector2(120f, 55f));
        SetActive(content, false);
        SetActive(tutorFramedAnimator, true);
        SetActive(frame, false);
        StartFrames(d);
        Place(tutorFramedAnimator, new Vector2(225f, 0f));
    }

    private void ShowImageAndFramedImage(FormData d)
    {
        SetContentPlacement(content?.transform, d.contentPosition);
        var a = MakePicture(1, At(d.additionalImages, 0), null);
        var b = MakePicture(2, At(d.additionalImages, 1), null);
        if (d.textID == "T_21")
        {
            Place(a, new Vector2(163.7f, -41.1f), new Vector2(198f, 134f));
            Place(b, new Vector2(124f, 56f), new Vector2(94f, 102f));
            Place(frame, new Vector2(154.5f, -0.33f), new Vector2(201.43f, 203.36f));
        }
        else if (d.textID == "T_12")
        {
            Place(a, new Vector2(-155.3f, 59f), new Vector2(157.5f, 157.5f));
            Place(b, new Vector2(-135f, -92f), new Vector2(102f, 102f));
            Place(frame, new Vector2(-156f, 58f), new Vector2(176.7f, 176.7f));
        }
        SetActive(content, false);
        SetActive(tutorFramedAnimator, false);
        SetActive(frame, true);
    }

    private void ShowCharacterWithBubble(FormData d)
    {
        SetActive(tutorFramedAnimator, false);
        SetActive(frame, false);
        SetActive(content, true);
        if (content != null) { content.sprite = SpriteNamed(d.imageName); content.preserveAspect = true; }
        Place(content, new Vector2(-175f, 2.4f), new Vector2(169f, 339f));
        Place(descriptionText, new Vector2(120f, -69f));
        var extra = MakePictureNamed("additionalImage", d.additionalImage, new Vector2(1f, 1f));
        Place(extra, new Vector2(126.5f, 93.8f));
        if (form != null && Resources.Load<GameObject>("Prefabs/UI/tutorials/DialogueTextForm") is { } bubble)
        {
            var go = Instantiate(bubble, form);
            if (go.transform is RectTransform rt) rt.anchoredPosition = new Vector2(-166f, 263f);
            if (go.transform.Find("Text")?.GetComponent<Text>() is { } line) line.text = Localer.GetText(d.characterText);
            multipleImages.Add(go);
        }
    }

    private void ShowActionButton(ActionType action)
    {
        switch (action)
        {
            case ActionType.AddGems:
                ShowButton(Localer.GetText("UI.DR_Claim"), pulsating: true, null);
                break;
            case ActionType.ShowFinishWindow:
                ShowButton(Localer.GetText("continue"), false, (new Vector2(200f, 50f), new Vector2(0f, 60f)));
                break;
            case ActionType.ChangeBattleTurn:
                ShowButton(Localer.GetText("ok"), false, (new Vector2(200f, 50f), new Vector2(0f, 60f)));
                break;
        }
    }

    private void ShowButton(string label, bool pulsating, (Vector2 size, Vector2 position)? rect)
    {
        blockClosing = true;
        if (button == null) return;
        if (rect is { } r && button.transform is RectTransform rt) { rt.sizeDelta = r.size; rt.anchoredPosition = r.position; }
        button.SetActive(true);
        if (pulsating) Helpers.PulsatingEffect(button);
        if (buttonText != null) buttonText.text = label;
        tapToContinueText?.SetActive(false);
        anticlick = false;
        autoClosing = false;
        if (button.GetComponent<Button>() is { } b) b.interactable = true;
    }

    private static string At(List<string> names, int i) => i < names.Count ? names[i] : "";

    private void LayOutRow(int n)
    {
        if (n == 4)
        {
            Place(multipleImages[0].transform, new Vector2(-200f, 35f), new Vector2(75f, 85f));
            Place(multipleImages[1].transform, new Vector2(-115f, -15f), new Vector2(75f, 95f));
            Place(multipleImages[2].transform, new Vector2(-185f, -70f));
            Place(multipleImages[3].transform, new Vector2(-100f, 85f), new Vector2(95f, 75f));
        }
        else if (n == 2)
        {
            Place(multipleImages[0].transform, new Vector2(-100f, 55f));
            Place(multipleImages[1].transform, new Vector2(-190f, -70f));
        }
    }

    private Image? MakePicture(int number, string sprite, Vector2? size) => MakePictureNamed(string.Format("ContentImg{0}", number), sprite, size);

    private Image? MakePictureNamed(string name, string sprite, Vector2? size)
    {
        if (form == null) return null;
        var go = new GameObject(name) { layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(form, false);
        rt.localScale = new Vector3(1f, 1f, 1f);
        var img = go.AddComponent<Image>();
        img.sprite = SpriteNamed(sprite);
        img.preserveAspect = true;
        img.raycastTarget = false;
        if (size is { } s) rt.sizeDelta = s;
        multipleImages.Add(go);
        return img;
    }

    private void StartFrames(FormData d)
    {
        if (tutorFramedAnimator == null) return;
        var frames = ProjectCoreHelper.prefabCacheLoader?.GetTutorialFrames(d.framesAnimationPackName);
        tutorFramedAnimator.Frames = ConfigureContentData(frames, tutorFramedAnimator.Image) ?? new List<Sprite?>();
        SetContentPlacement(tutorFramedAnimator.Image?.transform, d.contentPosition);
        tutorFramedAnimator.Show();
    }

    /// <summary>Sizes the film to its first frame (200 wide at most) and orders the frames by their trailing number.</summary>
    public static List<Sprite?>? ConfigureContentData(List<Sprite?>? sprites, Image? image)
    {
        if (sprites == null || sprites.Count == 0 || sprites[0] == null || image == null) return sprites;
        var first = sprites[0]!;
        image.sprite = first;
        image.SetNativeSize();
        if (image.transform is RectTransform rt && first.rect.width > 200f)
            rt.sizeDelta = new Vector2(200f, 200f * first.rect.height / first.rect.width);
        sprites.Sort((a, b) => FrameNumber(a).CompareTo(FrameNumber(b)));
        return sprites;
    }

    private static int FrameNumber(Sprite? s)
    {
        var name = s?.name ?? "";
        var cut = name.LastIndexOf('_');
        return cut >= 0 && int.TryParse(name[(cut + 1)..], out var n) ? n : 0;
    }

    public void SetContentPlacement(Transform? placed, FormData.ContentPosition placement)
    {
        if (placed == null || formData == null) return;
        var textT = descriptionText?.transform;
        switch (placement)
        {
            case FormData.ContentPosition.custom:
                placed.localPosition = new Vector3(formData.imagePosition.x, formData.imagePosition.y, 0f);
                if (textT != null) textT.localPosition = new Vector3(formData.textPosition.x, formData.textPosition.y, 0f);
                break;
            case FormData.ContentPosition.rightSide:
                placed.localPosition = new Vector3(-contentStandardPosition.x, -contentStandardPosition.y, 0f);
                if (textT != null) textT.localPosition = new Vector3(-textStandardPosition.x, -textStandardPosition.y, 0f);
                break;
            default:
                placed.localPosition = new Vector3(contentStandardPosition.x, contentStandardPosition.y, 0f);
                if (textT != null) textT.localPosition = new Vector3(textStandardPosition.x, textStandardPosition.y, 0f);
                break;
        }
        if (frame != null && tutorFramedAnimator?.Image is { } film && film.transform is RectTransform ft && frame.transform is RectTransform fr)
        {
            fr.position = ft.position;
            fr.sizeDelta = new Vector2(ft.rect.width + FramePadding.x, ft.rect.height + FramePadding.y);
        }
    }

    private static void SetActive(Component? c, bool on)
    {
        if (c != null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    /// <summary>
    /// Screen rectangles (pixels, origin bottom left) of what the tip's words are about; the tip stops where it covers
    /// the least of them, nearest its usual place. Empty: it stops at its usual place.
    /// </summary>
    public List<Rect> KeepClear = new();

    private Vector3 _stop = UIConsts.STOP_POSITION;

    /// <summary>Where the panel stands while shown.</summary>
    public Vector3 StopPosition => _stop;

    // Tries the panel's place over the screen, in steps, at its usual place first; of the places that cover the
    // least, the nearest to the usual place.
    private Vector3 StandClear()
    {
        if (form == null || KeepClear.Count == 0) return UIConsts.STOP_POSITION;
        var saved = form.anchoredPosition;
        form.anchoredPosition = Vector2.zero;
        var home = RectTransformUtility.GetScreenRect(form);
        form.anchoredPosition = new Vector2(0f, 100f);
        var raised = RectTransformUtility.GetScreenRect(form);
        form.anchoredPosition = saved;
        var perUnit = (raised.y - home.y) / 100f;
        if (perUnit <= 0f) return UIConsts.STOP_POSITION;
        float Covered(Rect r) => KeepClear.Sum(k => MathF.Max(0f, MathF.Min(r.xMax, k.xMax) - MathF.Max(r.xMin, k.xMin))
                                                  * MathF.Max(0f, MathF.Min(r.yMax, k.yMax) - MathF.Max(r.yMin, k.yMin)));
        Vector2 best = Vector2.zero;
        var least = Covered(home);
        if (least <= 0f) return UIConsts.STOP_POSITION;
        for (var dy = -Screen.height; dy <= Screen.height; dy += 10)
            for (var dx = -Screen.width; dx <= Screen.width; dx += 20)
            {
                var r = new Rect(home.x + dx, home.y + dy, home.width, home.height);
                if (r.yMin < 0f || r.yMax > Screen.height || r.xMin < 0f || r.xMax > Screen.width) continue;
                var c = Covered(r);
                var d = new Vector2(dx, dy);
                if (c < least - 0.5f || (MathF.Abs(c - least) <= 0.5f && d.sqrMagnitude < best.sqrMagnitude)) { least = c; best = d; }
            }
        return new Vector3(best.x / perUnit, best.y / perUnit, 0f);
    }

    public void Show()
    {
        if (form == null) return;
        activatedAnimation = true;
        _stop = StandClear();
        Tweens.Value(form.gameObject, UIConsts.START_POSITION, _stop, UIConsts.SHOW_TWEEN_TIME,
                v => form.anchoredPosition = new Vector2(v.x, v.y))
            .SetEase(UIConsts.SHOW_EASE)
            .OnComplete(() =>
            {
                activatedAnimation = false;
                Up(true);
                SendCallbackResponse(WindowCallbackData.WindowAction.Opened);
            });
        StartCoroutine(SetGlobalWindowState(true));
    }

    // The tip lies over every window, so a back-key press while it is up is its own: a tip a tap sends away goes as
    // the tap sends it; one that waits for its button keeps the lesson's step and the press does nothing else.
    protected override void Update()
    {
        if (_up && form != null && form.gameObject.activeInHierarchy && AppPlatform.BackKeyFor(this)) Hide();
    }

    private bool _up;

    private void Up(bool up)
    {
        _up = up;
        GameManager.InstanceIfExists?.GameFlow?.OverlayShown(this, up, overWindows: true);
    }

    public void Hide()
    {
        if (activatedAnimation || blockClosing || form == null) return;
        Up(false);
        if (autoClosing) StopCoroutine("AutoClosing");
        activatedAnimation = true;
        GameManager.InstanceIfExists?.GameFlow?.RemoveWindowFromOpenedList(gameObject.name);
        var e = new EventData("");
        e.Data["activeClicksCatcher"] = true;
        EventManager.CallOnHideWindowEvent(e);
        MusicManager.playSound("menu_slide_in");
        Tweens.Value(form.gameObject, _stop, UIConsts.START_POSITION, UIConsts.HIDE_TWEEN_TIME,
                v => form.anchoredPosition = new Vector2(v.x, v.y))
            .SetEase(UIConsts.HIDE_EASE)
            .OnComplete(DisableTutorialContent);
        StartCoroutine(SetGlobalWindowState(false));
    }

    public IEnumerator SetGlobalWindowState(bool state)
    {
        yield return new WaitForSeconds(UIConsts.SHOW_TWEEN_TIME + 0.1f);
        if (GameManager.InstanceIfExists?.GameFlow is { } flow) flow.showingTutorialWindow = state;
    }

    private void DisableTutorialContent()
    {
        Up(false);
        SetActive(content, false);
        activatedAnimation = false;
        button?.SetActive(false);
        tutorFramedAnimator?.Hide();
        ClearPictures();
        SendCallbackResponse(WindowCallbackData.WindowAction.Closed);
        if (additionalTextForImage != null) { Destroy(additionalTextForImage.gameObject); additionalTextForImage = null; }
    }

    private void ClearPictures()
    {
        foreach (var p in multipleImages) if (p != null) Destroy(p);
        multipleImages.Clear();
    }

    public void ButtonOnClick()
    {
        if (anticlick || formData == null) return;
        MusicManager.playSound("button_click");
        if (button?.GetComponent<Button>() is { } b) b.interactable = false;
        anticlick = true;
        switch (formData.additionalActionType)
        {
            case ActionType.ChangeBattleTurn:
                if (button != null) Tweens.KillTweensOf(button);
                StartCoroutine(HideWindowWithDelay(0.5f));
                EventManager.CallOnEndBattleTurn(new EventData("OnEndBattleTurn"));
                break;
            case ActionType.ShowFinishWindow:
                StartCoroutine(HideWindowWithDelay(0.5f));
                Tweens.DelayedCall(gameObject, 1f, () => FindObjectOfType<Level.Screen.LevelCompletionBar>()?.ButtonFinishLvlOnClick());
                break;
            case ActionType.AddGems:
                GameManager.Player?.AddGems(GetGemsNumberForPowerupTutorial(formData.additionalActionPowerupType), true);
                if (button != null) Helpers.CancelPulsatingEffect(button);
                StartCoroutine(FlyingGemAnimation());
                StartCoroutine(HideWindowWithDelay(2f));
                break;
        }
    }

    public IEnumerator HideWindowWithDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        blockClosing = false;
        Hide();
    }

    public IEnumerator FlyingGemAnimation()
    {
        yield return new WaitForSeconds(1f);
        var icon = TutorialLayers.FindUnderCanvas("match_3_main_menu/RightUIPanel/Top/GemsPanelMatch3Menu/GemsIcon");
        if (effectImage == null || icon == null) yield break;
        effectImage.gameObject.SetActive(true);
        effectImage.sprite = SpriteNamed("icon_gem");
        effectImage.SetNativeSize();
        var end = icon.position;
        var canvas = effectImage.GetComponent<Canvas>() ?? effectImage.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerName = Consts.SORTING_LAYER_UIEFFECTS;
        if (startPositionOfEffectImage.x == 0f && startPositionOfEffectImage.y == 0f) startPositionOfEffectImage = effectImage.transform.position;
        effectImage.transform.position = startPositionOfEffectImage;
        var img = effectImage;
        Tweens.Value(img.gameObject, startPositionOfEffectImage, end, UIConsts.EFFECTS_FLY_OBSTACLE_TWEEN_TIME, p =>
            {
                img.transform.position = p;
                img.transform.localScale = new Vector3(1f, 1f, 1f);
            })
            .SetEase(UIConsts.EFFECTS_FLY_OBSTACLE_EASE)
            .OnComplete(() => img.gameObject.SetActive(false));
    }

    public IEnumerator AutoClosing()
    {
        yield return new WaitForSeconds(timeForDisplaying);
        Hide();
    }
}
