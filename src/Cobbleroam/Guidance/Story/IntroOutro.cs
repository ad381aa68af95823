using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Guidance.Story;

/// <summary>The art of the story sequence, laid out in the intro scene.</summary>
public class IntroAnimationKeeper : Behaviour
{
    public GameObject? DayCastle;
    public Image? CastleImage;
    public GameObject? WeatherObject;
}

/// <summary>
/// The intro scene's driver: marks the story as seen for the profile, shows the art and plays the sequence, which
/// ends on the castle screen.
/// </summary>
public class IntroController : Behaviour
{
    public const string IntroSequence = "KRIntro";
    public const string OutroSequence = "outro";

    public string _parameter = "";
    public IntroOutroKeeper? _keeper;
    public CanvasGroup? _group;
    public IntroAnimationKeeper? introAnimKeeper;

    protected override void Start()
    {
        var loaded = new EventData("CallOnSceneLoadedEvent");
        loaded.Data["sceneName"] = UIConsts.SCENE_ID.INTRO_SCENE.ToString();
        EventManager.CallOnSceneLoadedEvent(loaded);
        var p = GameManager.Player;
        _parameter = p?.IntroOutroState switch
        {
            EIntroOutroState.IntroNeeded => IntroSequence,
            EIntroOutroState.OutroNeeded => OutroSequence,
            _ => "",
        };
        // Marked as seen before it plays; the next save writes it, so a quit during the sequence plays it again.
        ChangeIntroOutroState();
        ArtRoot(introAnimKeeper)?.SetActive(true);
        EventManager.CallOnHideLoaderEvent();
        if (_keeper != null) StartCoroutine(_keeper.Play(_parameter));
        SendAnalyticsHistoryStarts();
    }

    internal static GameObject? ArtRoot(IntroAnimationKeeper? keeper) =>
        keeper?.DayCastle != null ? keeper.DayCastle.transform.parent?.gameObject : null;

    public static void ChangeIntroOutroState()
    {
        var p = GameManager.Player;
        if (p == null) return;
        p.IntroOutroState = p.IntroOutroState switch
        {
            EIntroOutroState.OutroNeeded => EIntroOutroState.OutroShowed,
            EIntroOutroState.IntroNeeded => EIntroOutroState.IntroShowed,
            var s => s,
        };
    }

    public void SendAnalyticsHistoryStarts() => GameManager.Player?.AddAnalyticsEvent(Stats.AnalyticsEvent.yy_0002_a020_history_starts, false, false);

    /// <summary>The sequence's own ending, for an animation of the scene to call.</summary>
    public void OnIntroOutroCompleted()
    {
        ArtRoot(introAnimKeeper)?.SetActive(false);
        var shown = new EventData("OnIntroOutroShowedEvent");
        shown.Data["parameter"] = _parameter;
        EventManager.CallOnIntroOutroShowedEvent(shown);
        _keeper?.FadeOutSound(UIConsts.SHOW_TWEEN_TIME);
        GameManager.InstanceIfExists?.GameFlow?.RestoreSoundVolume();
        if (_group == null) { End(); return; }
        var g = _group;
        Tweens.Value(gameObject, 1f, 0f, 1f, a => g.alpha = a).OnComplete(End);
    }

    private void End()
    {
        _keeper?.Pause();
        gameObject.SetActive(false);
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }
}

/// <summary>
/// Plays a story sequence: the timed art (the ruined castle zooming in, the night turning to day, the restored
/// castle, black and the logo), the subtitles one after another on the timing table, their voices where the build
/// has them, and the skip button after two seconds.
/// </summary>
public class IntroOutroKeeper : Behaviour
{
    public const float SHOW_SUBTITLE_TIME = 0.5f;
    public const float HIDE_SUBTITLE_TIME = 0.25f;
    public const float MIN_SCALE = 0.75f;
    public const float MAX_SCALE = 1.2f;
    /// <summary>When the sequence switches to the castle screen, from its start.</summary>
    public const float SEQUENCE_LENGTH = 29f + 3.05f + 14.5f + 7f;
    /// <summary>How long the last subtitle stays when it has no voice.</summary>
    public const float LAST_SUBTITLE_HOLD = 2f;
    /// <summary>When the storm over the night ruins fades, from the start: as the line of its raging goes, so the
    /// line of the sky clearing comes over a still night.</summary>
    public const float STORM_ENDS = 22f;
    public const float STORM_FADE_TIME = 0.5f;

