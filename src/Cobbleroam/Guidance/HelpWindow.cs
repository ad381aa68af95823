using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Guidance;

/// <summary>
/// The help window opened from the options: a small book of tips, two to a page, turned with the left and right
/// buttons; OK (or the back key) closes it and brings the options back.
/// </summary>
public class HelpUIController : BaseUIController
{
    private int _currentPage;
    private HelpWindowTutor? _tutor;
    public int maxPage;
    private GameObject? _leftButton;
    private GameObject? _rightButton;
    private RectTransform? _content;

    public int CurrentPage => _currentPage;

    public override RectTransform? CurrentRectTransform
    {
        get => _content ??= HelperFunctions.GetChildGameObject(gameObject, "HelpContent", true)?.transform as RectTransform ?? transform as RectTransform;
        set => _content = value;
    }

    private bool _shown;

    // Built with the scene's windows it waits hidden; built on demand it is already being shown.
    protected override void Start()
    {
        if (!_shown) gameObject.SetActive(false);
    }

    public override bool OpenForm(EventData? payload) => true;

    public override void Show()
    {
        _shown = true;
        // Built from its layout the window waits above the screen; its content is what slides in.
        if (transform is RectTransform root && CurrentRectTransform != root) root.anchoredPosition3D = Vector3.zero;
        TryRescale();
        Find();
        _currentPage = 1;
        // The last page is the highest page an item names, so an odd last item gets its page.
        maxPage = _tutor == null || _tutor.helpWindowDatas.Count == 0 ? 0 : _tutor.helpWindowDatas.Max(d => d.pageNumber);
        ChangePageForce();
        base.Show();
    }

    private void Find()
    {
        var content = CurrentRectTransform != null ? CurrentRectTransform.gameObject : gameObject;
        _tutor ??= HelperFunctions.GetChildGameObject(content, "Tutor", true)?.GetComponent<HelpWindowTutor>();
        _leftButton ??= HelperFunctions.GetChildGameObject(content, "InventoryButtonLeft", true);
        _rightButton ??= HelperFunctions.GetChildGameObject(content, "InventoryButtonRight", true);
    }

    public void ChangePage()
    {
        _tutor?.ShowData(_currentPage, false, true);
        UpdateArrowButtons();
    }

    public void ChangePageForce()
    {
        _tutor?.ShowData(_currentPage, true, true);
        UpdateArrowButtons();
    }

    public void UpdateArrowButtons()
    {
        Find();
        if (_leftButton != null) _leftButton.SetActive(_currentPage > 1);
        if (_rightButton != null) _rightButton.SetActive(_currentPage < maxPage);
    }

    public void InventoryButtonLeftOnClick()
    {
        MusicManager.playSound("button_click");
        if (_currentPage <= 1) return;
        _currentPage--;
        ChangePage();
    }

    public void InventoryButtonRightOnClick()
    {
        MusicManager.playSound("button_click");
        if (_currentPage >= maxPage) return;
        _currentPage++;
        ChangePage();
    }

    public void ButtonOkOnClick()
    {
        if (_isHiding) return;
        Hide();
        var flow = GameManager.InstanceIfExists?.GameFlow;
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.OPTIONS_WINDOW;
        data.Data["scene"] = flow?.CurrentScene == UIConsts.SCENE_ID.MAINMENU ? "mainmenu" : "match3";
        // The options open once this window has begun to leave (the stack takes one window at a time).
        EventManager.CallOnOpenFormNeededEvent(data);
    }

    public void ButtonCloseOnClick() => ButtonOkOnClick();

    protected override void Update()
    {
        if (gameObject.activeInHierarchy && AppPlatform.BackKeyFor(this)) ButtonOkOnClick();
    }
}

/// <summary>The pages of the help window: items with a picture and a caption, two places per page.</summary>
public class HelpWindowTutor : Behaviour
{
    [Serializable]
    public class HelpWindowData
    {
        public enum ContentType { FramesAnimation = 0, StaticImage = 1 }

        public int pageNumber;
        public ContentType contentType = ContentType.StaticImage;
        public string contentID = "";
        public string textID = "";
        public string spriteName = "";
    }

