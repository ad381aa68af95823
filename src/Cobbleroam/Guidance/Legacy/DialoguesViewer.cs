#if COBBLEROAM_DEVELOPER
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Content.Sound;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Guidance.Legacy;

/// <summary>
/// The older full-screen dialogue viewer: a background, characters on the left and right with a bubble each, a
/// skip button and a queue of dialogues. Only the developer build has it, opened from the level list.
/// </summary>
public class DialoguesViewer : Behaviour
{
    public const float ChangeSpeed = 0.3f;
    /// <summary>The dialogue the level list's button plays.</summary>
    public const Consts.DialoguesNames FixtureDialogue = Consts.DialoguesNames.Finlea_2;

    public Action? OnStartDialogs;
    public Action<string>? OnEndDialogs;
    public Action<object>? OnNeedAddQuest;
    public Image? Back, Frame, Haze;
    public RectTransform? RightSpeaker, LeftSpeaker;
    public CanvasGroup? SkipButtonGroup;
    public Button? SkipButton;
    public readonly Dictionary<string, Character> _characters = new();
    public readonly List<Consts.DialoguesNames> _dialoguesToShow = new();
    public List<Speech> _speeches = new();
    public int _currentSpeech = -1;
    public bool _canClick, _isShowing;
    public Consts.DialoguesNames _dialogName, _lastDialogName;
    public LegacyDialogues Data = new();
    /// <summary>The blur of the main camera and of the object "UICamera", where they exist: off under the viewer.</summary>
    public CameraBlur? MapBlur, MapBlurUi;
    /// <summary>The voice of the line showing.</summary>
    public AudioSource? Voices;
    private RectTransform? _stage;

    // Voices are optional and none ship (the story has no voices), so the folder is looked in, never required of
    // the content: the names are built, not written as content references.
    private const string VoiceFolder = "Dialogs";

    /// <summary>Where the voice of a dialogue's line is: the sounds' Dialogs folder, the dialogue's name, "_" and the line's key.</summary>
    public static string VoicePath(Consts.DialoguesNames dialogue, Speech s) => $"Sounds/{VoiceFolder}/{dialogue}_{s.text}";

    // A line has a voice only where one was made: looked for quietly, as most lines have none.
    private static AudioClip? VoiceOf(string path) =>
        Resources.FindFile(path, SoundLibrary.RecipeExtension, ".wav", ".ogg", ".mp3") != null ? Resources.Load<AudioClip>(path) : null;

    public bool IsShowing() => _isShowing;

    /// <summary>Builds the viewer over the screen, as the developer's test script does, and plays the fixture dialogue.</summary>
    public static DialoguesViewer Build(Transform parent)
    {
        var root = Node("DialoguesViewer", parent, Vector2.zero, Vector2.zero);
        root.anchorMin = Vector2.zero;
        root.anchorMax = Vector2.one;
        var v = root.gameObject.AddComponent<DialoguesViewer>();
        v.Haze = Box(root, "Haze", new Color(0f, 0f, 0f, 0.6f), true, stretch: true);
        v.gameObject.AddComponent<Button>().onClick.AddListener(v.bigOnClick);
        v.Back = Box(root, "Back", new Color(0.25f, 0.2f, 0.16f, 1f), false, size: new Vector2(1500f, 800f));
        v.Frame = Box(root, "Frame", new Color(0.78f, 0.62f, 0.32f, 1f), false, size: new Vector2(1520f, 820f));
        v.Frame.transform.SetSiblingIndex(v.Back.transform.GetSiblingIndex());
        v._stage = root;
        v.LeftSpeaker = Node("LeftSpeaker", root, new Vector2(0.5f, 0.5f), new Vector2(-420f, -80f));
        v.RightSpeaker = Node("RightSpeaker", root, new Vector2(0.5f, 0.5f), new Vector2(420f, -80f));
        var skip = Node("SkipButton", root, new Vector2(1f, 0f), new Vector2(-180f, 90f), new Vector2(240f, 80f));
        var skipImage = skip.gameObject.AddComponent<Image>();
        skipImage.sprite = Resources.Load<Sprite>("art/ui/Button_Medium");
        v.SkipButton = skip.gameObject.AddComponent<Button>();
        v.SkipButton.targetGraphic = skipImage;
        v.SkipButton.onClick.AddListener(v.SkipButtonOnClick);
        v.SkipButtonGroup = skip.gameObject.AddComponent<CanvasGroup>();
        Label(Node("Text", skip, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(220f, 70f)), "Skip", 30);
        var next = Node("NextButton", root, new Vector2(1f, 0f), new Vector2(-440f, 90f), new Vector2(240f, 80f));
        var nextImage = next.gameObject.AddComponent<Image>();
        nextImage.sprite = Resources.Load<Sprite>("art/ui/Button_Medium");
        var nb = next.gameObject.AddComponent<Button>();
        nb.targetGraphic = nextImage;
        nb.onClick.AddListener(v.NextButtonOnClick);
        Label(Node("Text", next, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(220f, 70f)), "Next", 30);
        v.Data = LegacyDialogues.Load();
        v.InitDialogsViewer();
        v.TryShowDialogue(FixtureDialogue);
        return v;
    }

