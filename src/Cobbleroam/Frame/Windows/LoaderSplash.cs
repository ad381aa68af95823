using System.Collections;
using System.Text.Json.Serialization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>One loading tip: a picture and a text in the player's language.</summary>
public class LoadingFonStruct
{
    public enum TypeOfLoading { BeforeLevel = 0, AfterLevel = 1, Standard = 2 }

    public string LoadingContentName = "";
    public TypeOfLoading typeOfLoading = TypeOfLoading.Standard;
    public int Level;
    public string TextID = "";
    /// <summary>Where the picture is drawn from ("art/..."); the data asset names it, the sprite is made from it.</summary>
    public string spritePath = "";
    [JsonIgnore] public Sprite? sprite;
    public bool needFlip;
    public float maxWidth = 510f;
    public bool showOnce;
}

/// <summary>The loading tips ("Data/LoadingFonData").</summary>
public class LoadingFonData
{
    public List<LoadingFonStruct> elements = new();
}

/// <summary>
/// The loading overlay: lives across scene loads and shows during a scene switch, with a spinner, an input blocker
/// and a loading tip, until the new scene says it is ready.
/// </summary>
public class LoaderSplash : Behaviour
{
    public const string DataPath = "Data/LoadingFonData";
    public const float MaxPictureWidth = 510f;

    public LoadingFonData? LoadingFonData;
    public CanvasGroup? m_CanvasGroup;
    public Image? m_Image;
    public Image? m_UIBlocker;
    public Image? contentImage;
    public Text? _loadingText;
    private bool _inTransition;
    public float Speed = -100f;
    public Vector3 Axis = new(0f, 0f, 1f);
    private RectTransform? _imageTransform;
    private EventController.MethodContainer? _show, _hide, _loaded;

    public bool InTransition => _inTransition;

    /// <summary>While its blocker is up (showing or fading out) nothing on the screen below can be clicked.</summary>
    public bool Blocking => m_UIBlocker != null && m_UIBlocker.enabled;

    /// <summary>The tip shown last (null before the first choice).</summary>
    public LoadingFonStruct? CurrentTip { get; private set; }

    protected override void Awake()
    {
        DontDestroyOnLoad(transform.root.gameObject);
        if (m_Image != null) _imageTransform = m_Image.transform as RectTransform;
        LoadingFonData ??= Resources.Load<LoadingFonData>(DataPath);
        EnableControls(false);
    }

    protected override void OnEnable()
    {
        _show = OnShowLoader;
        _hide = OnHideLoader;
        _loaded = OnSceneLoaded;
        EventManager.OnShowLoaderEvent += _show;
        EventManager.OnHideLoaderEvent += _hide;
        EventManager.OnSceneLoadedEvent += _loaded;
    }

    protected override void OnDisable()
    {
        EventManager.OnShowLoaderEvent -= _show;
        EventManager.OnHideLoaderEvent -= _hide;
        EventManager.OnSceneLoadedEvent -= _loaded;
    }

    public void OnShowLoader(EventData? e) => Show();
    public void OnHideLoader(EventData? e) => Hide();
    private void OnSceneLoaded(EventData? e) { }
    public void OnLocalizationLoaded(EventData? e) { }

    protected override void Update()
    {
        if (!_inTransition || _imageTransform == null) return;
        _imageTransform.localRotationZ += Speed * Time.deltaTime * Axis.z;
    }

    public void Show()
    {
        if (_inTransition) return;
        _inTransition = true;
        EnableLoadingContent();
        EnableControls(true);
        if (m_CanvasGroup != null) m_CanvasGroup.alpha = 1f;
    }

    public void Hide()
    {
        if (!_inTransition) return;
        StartCoroutine(HideRoutine());
    }

    private IEnumerator HideRoutine()
    {
        _inTransition = false;
        if (m_CanvasGroup != null)
        {
            var group = m_CanvasGroup;
            Helpers.FadeOutAlpha(gameObject, () => group.alpha, a => group.alpha = a, 0.5f, false);
        }
        yield return new WaitForSeconds(0.5f);
        EnableControls(false);
        _inTransition = false;
    }

    public void HideForce()
    {
        if (m_CanvasGroup != null) m_CanvasGroup.alpha = 0f;
        else Debug.LogError("m_CanvasGroup is null");
        if (_loadingText != null) _loadingText.color = new Color(_loadingText.color.r, _loadingText.color.g, _loadingText.color.b, 0f);
        else Debug.LogError("_loadingText is null");
        EnableControls(false);
    }

    public void EnableControls(bool state)
    {
        if (m_Image != null) m_Image.enabled = state;
        if (m_UIBlocker != null) m_UIBlocker.enabled = state;
        if (m_CanvasGroup != null) m_CanvasGroup.gameObject.SetActive(state);
        if (!state) return;
        var hasSprite = contentImage != null && contentImage.sprite != null;
        if (contentImage != null) contentImage.enabled = hasSprite;
        if (_loadingText != null) _loadingText.enabled = hasSprite;
    }

    public LoadingFonStruct? GetLoadingFonContentByName(string name) =>
        LoadingFonData?.elements.FirstOrDefault(e => e.LoadingContentName == name);

    public bool IsNeedHelper() => false;

    private void EnableLoadingContent()
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow == null || flow.PreviousScene == UIConsts.SCENE_ID.STARTSCENE) return;
        var tips = LoadingFonData?.elements;
        if (tips == null || tips.Count == 0)
        {
            Debug.LogError("The loading tips list is empty");
            return;
        }
        var level = GameManager.Player?.CurrentLevelNumber ?? 1;
        LoadingFonStruct tip;
        if (level < 4 && flow.PreviousScene == UIConsts.SCENE_ID.MAINMENU)
            tip = tips.FirstOrDefault(t => t.Level == level) ?? RandomTip(tips);
        else tip = RandomTip(tips);
        CurrentTip = tip;
        if (tip.sprite == null && tip.spritePath.Length > 0) tip.sprite = Resources.Load<Sprite>(tip.spritePath);
        if (contentImage != null)
        {
            contentImage.color = new Color(contentImage.color.r, contentImage.color.g, contentImage.color.b, 1f);
            contentImage.sprite = tip.sprite;
            var rt = (RectTransform)contentImage.transform;
            var size = tip.sprite != null ? tip.sprite.rect.size : Vector2.zero;
            if (size.x > MaxPictureWidth) size = new Vector2(MaxPictureWidth, size.y * MaxPictureWidth / size.x);
            if (size.x > tip.maxWidth && size.x > 0f) size = new Vector2(tip.maxWidth, size.y * tip.maxWidth / size.x);
            rt.sizeDelta = size;
            rt.localScale = new Vector3(tip.needFlip ? -1f : 1f, 1f, 1f);
        }
        var text = Localer.GetText(tip.TextID);
        if (level == 1)
        {
            if (tip.LoadingContentName == "1" && tip.TextID == "LoadingTip_1")
                GameManager.Player?.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0000_040_welcome_loading, false, false);
            text = text.Replace("{ct}", Localer.GetText("tap"));
        }
        if (_loadingText != null) _loadingText.text = text;
    }

    /// <summary>A uniformly drawn tip that is not shown-once, when the draws find one.</summary>
    public static LoadingFonStruct RandomTip(List<LoadingFonStruct> tips)
    {
        for (var i = 0; i <= tips.Count; i++)
        {
            var t = tips[Engine.Random.Range(0, tips.Count)];
            if (!t.showOnce) return t;
        }
        return tips[Engine.Random.Range(0, tips.Count)];
    }
}
