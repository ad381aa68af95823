using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Guidance.Dialogues;

/// <summary>
/// The window a dialogue plays in: one or two portraits and a speech bubble; a tap a second after a line shows the
/// next. After the last line it slides out, takes the blur off and tells the director.
/// </summary>
public class SimpleDialogueWindow : BaseUIController
{
    public enum DialogueSimpleWindowType { Standard = 0, FinleaWithDonkey = 1 }

    /// <summary>How long a line stays before a tap may pass it.</summary>
    public const float TAP_LOCK = 1f;

    public DialogBubble? m_Bubble;
    private List<Speech> _speeches = new();
    private int _currentSpeech = -1;
    private bool _isDialog;
    private bool _canClick;
    private Consts.DialoguesNames _dialogueName;
    private AudioSource? _aSource;
    private DialoguesController? _parentController;
    public RectTransform? content;
    private bool _isFinishing;
    public Image? firstCharacter;
    public Image? secondCharacter;
    public List<Sprite?> charactersSprites = new();
    private readonly Dictionary<string, Sprite> _charactersLinks = new(StringComparer.Ordinal);
    private Coroutine? _speechCoroutine, _bubblePositionCoroutine;
    private bool _justSkippedSpeech;
    private bool _started;

    public int CurrentSpeech => _currentSpeech;
    public bool CanClick => _canClick;
    public bool IsDialog => _isDialog;
    public Consts.DialoguesNames DialogueName => _dialogueName;

    public override RectTransform? CurrentRectTransform
    {
        get => content ?? transform as RectTransform;
        set => content = value;
    }

    public void Init(DialoguesController controller, Consts.DialoguesNames dialogueName)
    {
        _dialogueName = dialogueName;
        _parentController = controller;
        FormID = UIConsts.FORM_ID.SIMPLE_DIALOGUES_WINDOW;
        _isDialog = false;
        if (!Dynamic) gameObject.SetActive(false);
        _aSource = gameObject.GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _aSource.volume = GameManager.Player?.VoiceVolume ?? 1f;
    }

    public override bool OpenForm(EventData? payload)
    {
        TryRescale();
        _isDialog = true;
        gameObject.SetActive(true);
        if (_aSource != null) _aSource.volume = GameManager.Player?.VoiceVolume ?? 1f;
        return true;
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        _charactersLinks.Clear();
        foreach (var s in charactersSprites)
            if (s != null) _charactersLinks.TryAdd(s.name.ToLowerInvariant(), s);
        if (firstCharacter != null && firstCharacter.GetComponent<CanvasGroup>() is { } g) g.alpha = 1f;
        ShowDialog();
    }

    /// <summary>Plays the dialogue from its first line.</summary>
    public void StartDialogs() => ShowDialog();

    private void ShowDialog()
    {
        _currentSpeech = -1;
        _isDialog = true;
        _canClick = false;
        var controller = GameManager.InstanceIfExists?.dialoguesController ?? _parentController;
        _speeches = controller?.GetDialogueByName(_dialogueName)?.Speeches ?? new List<Speech>();
        m_Bubble?.InitBubble();
        ShowNextSpeech();
    }

    public void ShowNextSpeech()
    {
        while (true)
        {
            _canClick = false;
            _justSkippedSpeech = false;
            _currentSpeech++;
            SendAnalyticsDialodues();
            if (_currentSpeech >= _speeches.Count)
            {
                OnEndDialog();
                return;
            }
            StopRoutine(ref _speechCoroutine);
            StopRoutine(ref _bubblePositionCoroutine);
            var speech = _speeches[_currentSpeech];
            if (string.IsNullOrEmpty(speech.text))
            {
                // A line without text is passed over rather than left on screen with nothing to tap.
                Debug.LogError("Something wrong with dialogues");
                continue;
            }
            var text = Localer.GetText(DialoguesData.LineTextId(_dialogueName, speech.text)).Replace("[User]", GameManager.Player?.Name ?? "");
            _bubblePositionCoroutine = StartCoroutine(SetBubblePositionByDelay(IsBubbleShowing() ? 0.5f : 0f, speech));
            if (m_Bubble != null) StartCoroutine(m_Bubble.ShowText(text));
            _speechCoroutine = StartCoroutine(SpeechWait());
            ConfigureSpeakers(speech);
            return;
        }
    }

    private void StopRoutine(ref Coroutine? routine)
    {
        if (routine != null) StopCoroutine(routine);
        routine = null;
    }