    public GameObject? DayCastleObject;
    public GameObject? WeatherObject;
    public Image? CastleImage;
    public CanvasGroup? BlackFaderGroup;
    public CanvasGroup? LogoGroup;
    public AudioSource? ASource;
    public UIButton? SkipButton;
    public Text? AText;
    public CanvasGroup? ATextGroup;
    private int _subtitlesId = -1;
    private string _prefix = "";
    public List<ParticleSystem?> RainParticles = new();
    public List<ParticleSystem?> LightningParticles = new();
    public Sprite? CastleTopSprite;
    public Sprite? RestoreFinalCastleSprite;
    public GameObject? RestoreNightToDayPrefab;

    /// <summary>The voice of a subtitle, by its text id; null when the build has none (it ships without voices).</summary>
    public static Func<string, AudioClip?> LoadVoice { get; set; } = DefaultVoice;

    /// <summary>Each subtitle shown, with the sequence time it began to fade in.</summary>
    public readonly List<(string Id, float At)> Shown = new();

    private float _startedAt;
    private Coroutine? _subtitles;
    private Vector2? _baseImageSize;
    private Vector3? _baseWeatherScale;

    [WorldReset]
    private static void ResetStatics() => LoadVoice = DefaultVoice;

    private static AudioClip? DefaultVoice(string id)
    {
        var path = Path.Combine(Application.streamingAssetsPath, "VO", id + ".wav");
        return File.Exists(path) ? Resources.Load<AudioClip>("StreamingAssets/VO/" + id) : null;
    }

    public float Elapsed => Time.time - _startedAt;
    /// <summary>When the art sent the player on to the castle screen, from the start.</summary>
    public float? SwitchedAt { get; private set; }

    public IEnumerator Play(string prefix)
    {
        _startedAt = Time.time;
        if (ATextGroup != null) ATextGroup.alpha = 0f;
        _subtitlesId = -1;
        _prefix = prefix;
        if (ASource != null) ASource.volume = GameManager.Player?.VoiceVolume ?? 1f;
        StartCoroutine(nameof(PlayArtSequence));
        _subtitles = StartCoroutine(SubtitleChain());
        SkipButton?.gameObject.SetActive(false);
        Invoke(nameof(ShowSkipButton), 2f);
        yield return null;
    }

    private static List<float> Delays(string prefix) =>
        GameManager.InstanceIfExists?.GameData?.XMLIntroOutroData is { } table && table.TryGetValue(prefix, out var list) ? list : new List<float>();

    /// <summary>
    /// The subtitles: before subtitle k the sequence waits the length of the voice then held (the last one's), or
    /// the table's delay k while no voice was ever loaded; the old line fades out and the new one in. The last
    /// line stays as long as its voice, or two seconds, and fades out too.
    /// </summary>
    private IEnumerator SubtitleChain()
    {
        // Kept on the sequence's clock, so the frames' rounding does not add up over the lines.
        var delays = Delays(_prefix);
        var t = 0f;
        for (var i = 0; i < delays.Count; i++)
        {
            _subtitlesId = i;
            t += ASource?.clip != null ? ASource.clip.length : delays[i];
            yield return Until(t);
            if (ATextGroup != null && ATextGroup.alpha > 0f)
            {
                Fade(ATextGroup.alpha, 0f, HIDE_SUBTITLE_TIME);
                t += HIDE_SUBTITLE_TIME;
                yield return Until(t);
            }
            ShowSubtitleText();
            Fade(ATextGroup?.alpha ?? 0f, 1f, SHOW_SUBTITLE_TIME);
            t += SHOW_SUBTITLE_TIME;
            yield return Until(t);
            if (ATextGroup != null) ATextGroup.alpha = 1f;
        }
        if (delays.Count == 0) yield break;
        t += ASource?.clip != null ? ASource.clip.length : LAST_SUBTITLE_HOLD;
        yield return Until(t);
        _subtitlesId = -1;
        HideSubtitleText();
    }

    private IEnumerator Until(float at)
    {
        while (Elapsed < at - 0.0001f) yield return null;
    }

    private void Fade(float from, float to, float time)
    {
        if (ATextGroup == null || AText == null) return;
        var g = ATextGroup;
        Tweens.Value(AText.gameObject, from, to, time, a => g.alpha = a);
    }