    public List<HelpWindowData> helpWindowDatas = new();
    public const float SHOW_HIDE_TIME = 0.2f;
    public List<GameObject> InnerDatas { get; private set; } = new();
    private readonly List<Vector3> _places = new() { new(0, 0, 0), new(-315, 190, 0), new(295, -100, 0), new(295, -100, 0) };
    public GameObject? contentPrefab;
    public int contentLocalPlacement;

    public void ShowData(int page, bool force, bool wide)
    {
        if (force) DestroyInnerDatas();
        contentLocalPlacement = 0;
        var made = new List<GameObject>();
        foreach (var data in helpWindowDatas.Where(d => d.pageNumber == page))
        {
            contentLocalPlacement++;
            var item = CreateInnerData(data, contentLocalPlacement, wide);
            if (item != null) made.Add(item);
        }
        if (force) { InnerDatas = made; return; }
        if (InnerDatas.Count == 0) { InnerDatas = made; return; }
        foreach (var old in InnerDatas) HideData(old);
        InnerDatas = made;
        foreach (var item in made) ShowData(item);
    }

    public void ShowData(GameObject item)
    {
        var group = item.GetComponent<CanvasGroup>() ?? item.AddComponent<CanvasGroup>();
        Tweens.KillTweensOf(item);
        group.alpha = 0f;
        Tweens.Value(item, 0f, 1f, SHOW_HIDE_TIME, v => group.alpha = v);
    }

    public void HideData(GameObject item)
    {
        var group = item.GetComponent<CanvasGroup>() ?? item.AddComponent<CanvasGroup>();
        Tweens.KillTweensOf(item);
        var from = group.alpha;
        Tweens.Value(item, from, 0f, from * SHOW_HIDE_TIME, v => group.alpha = v)
            .OnComplete(() => Tweens.DelayedCall(0.1f, () => { if (item != null) Destroy(item); }));
    }

    public void DestroyInnerDatas()
    {
        foreach (var item in InnerDatas)
        {
            if (item == null) continue;
            item.transform.SetParent(null, false);
            Destroy(item);
        }
        InnerDatas.Clear();
    }

    public GameObject? CreateInnerData(HelpWindowData data, int place, bool wide)
    {
        var item = GetTutorialPrefabForHelp(data);
        if (item == null) return null;
        var text = HelperFunctions.GetChildGameObject(item, "Text", true);
        var label = text != null ? text.GetComponent<Text>() : null;
        if (label != null) label.text = Localer.GetText("T_" + data.textID);
        item.transform.SetParent(transform, false);
        item.transform.localScale = Vector3.one;
        var image = HelperFunctions.GetChildGameObject(item, "Image", true);
        var at = _places[Math.Clamp(place, 0, _places.Count - 1)];
        if (image != null) image.transform.localPosition = at;
        if (text != null && text.transform is RectTransform trt)
        {
            trt.sizeDelta = new Vector2(400, 300);
            if (place == 1) trt.localPosition = at + new Vector3(400, -50, 0);
            else if (place == 2) trt.localPosition = at + new Vector3(-400, -65, 0);
        }
        return item;
    }

    public GameObject? GetTutorialPrefabForHelp(HelpWindowData data)
    {
        if (contentPrefab == null) return null;
        var item = Instantiate(contentPrefab, transform.parent, false);
        item.SetActive(true);
        if (data.contentType == HelpWindowData.ContentType.StaticImage)
        {
            var child = HelperFunctions.GetChildGameObject(item, "Image", true);
            var image = child != null ? child.GetComponent<Image>() : null;
            // The scene's template cache first; a picture of the game's own art otherwise.
            var sprite = ProjectCoreHelper.prefabCacheLoader?.GetSprite(data.spriteName) ?? Resources.Load<Sprite>(data.spriteName);
            if (image != null && sprite != null) image.sprite = sprite;
        }
        else
        {
            var child = HelperFunctions.GetChildGameObject(item, "Image", true);
            var image = child != null ? child.GetComponent<Image>() : null;
            var animator = item.AddComponent<TutorFramedAnimator>();
            animator.Image = image;
            var frames = ProjectCoreHelper.prefabCacheLoader?.GetTutorialFrames("T_" + data.contentID);
            animator.Frames = ConfigureFramesData(frames, image) ?? new List<Sprite?>();
            animator.Show();
        }
        return item;
    }