    private IEnumerator SpeechWait()
    {
        yield return new WaitForSeconds(TAP_LOCK);
        _canClick = true;
    }

    public bool IsBubbleShowing() => m_Bubble != null && m_Bubble.IsShowing();

    private void ConfigureSpeakers(Speech speech)
    {
        if (firstCharacter != null && _charactersLinks.TryGetValue(Speech.PortraitName(speech.speaker), out var first))
        {
            firstCharacter.sprite = first;
            SetCharacterVisualization(firstCharacter, true);
        }
        if (secondCharacter == null) return;
        if (speech.additionalSpeaker == Speech.SpeakerType.none)
        {
            SetCharacterVisualization(secondCharacter, false);
            return;
        }
        if (!_charactersLinks.TryGetValue(Speech.PortraitName(speech.additionalSpeaker), out var second)) return;
        secondCharacter.sprite = second;
        SetCharacterVisualization(secondCharacter, true);
    }

    private static void SetCharacterVisualization(Image portrait, bool show)
    {
        var group = portrait.GetComponent<CanvasGroup>() ?? portrait.gameObject.AddComponent<CanvasGroup>();
        Tweens.KillTweensOf(portrait.gameObject);
        if (show) Helpers.FadeInAlpha(portrait.gameObject, () => group.alpha, a => group.alpha = a, 0.5f, true);
        else Helpers.FadeOutAlpha(portrait.gameObject, () => group.alpha, a => group.alpha = a, 0.5f, true);
    }

    private IEnumerator SetBubblePositionByDelay(float delay, Speech speech)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (_justSkippedSpeech || m_Bubble == null) yield break;
        m_Bubble.SetMirrored(speech.mainSpeaker != speech.speaker);
    }

    /// <summary>Whether the bubble's tail points away from the first portrait now.</summary>
    public bool BubbleMirrored => m_Bubble != null && m_Bubble.Mirrored;

    protected override void Update()
    {
        if (!_isDialog) return;
        // The back key moves on one line as a tap does, never past lines unread; while a line takes no tap it does nothing.
        var back = AppPlatform.BackKeyFor(this);
        if (_canClick && (back || Engine.Input.Input.GetMouseButtonDown(0))) ShowNextSpeech();
    }

    public void ButtonSkipOnClick()
    {
        if (_isDialog && _canClick) CompleteSpeech(true);
    }

    public void CompleteSpeech(bool forceSkip)
    {
        _justSkippedSpeech = forceSkip;
        _canClick = false;
        _aSource?.Stop();
        var wasShowing = IsBubbleShowing();
        m_Bubble?.HideBubble();
        if (_currentSpeech >= _speeches.Count - 1) _isDialog = false;
        Invoke(nameof(ShowNextSpeech), forceSkip ? 0f : wasShowing ? 0.5f : 0.1f);
    }

    private void OnEndDialog()
    {
        _isDialog = false;
        Hide();
        if (GameManager.InstanceIfExists?.castlesUpgradesController?.IsAllUpgraded() == true)
        {
            ShowUISet(true, true);
            _isFinishing = true;
        }
    }

    public override void Hide()
    {
        if (_aSource != null)
        {
            _aSource.Stop();
            _aSource.clip = null;
        }
        base.Hide();
        Helpers.ClearBlur();
        if (GameManager.Player is { PlayModeWindowIsShowed: true }) ShowUISet(true, false);
    }

    private static void ShowUISet(bool show, bool animated)
    {
        var p = GameManager.Player;
        if (p != null && p.CurrentLevelNumber == 3 && p.IntroOutroState == EIntroOutroState.IntroNeeded) return;
        Helpers.ShowUISet(show, animated, null);
    }

    public override void OnHided()
    {
        base.OnHided();
        var p = GameManager.Player;
        var lastFinished = p?.CastlesData is { Count: > 2 } c && c[2].castleState == CastleData.CastleUpgradeState.finished;
        if (_isFinishing && !lastFinished) return;
        _isFinishing = true;
        (GameManager.InstanceIfExists?.dialoguesController ?? _parentController)?.HandleDialogueFinish(_dialogueName.ToString());
    }

    public override void OnShowed() => base.OnShowed();

    public override void ReInit() => base.ReInit();

    private void SendAnalyticsDialodues()
    {
        Stats.AnalyticsEvent? mark = (_dialogueName, _currentSpeech) switch
        {
            (Consts.DialoguesNames.Finlea_1, 0) => Stats.AnalyticsEvent.yy_0001_a010_finlea_introduces01,
            (Consts.DialoguesNames.Finlea_1, 1) => Stats.AnalyticsEvent.yy_0001_a010_finlea_introduces02,
            (Consts.DialoguesNames.Finlea_2, 0) => Stats.AnalyticsEvent.yy_0002_a010_finlea_history,
            (Consts.DialoguesNames.Finlea_2_2, 0) => Stats.AnalyticsEvent.yy_0002_a030_finlea_after_history,
            (Consts.DialoguesNames.Finlea_3, 0) => Stats.AnalyticsEvent.yy_0003_a010_finlea_donkey,
            (Consts.DialoguesNames.Finlea_4, 0) => Stats.AnalyticsEvent.yy_0003_a050_finlea_princess,
            (Consts.DialoguesNames.QuestDialogue_1, 0) => Stats.AnalyticsEvent.yy_0004_a010_roslyn_appears,
            (Consts.DialoguesNames.QuestDialogue_2, 0) => Stats.AnalyticsEvent.yy_0005_a010_nicholai_appears,
            _ => null,
        };
        if (mark is { } m) GameManager.Player?.AddAnalyticsEvent(m, false, false);
    }
}