    public void ShowSubtitleText()
    {
        var id = _prefix + "_" + _subtitlesId;
        if (AText != null) AText.text = Localer.GetText(id);
        Shown.Add((id, Elapsed));
        PlaySound(id);
    }

    public void PlaySound(string id)
    {
        var clip = LoadVoice(id);
        if (ASource == null) return;
        if (clip != null) ASource.clip = clip;
        // A voice that did not load replays the one held, as the file request would.
        if (ASource.clip != null) ASource.Play();
    }

    public void HideSubtitleText()
    {
        if (ATextGroup == null || ATextGroup.alpha == 0f || AText == null) return;
        var g = ATextGroup;
        Tweens.Value(AText.gameObject, g.alpha, 0f, HIDE_SUBTITLE_TIME, a => g.alpha = a);
    }

    /// <summary>The art on its own clock: it switches to the castle screen whatever the subtitles do.</summary>
    public IEnumerator PlayArtSequence()
    {
        var anim = FindObjectOfType<IntroAnimationKeeper>(true);
        if (anim != null)
        {
            DayCastleObject = anim.DayCastle;
            CastleImage = anim.CastleImage;
            WeatherObject = anim.WeatherObject;
        }
        if (BlackFaderGroup != null) BlackFaderGroup.alpha = 1f;
        if (LogoGroup != null) LogoGroup.alpha = 0f;
        DayCastleObject?.SetActive(true);
        if (CastleImage != null && CastleTopSprite != null) CastleImage.sprite = CastleTopSprite;
        if (CastleImage != null) UpdateScale(CastleImage);
        FadeGroup(BlackFaderGroup, 1f, 0f, 2f);
        if (DayCastleObject != null)
        {
            DayCastleObject.transform.localScale = new Vector3(MIN_SCALE, MIN_SCALE, 1f);
            Tweens.Scale(DayCastleObject.transform, new Vector3(MAX_SCALE, MAX_SCALE, 1f), 30f);
        }
        if (WeatherObject != null) WeatherObject.SetActive(true);
        yield return Until(STORM_ENDS);

        if (WeatherObject != null && WeatherObject.GetComponent<Image>() is { } storm)
        {
            var c = storm.color;
            var weather = WeatherObject;
            Tweens.Value(weather, 1f, 0f, STORM_FADE_TIME, a =>
            {
                storm.color = new Color(c.r, c.g, c.b, a);
                if (a <= 0f) weather.SetActive(false);
            });
        }
        yield return Until(29f);

        if (DayCastleObject != null) Tweens.KillTweensOf(DayCastleObject.transform);
        if (RestoreNightToDayPrefab != null)
        {
            var fx = Instantiate(RestoreNightToDayPrefab, transform, false);
            fx.transform.position = new Vector3(0f, 0f, -5f);
            Destroy(fx, 11f);
        }
        yield return Until(32.05f);

        if (CastleImage != null && RestoreFinalCastleSprite != null) CastleImage.sprite = RestoreFinalCastleSprite;
        if (CastleImage != null) UpdateScale(CastleImage);
        if (DayCastleObject != null)
        {
            Tweens.KillTweensOf(DayCastleObject.transform);
            Tweens.Scale(DayCastleObject.transform, new Vector3(MIN_SCALE, MIN_SCALE, 1f), 21f);
        }
        yield return Until(46.55f);

        FadeGroup(BlackFaderGroup, 0f, 1f, 6f);
        LogoGroup?.gameObject.SetActive(true);
        FadeGroup(LogoGroup, 0f, 1f, 3f);
        yield return Until(SEQUENCE_LENGTH);

        FadeGroup(LogoGroup, 1f, 0f, 3f);
        SwitchedAt = Elapsed;
        IntroController.ArtRoot(anim)?.SetActive(false);
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }

    private void FadeGroup(CanvasGroup? g, float from, float to, float time)
    {
        if (g == null) return;
        Tweens.Value(g.gameObject, from, to, time, a => g.alpha = a);
    }