    public void ConfigureFramedAnimationContent() { }

    /// <summary>
    /// Shows the first frame at its native size (at most 200 wide) and sorts the pack by the number after the last
    /// "_" of each frame's name; the pack itself is sorted, for every later user too.
    /// </summary>
    public static List<Sprite?>? ConfigureFramesData(List<Sprite?>? sprites, Image? image)
    {
        if (sprites == null || sprites.Count == 0 || sprites[0] == null || image == null) return sprites;
        image.sprite = sprites[0];
        image.SetNativeSize();
        var rt = (RectTransform)image.transform;
        if (rt.sizeDelta.x > 200f) rt.sizeDelta = rt.sizeDelta * (200f / rt.sizeDelta.x);
        sprites.Sort((a, b) => FrameNumber(a).CompareTo(FrameNumber(b)));
        return sprites;
    }

    private static int FrameNumber(Sprite? s)
    {
        var name = s?.name ?? "";
        var at = name.LastIndexOf('_');
        return at >= 0 && int.TryParse(name[(at + 1)..], out var n) ? n : int.MaxValue;
    }
}

/// <summary>Plays a list of sprites on an image as a looping frame animation.</summary>
public class TutorFramedAnimator : Behaviour
{
    public const float FRAME_TIME = 0.1f;

    public List<Sprite?> Frames = new();
    private Image? img;
    public bool ResizeOnEachImage;
    private Coroutine? animateCorutine;

    public Image? Image
    {
        get => img ??= GetComponent<Image>();
        set => img = value;
    }

    public int Frame { get; private set; }

    public void Show()
    {
        if (Frames.Count == 0) return;
        if (Frames.Count == 1)
        {
            SetFrame(0);
            return;
        }
        if (animateCorutine == null) Animate();
    }

    public void Animate() => animateCorutine = StartCoroutine(AnimateRoutine());

    private System.Collections.IEnumerator AnimateRoutine()
    {
        for (var i = 0; i < Frames.Count; i++)
        {
            SetFrame(i);
            yield return new WaitForSeconds(FRAME_TIME);
        }
        Animate();
    }

    private void SetFrame(int i)
    {
        Frame = i;
        var image = Image;
        if (image == null) return;
        image.sprite = Frames[i];
        if (ResizeOnEachImage) image.SetNativeSize();
    }

    public void Hide()
    {
        if (animateCorutine == null) return;
        StopCoroutine(animateCorutine);
        animateCorutine = null;
        SetFrame(0);
    }
}

/// <summary>A label showing a text-table entry in which "{ct}" stands for the word "tap".</summary>
public class TutorTextChanger : Behaviour
{
    public string TextId = "";

    protected override void Start() => SetText();

    public void SetText()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = Localer.GetText(TextId).Replace("{ct}", Localer.GetText("tap"));
    }
}

/// <summary>The window class of the form TUTOR.</summary>
public class TutorUIController : BaseUIController { }

/// <summary>
/// The decorative screen frames: on when the castle screen starts, off when the level screen starts. No scene places
/// one: the game's picture fills its box and the window letterboxes it in plain black, so there are no frames beside
/// it to switch. The castle menu and the level window still raise the two events.
/// </summary>
public class FramesController : Behaviour
{
    public GameObject?[] Frames = Array.Empty<GameObject?>();
    private EventController.MethodContainer? _onShow, _onHide;

    protected override void Awake()
    {
        _onShow = _ => Set(true);
        _onHide = _ => Set(false);
        EventManager.OnShowFrames += _onShow;
        EventManager.OnHideFrames += _onHide;
    }

    protected override void OnDestroy()
    {
        EventManager.OnShowFrames -= _onShow;
        EventManager.OnHideFrames -= _onHide;
    }

    private void Set(bool on)
    {
        foreach (var f in Frames) f?.SetActive(on);
    }
}