    internal static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2? size = null)
    {
        var go = new GameObject(name, rect: true) { layer = (int)UIConsts.LayersID.UI };
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size ?? Vector2.zero;
        return rt;
    }

    internal static Image Box(RectTransform parent, string name, Color c, bool catchClicks, Vector2? size = null, bool stretch = false)
    {
        var rt = Node(name, parent, new Vector2(0.5f, 0.5f), Vector2.zero, size);
        if (stretch) { rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; rt.sizeDelta = Vector2.zero; }
        var i = rt.gameObject.AddComponent<Image>();
        i.color = c;
        i.raycastTarget = catchClicks;
        return i;
    }

    internal static Text Label(RectTransform rt, string text, int size)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.fontName = FramedTutorial.Font;
        t.fontSize = size;
        t.color = new Color(1f, 0.96f, 0.86f, 1f);
        t.alignment = TextAlignmentOptions.Center;
        t.enableWordWrapping = true;
        t.raycastTarget = false;
        t.text = text;
        return t;
    }

    public void InitDialogsViewer()
    {
        _characters.Clear();
        _dialoguesToShow.Clear();
        _speeches = new List<Speech>();
        _currentSpeech = -1;
        _canClick = _isShowing = false;
        _dialogName = _lastDialogName = Consts.DialoguesNames.none;
        if (SkipButton != null) SkipButton.interactable = false;
        if (SkipButtonGroup != null) SkipButtonGroup.alpha = 0f;
        foreach (var i in new[] { Haze, Back, Frame }) if (i != null) i.color = i.color with { a = 0f };
        if (Haze != null) Haze.raycastTarget = false;
        Voices ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        MapBlur = Camera.main?.GetComponent<CameraBlur>();
        MapBlurUi = GameObject.Find("UICamera")?.GetComponent<CameraBlur>();
        DisableBlur();
    }

    public void DisableBlur()
    {
        if (MapBlur != null) MapBlur.enabled = false;
        if (MapBlurUi != null) MapBlurUi.enabled = false;
    }

    /// <summary>Plays a clip of the sounds' Dialogs folder once on the viewer's voice.</summary>
    public void PlaySound(string file)
    {
        var clip = VoiceOf($"Sounds/{VoiceFolder}/{file}");
        if (clip != null) Voices?.PlayOneShot(clip);
    }

    // The back key skips the dialogue as the skip button does; the screen under the viewer does not hear it.
    protected override void Update()
    {
        GameManager.InstanceIfExists?.GameFlow?.OverlayShown(this, _isShowing);
        if (_isShowing && AppPlatform.BackKeyFor(this)) SkipButtonOnClick();
    }

    protected override void OnDestroy() => GameManager.InstanceIfExists?.GameFlow?.OverlayShown(this, false);

    public void TryShowDialogue(Consts.DialoguesNames name)
    {
        if (_isShowing) { _dialoguesToShow.Add(name); return; }
        OnStartDialogs?.Invoke();
        ShowDialog(name);
    }

    public void TryShowNextDialogue()
    {
        if (_dialoguesToShow.Count > 0)
        {
            var n = _dialoguesToShow[0];
            _dialoguesToShow.RemoveAt(0);
            ShowDialog(n);
            return;
        }
        _isShowing = false;
        OnEndDialogs?.Invoke(_lastDialogName.ToString());
    }

    private void Fade(Image? i, float to, float time)
    {
        if (i == null) return;
        Tweens.Value(i.gameObject, i.color.a, to, time, a => i.color = i.color with { a = a });
    }

    public bool ShowDialog(Consts.DialoguesNames name)
    {
        var d = Data.GetDialogueByName(name);
        if (d == null)
        {
            Debug.Log("Dialog " + name + " not exists!");
            return false;
        }
        if (Voices != null && GameManager.Player is { } player) Voices.volume = player.SoundVolume;
        if (GameManager.Player is { } p && p.MusicVolume > Consts.DIALOGS_MUSIC_VOLUME) MusicManager.setMusicVolume(Consts.DIALOGS_MUSIC_VOLUME, 1f);
        _currentSpeech = -1;
        _canClick = false;
        _isShowing = true;
        _dialogName = name;
        _speeches = d.speeches;
        if (Haze != null) { Haze.raycastTarget = true; Fade(Haze, 0.6f, 0.5f); }
        if (d.BackId > 0)
        {
            var s = Resources.Load<Sprite>("art/dialogues/backs/dialogue_bg_" + d.BackId);
            if (Back != null && s != null) { Back.sprite = s; Back.SetNativeSize(); }
        }
        // The background and its frame come in whether or not the dialogue names a picture: without one the plain
        // panel stands behind the speakers, who would otherwise stand on the level list's buttons.
        Fade(Back, 1f, 0.5f);
        Fade(Frame, 1f, 0.5f);
        if (SkipButton != null && SkipButtonGroup != null)
        {
            SkipButton.interactable = d.CanSkip;
            var g = SkipButtonGroup;
            if (d.CanSkip) Tweens.Value(g.gameObject, g.alpha, 1f, 0.2f * (1f - g.alpha), a => g.alpha = a);
            else g.alpha = 0f;
        }
        Tweens.DelayedCall(this, 0.5f, ShowNextSpeech);
        return true;
    }

    public void ShowNextSpeech()
    {
        _canClick = false;
        _currentSpeech++;
        if (_currentSpeech >= _speeches.Count) { CloseDialog(); return; }
        var s = _speeches[_currentSpeech];
        if (s.additionalSpeaker.Length > 0)
        {
            BringOnStage(s);
            Tweens.DelayedCall(this, 0.3f, ShowNextSpeech);
            return;
        }
        if (s.speaker.Length == 0 || s.text.Length == 0)
        {
            Debug.LogError("Something is wrong with dialogues");
            CloseDialog();
            return;
        }
        // One key form for both registration and look-up: the speaker's name in lower case.
        if (!_characters.TryGetValue(s.speaker.ToLowerInvariant(), out var c))
        {
            Debug.LogError("Something is wrong with dialogues");
            CloseDialog();
            return;
        }
        var wasShowing = c.BubbleShowing;
        c.ShowText(Localer.GetText(LegacyDialogues.TextId(_dialogName, s)));
        StartCoroutine(Voice(wasShowing ? 1f : 0.5f, _dialogName, _currentSpeech, VoicePath(_dialogName, s)));
    }

    private IEnumerator Voice(float leadIn, Consts.DialoguesNames dialogue, int line, string voice)
    {
        yield return new WaitForSeconds(leadIn);
        var clip = VoiceOf(voice);
        if (clip != null && Voices != null)
        {
            Voices.clip = clip;
            Voices.Play();
        }
        _canClick = true;
        yield return new WaitForSeconds(clip != null ? clip.length : 1f);
        if (_canClick && _dialogName == dialogue && _currentSpeech == line) CompleteSpeech(false);
    }

    private void BringOnStage(Speech s)
    {
        var key = s.additionalSpeaker.ToLowerInvariant();
        if (_characters.ContainsKey(key)) return;
        var left = s.speaker.Length > 0;
        var anchor = left ? LeftSpeaker : RightSpeaker;
        var c = Character.Make(key, anchor ?? (RectTransform)transform);
        if (c == null) return;
        var at = (RectTransform)c.transform;
        at.anchoredPosition = left ? -c.m_dXdY : c.m_dXdY;
        at.localScale = Vector3.one;
        if (left) c.Flip();
        _characters[key] = c;
        c.ShowCharacter();
    }

    public void CompleteSpeech(bool trySkip)
    {
        _canClick = false;
        Voices?.Stop();
        var any = false;
        foreach (var c in _characters.Values) any |= c.HideBubble();
        if (trySkip) _currentSpeech = 666;
        Tweens.DelayedCall(this, any ? 0.5f : 0.1f, ShowNextSpeech);
    }

    public void bigOnClick() { if (_canClick) CompleteSpeech(false); }
    public void NextButtonOnClick() { if (_canClick) CompleteSpeech(false); }

    public void SkipButtonOnClick()
    {
        if (!_canClick) return;
        CompleteSpeech(true);
        if (SkipButtonGroup is { } g) Tweens.Value(g.gameObject, g.alpha, 0f, 0.2f, a => g.alpha = a);
    }

    private void CloseDialog()
    {
        _lastDialogName = _dialogName;
        foreach (var c in _characters.Values) c.HideCharacter();
        _characters.Clear();
        Fade(Back, 0f, 0.5f);
        Fade(Frame, 0f, 0.5f);
        if (SkipButtonGroup != null) SkipButtonGroup.alpha = 0f;
        if (SkipButton != null) SkipButton.interactable = false;
        if (_dialoguesToShow.Count == 0 && Haze != null) { Haze.raycastTarget = false; Fade(Haze, 0f, 0.5f); }
        Tweens.DelayedCall(this, 0.5f, TryShowNextDialogue);
    }
}

