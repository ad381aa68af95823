using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Guidance.Story;

/// <summary>
/// A narrated story screen: one picture slowly zooming, one text and its narration, and a skip button. Nothing in
/// play places it; a layout holding it behaves so.
/// </summary>
public class Intro : Behaviour
{
    public const float NARRATION_DELAY = 2.8f;

    private bool _canSkip;
    public CanvasGroup? SkipButtonGroup;
    public Image? Image;
    public Image? BlackImage;
    public Text? AText;
    public Image? Shadow;
    public AudioClip? _clip;

    public bool CanSkip => _canSkip;
    public bool Closed { get; private set; }

    private AudioSource? Source => GetComponent<AudioSource>();

    protected override void Start()
    {
        MusicManager.PlayTrack("Track_9", 2f);
        var p = GameManager.Player;
        if (Source != null && p != null) Source.volume = p.SoundVolume;
        if (p != null && Consts.INTRO_MUSIC_VOLUME < p.MusicVolume) Invoke(nameof(ChangeVolumeForce), 1f);
        _canSkip = false;
        if (BlackImage != null) FadeImage(BlackImage, 0f, 1f);
        if (SkipButtonGroup != null) SkipButtonGroup.alpha = 0f;
        if (Image != null) Tweens.Scale(Image.transform, Vector3.one, _clip != null ? _clip.length * 2f : 7f);
        TextGroup()?.Let(g => g.alpha = 0f);
        StartCoroutine(Narration(NARRATION_DELAY, "intro", _clip));
        SkipButtonGroup?.gameObject.SetActive(false);
        var label = SkipButtonGroup != null ? SkipButtonGroup.GetComponentInChildren<Text>(true) : null;
        if (label != null) label.text = Localer.GetText("Skip");
        transform.localScale = Vector3.one;
    }

    private CanvasGroup? TextGroup() => AText != null ? AText.GetComponent<CanvasGroup>() : null;

    private static void FadeImage(Image image, float to, float time)
    {
        var from = image.color.a;
        Tweens.Value(image, from, to, time, a => { var c = image.color; image.color = new Color(c.r, c.g, c.b, a); });
    }

    public void ChangeVolumeForce() => MusicManager.setMusicVolume(Consts.INTRO_MUSIC_VOLUME, 0f);

    private IEnumerator Narration(float adelay, string dialogName, AudioClip? clip)
    {
        yield return new WaitForSeconds(adelay);
        if (AText != null) AText.text = Localer.GetText(dialogName + "_text");
        var source = Source;
        if (source != null && clip != null)
        {
            source.clip = clip;
            source.Play();
        }
        _canSkip = true;
        var g = TextGroup();
        if (g != null) Tweens.Value(gameObject, g.alpha, 1f, 0.5f * (1f - g.alpha), a => g.alpha = a);
        yield return new WaitForSeconds(2f);
        if (SkipButtonGroup != null)
        {
            SkipButtonGroup.gameObject.SetActive(true);
            var s = SkipButtonGroup;
            Tweens.Value(s.gameObject, s.alpha, 1f, 1f - s.alpha, a => s.alpha = a);
        }
        // A narration shorter than two seconds gives a wait that ends at once.
        var rest = clip != null ? clip.length - 2f : 1f;
        if (rest > 0f) yield return new WaitForSeconds(rest);
        if (_canSkip) OnEndNarrator();
    }

    public void ButtonSkipOnClick()
    {
        if (_canSkip) OnEndNarrator();
    }

    public void OnEndNarrator()
    {
        _canSkip = false;
        Source?.Stop();
        if (BlackImage != null) FadeImage(BlackImage, 1f, 1f);
        Invoke(nameof(HideBlackImage), 1.1f);
        if (SkipButtonGroup != null)
        {
            var s = SkipButtonGroup;
            Tweens.KillTweensOf(s.gameObject);
            Tweens.Value(s.gameObject, s.alpha, 0f, 0.25f * s.alpha, a => s.alpha = a);
            var button = s.GetComponent<Button>();
            if (button != null) button.interactable = false;
        }
    }

    public void HideBlackImage()
    {
        if (BlackImage != null)
        {
            FadeImage(BlackImage, 0f, 1f);
            if (BlackImage.GetComponent<CanvasGroup>() is { } g) g.blocksRaycasts = true;
        }
        Image?.gameObject.SetActive(false);
        AText?.gameObject.SetActive(false);
        Shadow?.gameObject.SetActive(false);
        Invoke(nameof(CloseIntro), 1.1f);
    }