/// <summary>The speech bubble: a background with its tail and the line's text, faded in and out between lines.</summary>
public class DialogBubble : Behaviour
{
    public const float CHANGE_BUBBLE_SPEED = 0.5f;

    public CanvasGroup? m_canvasGroup;
    public GameObject? m_Back;
    public Text? m_Text;
    private bool m_isShowing;

    public bool Mirrored { get; private set; }
    public string ShownText => m_Text?.text ?? "";

    public void InitBubble()
    {
        if (m_Back != null) Helpers.SetAlpha(m_Back, 0f);
        if (m_canvasGroup != null) m_canvasGroup.alpha = 0f;
        m_isShowing = false;
    }

    /// <summary>Gone at once: its fades cancelled, the background and the group transparent.</summary>
    public void HideBubbleForce()
    {
        if (m_Back != null) Tweens.KillTweensOf(m_Back);
        InitBubble();
    }

    /// <summary>The tail the other way: the bubble's x scale negated, and the text's too so that it still reads.</summary>
    public void Flip()
    {
        var b = transform.localScale;
        transform.localScale = new Vector3(-b.x, b.y, 1f);
        if (m_Text == null) return;
        var t = m_Text.transform.localScale;
        m_Text.transform.localScale = new Vector3(-t.x, t.y, 1f);
    }

    public void HideBubble()
    {
        if (m_Back == null || m_canvasGroup == null) return;
        Tweens.KillTweensOf(m_Back);
        m_isShowing = false;
        var g = m_canvasGroup;
        Tweens.Value(m_Back, g.alpha, 0f, CHANGE_BUBBLE_SPEED * g.alpha, a => g.alpha = a);
    }

    public void ShowBubble()
    {
        if (m_Back == null || m_canvasGroup == null) return;
        Tweens.KillTweensOf(m_Back);
        m_isShowing = true;
        var g = m_canvasGroup;
        Tweens.Value(m_Back, g.alpha, 1f, CHANGE_BUBBLE_SPEED * (1f - g.alpha), a => g.alpha = a);
    }

    public IEnumerator ShowText(string text)
    {
        if (m_isShowing)
        {
            HideBubble();
            yield return new WaitForSeconds(CHANGE_BUBBLE_SPEED);
        }
        yield return null;
        if (m_Text != null) m_Text.text = text;
        yield return null;
        ShowBubble();
        yield return new WaitForSeconds(CHANGE_BUBBLE_SPEED);
    }

    public bool IsShowing() => m_isShowing;

    /// <summary>The background with its tail the other way; when set, turning swaps the picture instead of mirroring it.</summary>
    public Sprite? m_BackSprite, m_BackMirroredSprite;

    public void SetMirrored(bool mirrored)
    {
        Mirrored = mirrored;
        var image = m_Back != null ? m_Back.GetComponent<Image>() : null;
        // A drawn picture of each side keeps its light from the top-left; the interface draws no mirrored images.
        if (image != null && m_BackSprite != null && m_BackMirroredSprite != null)
        {
            image.sprite = mirrored ? m_BackMirroredSprite : m_BackSprite;
            return;
        }
        var s = mirrored ? -1f : 1f;
        if (m_Back != null) m_Back.transform.localScale = new Vector3(s, 1f, 1f);
        if (m_Text != null) m_Text.transform.localScale = new Vector3(s, 1f, 1f);
    }
}