/// <summary>A character of the older viewer: a portrait for each mood, and a speech bubble above them.</summary>
public class Character : Behaviour
{
    /// <summary>The mood every character has; a character brought on stage starts with it.</summary>
    public const string MainPortrait = "Main";

    public List<Image> m_Portraits = new();
    public List<string> m_PortraitsNames = new();
    public int m_currentPortraitId = -1;
    /// <summary>Where the character stands from its side's anchor (the left side takes it mirrored).</summary>
    public Vector2 m_dXdY = new(0f, 0f);
    public RectTransform? m_bubblePlace;
    public GameObject? m_Bubble;
    public Text? BubbleText;
    public bool m_fliped;
    public bool BubbleShowing => m_Bubble != null && m_Bubble.activeSelf;
    /// <summary>The portrait of the mood showing, or null.</summary>
    public Image? PortraitImage => m_currentPortraitId >= 0 && m_currentPortraitId < m_Portraits.Count ? m_Portraits[m_currentPortraitId] : null;

    /// <summary>The characters the viewer knows, by key: their portrait of each mood.</summary>
    public static IReadOnlyList<(string Mood, string Picture)>? Portraits(string key) => key switch
    {
        "finlea" => new[] { (MainPortrait, "art/avatars/Avatar_1") },
        "leprechaun" => new[] { (MainPortrait, "art/avatars/Avatar_3") },
        _ => null,
    };

