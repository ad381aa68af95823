#if COBBLEROAM_DEVELOPER
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Guidance.Legacy;

/// <summary>
/// The older one-speaker dialogue window: Finlea's bubble plays "Finlea_1" line by line; a press completes a line.
/// No window id leads to it; the developer build opens it from the level list.
/// </summary>
public class FinleyWindowUIController : Behaviour
{
    public const Consts.DialoguesNames Dialogue = Consts.DialoguesNames.Finlea_1;
    public const float SecondsPerCharacter = 0.08f;

    public GameObject? m_Bubble;
    public Text? BubbleText;
    public List<Speech> _speeches = new();
    public int _currentSpeech = -1;
    public bool _isDialog, _canClick;
    public Consts.DialoguesNames _dialogueName = Consts.DialoguesNames.none;
    public string _param = "";
    public Action<bool>? currentCallback;
    public LegacyDialogues Data = new();
    /// <summary>The texts shown, in order.</summary>
    public readonly List<string> Shown = new();

    public static FinleyWindowUIController Build(Transform parent)
    {
        var root = DialoguesViewer.Node("FinleyWindow", parent, Vector2.zero, Vector2.zero);
        root.anchorMin = Vector2.zero;
        root.anchorMax = Vector2.one;
        var w = root.gameObject.AddComponent<FinleyWindowUIController>();
        var fon = DialoguesViewer.Box(root, "FinleyWindow_Fon", new Color(0f, 0f, 0f, 0.55f), true, stretch: true);
        var portrait = DialoguesViewer.Node("Finlea", fon.rectTransform, new Vector2(0f, 0f), new Vector2(260f, 260f), new Vector2(360f, 360f));
        var pi = portrait.gameObject.AddComponent<Image>();
        pi.sprite = Engine.Content.Resources.Load<Engine.Rendering.Sprite>(Character.Portrait("finlea")!);
        pi.raycastTarget = false;
        var bubble = DialoguesViewer.Node("FinleyBigBubble", fon.rectTransform, new Vector2(0f, 0f), new Vector2(830f, 420f), new Vector2(760f, 220f));
        var bi = bubble.gameObject.AddComponent<Image>();
        bi.color = new Color(0.97f, 0.93f, 0.82f, 1f);
        bi.raycastTarget = false;
        w.BubbleText = DialoguesViewer.Label(DialoguesViewer.Node("Text", bubble, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(720f, 200f)), "", 30);
        w.BubbleText.color = new Color(0.2f, 0.14f, 0.08f, 1f);
        w.m_Bubble = bubble.gameObject;
        w.m_Bubble.SetActive(false);
        w.Data = LegacyDialogues.Load();
        var data = new EventData("OpenForm");
        w.OpenForm(data);
        w.StartDialogs();
        return w;
    }

    public bool OpenForm(EventData data)
    {
        _param = data.Data.TryGetValue("param", out var p) && p is string s ? s : "";
        _isDialog = true;
        gameObject.SetActive(true);
        if (data.Data.TryGetValue("callback", out var cb) && cb is Action<bool> a) currentCallback = a;
        return true;
    }

    public void StartDialogs()
    {
        var d = Data.GetDialogueByName(Dialogue);
        if (d == null) { Debug.Log("Dialog " + Dialogue + " not exists!"); return; }
        _dialogueName = Dialogue;
        _speeches = d.speeches;
        _currentSpeech = -1;
        ShowNextSpeech();
    }

    /// <summary>A line's text: its text id's text with "[User]" replaced by the profile's name.</summary>
    public static string LineText(Consts.DialoguesNames dialogue, Speech s, string? userName) =>
        Localer.GetText(LegacyDialogues.TextId(dialogue, s)).Replace("[User]", userName ?? "");

    private void ShowNextSpeech()
    {
        _canClick = false;
        _currentSpeech++;
        if (_currentSpeech >= _speeches.Count) { End(); return; }
        var s = _speeches[_currentSpeech];
        if (s.speaker.Length == 0 || s.text.Length == 0)
        {
            Debug.LogError("Something wrong with dialogs");
            End();
            return;
        }
        var text = LineText(_dialogueName, s, GameManager.Player?.Name);
        var wasShowing = m_Bubble != null && m_Bubble.activeSelf;
        if (BubbleText != null) BubbleText.text = text;
        m_Bubble?.SetActive(true);
        Shown.Add(text);
        StartCoroutine(Voice(wasShowing ? 1f : 0.5f, _currentSpeech, text.Length));
    }

    // No voice clips are shipped: a line waits its reading time.
    private IEnumerator Voice(float leadIn, int line, int characters)
    {
        yield return new WaitForSeconds(leadIn);
        _canClick = true;
        yield return new WaitForSeconds(characters * SecondsPerCharacter);
        if (_canClick && _isDialog && _currentSpeech == line) CompleteSpeech();
    }

    public void CompleteSpeech()
    {
        _canClick = false;
        var wasShowing = m_Bubble != null && m_Bubble.activeSelf;
        m_Bubble?.SetActive(false);
        if (_currentSpeech >= _speeches.Count - 1) _isDialog = false;
        Tweens.DelayedCall(this, wasShowing ? 0.5f : 0.1f, ShowNextSpeech);
    }

    protected override void Update()
    {
        if (_isDialog && _canClick && Engine.Input.Input.GetMouseButtonDown(0)) CompleteSpeech();
    }

    public void SkipButtonOnClick()
    {
        if (_isDialog && _canClick) CompleteSpeech();
    }

    private void End()
    {
        _isDialog = false;
        Hide();
        currentCallback?.Invoke(true);
        if (_param == "replay") return;
        if (GameManager.InstanceIfExists?.castlesUpgradesController?.IsAllUpgraded() == true)
        {
            var e = new EventData("OnUISwitchNeededEvent");
            e.Data["showElements"] = true;
            e.Data["animated"] = true;
            EventManager.CallOnUISwitchNeededEvent(e);
        }
        else EventManager.CallOnFinlayDialogEndedEvent(new EventData("OnFinlayDialogEndedEvent"));
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        if (_dialogueName != Consts.DialoguesNames.none && (_dialogueName.ToString() != "outro" || _param == "replay"))
        {
            var e = new EventData("OnUISwitchNeededEvent");
            e.Data["showElements"] = true;
            e.Data["animated"] = false;
            EventManager.CallOnUISwitchNeededEvent(e);
        }
        Destroy(gameObject, 1.1f);
    }
}
#endif