    public void CloseIntro()
    {
        transform.parent?.SetParent(null, false);
        EventManager.CallOnIntroCompleteEvent();
        Closed = true;
        Destroy(gameObject, 0.1f);
        MusicManager.PlayMapTrack();
    }
}

/// <summary>The three pages of the narrated outro, turned by the OK button; the last one ends in the confirm window.</summary>
public class Outro : Behaviour
{
    public CanvasGroup? Group_0, Group_1, Group_text;
    public GameObject? ShadowPrefab;
    public GameObject? Shadow { get; set; }
    public Text? AText;
    private int _state;
    public AudioSource? ASource;

    public int State => _state;

    public void Play()
    {
        ShowShadow();
        _state = 0;
        MusicManager.PlayTrack("Track_9", 2f);
        var p = GameManager.Player;
        if (ASource != null && p != null) ASource.volume = p.SoundVolume;
        if (p != null && Consts.INTRO_MUSIC_VOLUME < p.MusicVolume) MusicManager.setMusicVolume(Consts.INTRO_MUSIC_VOLUME, 1f);
        if (Group_text != null) Group_text.alpha = 1f;
        if (Group_0 != null) Group_0.alpha = 1f;
        if (Group_1 != null) Group_1.alpha = 0f;
        if (AText != null) AText.text = Localer.GetText("outro_0");
        // The build ships no voices; a page's voice plays where the sound table has one.
        if (AText != null) Tweens.DelayedCall(AText.gameObject, 0.5f, () => PlayVoice("outro_0"));
    }

    private void PlayVoice(string id)
    {
        var clip = MusicManager.GetSoundIfPresent(id);
        if (ASource == null || clip == null) return;
        ASource.clip = clip;
        ASource.Play();
    }

    private void ShowShadow()
    {
        if (ShadowPrefab == null) return;
        var grand = transform.parent?.parent;
        Shadow = Instantiate(ShadowPrefab, grand, false);
        Shadow.name = "outro_shadow";
        Shadow.transform.SetAsLastSibling();
        Shadow.transform.localScale = Vector3.one;
        var g = Shadow.GetComponent<CanvasGroup>() ?? Shadow.AddComponent<CanvasGroup>();
        g.alpha = 0f;
        Tweens.Value(Shadow, 0f, 1f, 0.5f, a => g.alpha = a);
    }

    public void ButtonOkOnClick()
    {
        switch (_state)
        {
            case 0:
                if (Group_1 != null) { var g = Group_1; Tweens.Value(g.gameObject, g.alpha, 1f, 1f, a => g.alpha = a); }
                ChangeText("outro_1");
                break;
            case 1:
                ChangeText("outro_2");
                break;
            case 2:
                Close();
                break;
            default:
                return;
        }
        _state++;
    }

    private void ChangeText(string id)
    {
        if (AText == null || Group_text == null) return;
        var text = AText;
        var g = Group_text;
        Tweens.KillTweensOf(text.gameObject);
        var t = g.alpha * 0.5f;
        Tweens.Value(text.gameObject, g.alpha, 0f, t, a => g.alpha = a);
        Tweens.DelayedCall(text.gameObject, t, () =>
        {
            Tweens.KillTweensOf(text.gameObject);
            text.text = Localer.GetText(id);
            Tweens.Value(text.gameObject, g.alpha, 1f, 0.5f, a => g.alpha = a);
            PlayVoice(id);
        });
    }

    private void Close()
    {
        GetComponentInParent<OutroUIController>()?.Hide();
        var d = new EventData("OnOpenFormNeededEvent");
        d.Data["form"] = UIConsts.FORM_ID.CONFIRM_WINDOW;
        d.Data["type"] = "final_200";
        d.Data["parameter"] = "";
        d.Data["shadow"] = Shadow;
        EventManager.CallOnOpenFormNeededEvent(d);
    }

    public void ChangeVolumeForce() => MusicManager.setMusicVolume(Consts.INTRO_MUSIC_VOLUME, 0f);
}

/// <summary>The window of the narrated outro; it has no form id of its own, an opener calls <see cref="OpenForm"/>.</summary>
public class OutroUIController : BaseUIController
{
    private Outro? _outro;

    protected override void Awake()
    {
        base.Awake();
        _outro = HelperFunctions.GetChildGameObject(gameObject, "Outro", true)?.GetComponent<Outro>();
    }

    public override bool OpenForm(EventData? payload)
    {
        _outro?.Play();
        return true;
    }

    public override void ReInit() => base.ReInit();
}

internal static class NarratedExtensions
{
    public static void Let<T>(this T value, Action<T> action) => action(value);
}