    /// <summary>The main portrait of a character the viewer knows.</summary>
    public static string? Portrait(string key) => Portraits(key)?.FirstOrDefault(p => p.Mood == MainPortrait).Picture;

    public static Character? Make(string key, RectTransform anchor)
    {
        if (Portraits(key) is not { } portraits) return null;
        var rt = DialoguesViewer.Node(key, anchor, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 300f));
        var c = rt.gameObject.AddComponent<Character>();
        foreach (var (mood, picture) in portraits)
        {
            var image = DialoguesViewer.Node(mood, rt, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 300f)).gameObject.AddComponent<Image>();
            image.sprite = Resources.Load<Sprite>(picture);
            image.color = new Color(1f, 1f, 1f, 0f);
            image.raycastTarget = false;
            c.m_Portraits.Add(image);
            c.m_PortraitsNames.Add(mood);
        }
        c.m_bubblePlace = DialoguesViewer.Node("BubblePlace", rt, new Vector2(0.5f, 1f), new Vector2(-140f, 130f), new Vector2(560f, 170f));
        c.InitCharacter(MainPortrait);
        return c;
    }

    /// <summary>Selects the portrait of the mood, hidden.</summary>
    public void InitCharacter(string portrait)
    {
        m_bubblePlace ??= transform.Find("BubblePlace") as RectTransform;
        SetPortraitForce(portrait, true);
    }

    private int IdOf(string name) => m_PortraitsNames.IndexOf(name);

    public void SetPortraitForce(string name, bool hide) => SetPortraitForce(IdOf(name), hide);

    public void SetPortraitForce(int id, bool hide)
    {
        foreach (var p in m_Portraits) { Tweens.KillTweensOf(p.gameObject); p.color = p.color with { a = 0f }; }
        m_currentPortraitId = id;
        if (!hide && PortraitImage is { } shown) shown.color = shown.color with { a = 1f };
    }

    public void ChangePortrait(string name) => ChangePortrait(IdOf(name));

    /// <summary>The portrait showing fades out and the mood's fades in; a mood the character lacks shows none.</summary>
    public void ChangePortrait(int id)
    {
        if (PortraitImage is { } old) Fade(old, 0f);
        m_currentPortraitId = id;
        if (PortraitImage is { } next) Fade(next, 1f);
    }

    private static void Fade(Image p, float to) =>
        Tweens.Value(p.gameObject, p.color.a, to, DialoguesViewer.ChangeSpeed, a => p.color = p.color with { a = a });

    public void ShowCharacter()
    {
        if (PortraitImage is { } p) Fade(p, 1f);
    }

    public void HideCharacter()
    {
        foreach (var p in m_Portraits) Fade(p, 0f);
        HideBubble();
    }

    public void HideCharacterForce()
    {
        foreach (var p in m_Portraits) { Tweens.KillTweensOf(p.gameObject); p.color = p.color with { a = 0f }; }
        HideBubble();
    }

    /// <summary>Mirrors the character; its bubble turns back so its words read the right way.</summary>
    public void Flip()
    {
        var s = transform.localScale;
        transform.localScale = new Vector3(-s.x, s.y, 1f);
        if (m_Bubble != null) FlipBubble(m_Bubble.transform);
        m_fliped = !m_fliped;
    }

    private static void FlipBubble(Transform bubble)
    {
        var s = bubble.localScale;
        bubble.localScale = new Vector3(-s.x, s.y, s.z);
    }

    /// <summary>Makes the bubble once, under the bubble's place, mirrored back when the character is.</summary>
    public void CreateBubble(string size)
    {
        if (m_Bubble != null || m_bubblePlace == null) return;
        var bubble = DialoguesViewer.Node(size, m_bubblePlace, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(560f, 170f));
        var bi = bubble.gameObject.AddComponent<Image>();
        bi.color = new Color(0.97f, 0.93f, 0.82f, 1f);
        bi.raycastTarget = false;
        BubbleText = DialoguesViewer.Label(DialoguesViewer.Node("Text", bubble, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(520f, 150f)), "", 28);
        BubbleText.color = new Color(0.2f, 0.14f, 0.08f, 1f);
        m_Bubble = bubble.gameObject;
        m_Bubble.SetActive(false);
        if (m_fliped) FlipBubble(m_Bubble.transform);
        m_bubblePlace.SetAsLastSibling();
    }

    public void ShowText(string text, string size = "Big")
    {
        CreateBubble(size);
        if (BubbleText != null) BubbleText.text = text;
        m_Bubble?.SetActive(true);
    }

    public bool HideBubble()
    {
        if (!BubbleShowing) return false;
        m_Bubble!.SetActive(false);
        return true;
    }
}
#endif