    /// <summary>
    /// Makes the picture large enough to fill the canvas even at the smallest zoom. The size is worked out from
    /// the picture's laid-out size each time, so setting it again does not grow it.
    /// </summary>
    public void UpdateScale(Image image)
    {
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject()?.transform as RectTransform;
        var rt = (RectTransform)image.transform;
        _baseImageSize ??= rt.sizeDelta;
        var size = _baseImageSize.Value;
        var W = canvas != null ? canvas.rect.width : UIConsts.DESIGN_RESOLUTION.x;
        var H = canvas != null ? canvas.rect.height : UIConsts.DESIGN_RESOLUTION.y;
        if (size.x <= 0f || size.y <= 0f) return;
        var k = MathF.Max(MathF.Max(W / size.x, H / size.y) / MIN_SCALE, 1f);
        rt.sizeDelta = size * k;
        if (WeatherObject != null)
        {
            _baseWeatherScale ??= WeatherObject.transform.localScale;
            WeatherObject.transform.localScale = _baseWeatherScale.Value * k;
        }
    }

    public void Pause() => StopCoroutine(nameof(PlayArtSequence));

    public void FadeOutSound(float time)
    {
        if (_subtitles != null) StopCoroutine(_subtitles);
        _subtitles = null;
        if (AText != null) Tweens.KillTweensOf(AText.gameObject);
        HideSubtitleText();
        if (ASource == null || !ASource.isPlaying) return;
        var source = ASource;
        Tweens.Value(gameObject, source.volume, 0f, time, v => source.volume = v).OnComplete(() => source.Stop());
    }

    public void ShowSkipButton() => SkipButton?.gameObject.SetActive(true);

    public void ButtonSkipOnClick()
    {
        GameManager.InstanceIfExists?.GameFlow?.RestoreSoundVolume();
        MusicManager.playSound("button_click");
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }

    protected override void Update()
    {
        if (Engine.Input.Input.GetKeyDown(Engine.Input.KeyCode.Escape)) GameManager.InstanceIfExists?.MinimizeApp(false);
    }

    public void RunRain()
    {
        foreach (var p in RainParticles) p?.Play(true);
    }

    public void StopRain()
    {
        foreach (var p in RainParticles) p?.Stop(true);
    }

    public void RunLightning(int id)
    {
        if (id >= 0 && id < LightningParticles.Count) LightningParticles[id]?.Play(true);
    }
}

/// <summary>The same sequence as a window (form 19); nothing in play opens it.</summary>
public class IntroOutroUIController : BaseUIController
{
    public string _parameter = "";
    public IntroOutroKeeper? _keeper;
    public CanvasGroup? _group;
    public IntroAnimationKeeper? introAnimKeeper;
    public GameObject? _clicksCatcherObject;

    public override void ReInit()
    {
        base.ReInit();
        var rect = CurrentRectTransform != null ? CurrentRectTransform.gameObject : gameObject;
        _keeper = HelperFunctions.GetChildGameObject(rect, "IntroOutroScreen", true)?.GetComponent<IntroOutroKeeper>() ?? _keeper;
        _group = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    }

    public override bool OpenForm(EventData? payload)
    {
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        _clicksCatcherObject = canvas != null ? HelperFunctions.GetChildGameObject(canvas, "ClicksCatcher", true) : null;
        ReInit();
        TryRescale();
        _parameter = payload != null && payload.Data.TryGetValue("parameter", out var v) && v is string s ? s : "";
        introAnimKeeper = FindObjectOfType<IntroAnimationKeeper>(true);
        IntroController.ArtRoot(introAnimKeeper)?.SetActive(true);
        if (_keeper != null) StartCoroutine(_keeper.Play(_parameter));
        return true;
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
        _isHiding = true;
        GameManager.InstanceIfExists?.GameFlow?.WindowHidden(this);
        IntroController.ArtRoot(introAnimKeeper)?.SetActive(false);
        var shown = new EventData("OnIntroOutroShowedEvent");
        shown.Data["parameter"] = _parameter;
        EventManager.CallOnIntroOutroShowedEvent(shown);
        EventManager.CallOnHideWindowEvent();
        _keeper?.FadeOutSound(0.35f);
        var g = _group;
        if (g != null)
            Tweens.Value(gameObject, 1f, 0f, 1f, a => g.alpha = a).OnComplete(() =>
            {
                _keeper?.Pause();
                gameObject.SetActive(false);
                _isHiding = false;
                OnHided();
            });
        GameManager.InstanceIfExists?.GameFlow?.RestoreSoundVolume();
        IntroController.ChangeIntroOutroState();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }

    public void OnIntroOutroCompleted()
    {
        IntroController.ChangeIntroOutroState();
        Hide();
        GameManager.InstanceIfExists?.GameFlow?.RestoreSoundVolume();
    }
}
