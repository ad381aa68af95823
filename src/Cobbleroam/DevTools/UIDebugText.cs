#if COBBLEROAM_DEVELOPER
using System.Text;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.DevTools;

/// <summary>
/// The on-screen log: the newest engine log lines with paging, pin-to-newest, show/hide and four cheat buttons.
/// It listens only while enabled. Lines are shown as plain text, never as markup.
/// </summary>
public class UIDebugText : Behaviour
{
    public int MaxLogs = 6;
    public Text? DebugText;
    public GameObject? Button_Next;
    public GameObject? Button_Prev;
    public Toggle? PinToLast;

    private readonly List<string> _logs = new();
    private readonly List<string> _showLogs = new();
    private int _currentId = -1;
    private bool _pinToLast = true;
    // The number in a line's display form tells two copies of one message apart; seeded, so runs repeat.
    private readonly System.Random _random = new(408);
    private Action<LogLevel, string>? _hook;

    public IReadOnlyList<string> Logs => _logs;
    public IReadOnlyList<string> ShowLogs => _showLogs;
    public int CurrentId => _currentId;
    public bool PinnedToLast => _pinToLast;

    /// <summary>Opens the viewer over a screen, or closes the one open there.</summary>
    public static UIDebugText? Toggle(Transform screen)
    {
        var open = screen.Find("UIDebugText");
        if (open != null)
        {
            Destroy(open.gameObject);
            return null;
        }
        return Build(screen);
    }

    public static UIDebugText Build(Transform screen)
    {
        var root = DevUi.Node("UIDebugText", screen, new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(1300f, 520f), new Vector2(1f, 0f));
        DevUi.Box(root, DevUi.Dark, true);
        var viewer = root.gameObject.AddComponent<UIDebugText>();
        var textRt = DevUi.Node("DebugText", root, new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(820f, 480f), new Vector2(0f, 1f));
        var text = DevUi.Label(textRt, "", 20, TextAlignmentOptions.TopLeft);
        text.richText = false;
        text.overflowMode = TextOverflowModes.Truncate;
        viewer.DebugText = text;
        var x = new Vector2(1f, 1f);
        DevUi.Button(root, "ButtonClear", "Clear", x, new Vector2(-345f, -45f), new Vector2(200f, 64f), viewer.ButtonClearOnClicked);
        viewer.Button_Prev = DevUi.Button(root, "Button_Prev", "Older", x, new Vector2(-345f, -115f), new Vector2(200f, 64f), viewer.ButtonPrevOnClicked).gameObject;
        viewer.Button_Next = DevUi.Button(root, "Button_Next", "Newer", x, new Vector2(-130f, -115f), new Vector2(200f, 64f), viewer.ButtonNextOnClicked).gameObject;
        var pin = DevUi.Button(root, "ButtonPin", PinLabel(true), x, new Vector2(-130f, -45f), new Vector2(200f, 64f), () => viewer.SetPin(!viewer._pinToLast));
        // The pin switch shows its state, as a toggle does.
        viewer._pinLabel = pin.GetComponentInChildren<Text>();
        Text? showLabel = null;
        var show = DevUi.Button(root, "ButtonShowHide", "Hide lines", x, new Vector2(-345f, -185f), new Vector2(200f, 64f), () =>
        {
            var shown = !viewer.TextShown;
            viewer.ToggleOnClick(shown);
            if (showLabel != null) showLabel.text = shown ? "Hide lines" : "Show lines";
        });
        showLabel = show.GetComponentInChildren<Text>();
        DevUi.Button(root, "ButtonCheat0", "Clear board", x, new Vector2(-345f, -260f), new Vector2(200f, 64f), viewer.ButtonCheat0OnClicked);
        DevUi.Button(root, "ButtonCheat1", "Win", x, new Vector2(-130f, -260f), new Vector2(200f, 64f), viewer.ButtonCheat1OnClicked);
        DevUi.Button(root, "ButtonCheat2", "+500000 gold", x, new Vector2(-345f, -330f), new Vector2(200f, 64f), viewer.ButtonCheat2OnClicked);
        DevUi.Button(root, "ButtonCheat3", "Level list", x, new Vector2(-130f, -330f), new Vector2(200f, 64f), viewer.ButtonCheat3OnClicked);
        viewer.UpdateArrows();
        return viewer;
    }

    protected override void Awake() => UpdateArrows();

    protected override void OnEnable()
    {
        _hook = (level, message) => HandleLog(message, "", level);
        Debug.MessageLogged += _hook;
    }

    protected override void OnDisable()
    {
        if (_hook != null) Debug.MessageLogged -= _hook;
        _hook = null;
    }

    public void HandleLog(string message, string stackTrace, LogLevel type)
    {
        if (_logs.Count > MaxLogs)
        {
            _logs.RemoveAt(0);
            _showLogs.RemoveAt(0);
        }
        if (_logs.Count > 0 && _logs[^1] == message)
        {
            _logs.RemoveAt(_logs.Count - 1);
            _showLogs.RemoveAt(_showLogs.Count - 1);
        }
        _logs.Add(message);
        _showLogs.Add(message + " ### " + _random.Next(0, 9999) + " ### " + stackTrace);
        if (_pinToLast) _currentId = _logs.Count - 1;
        UpdateText();
    }

    public string Shown => DebugText?.text ?? "";

    public void UpdateText()
    {
        var sb = new StringBuilder();
        if (_showLogs.Count == 0) _currentId = -1;
        else
            for (var i = _currentId; i >= Math.Max(0, _currentId - MaxLogs); i--)
                sb.Append(_showLogs[i]).Append('\n');
        if (DebugText != null) DebugText.text = sb.ToString();
        UpdateArrows();
    }

    public void UpdateArrows()
    {
        if (_logs.Count < MaxLogs)
        {
            Button_Prev?.SetActive(false);
            Button_Next?.SetActive(false);
            return;
        }
        Button_Prev?.SetActive(_currentId > MaxLogs);
        Button_Next?.SetActive(_currentId < _logs.Count - 1);
    }

    private Text? _pinLabel;

    private static string PinLabel(bool on) => on ? "Pinned: on" : "Pinned: off";

    private void SetPin(bool value)
    {
        if (_pinLabel != null) _pinLabel.text = PinLabel(value);
        if (PinToLast != null) PinToLast.isOn = value;
        TogglePinToLastOnClick(value);
    }

    public void ButtonNextOnClicked()
    {
        if (_currentId >= _logs.Count - 1) return;
        _currentId++;
        UpdateText();
        SetPin(false);
    }

    public void ButtonPrevOnClicked()
    {
        if (_currentId <= MaxLogs) return;
        _currentId--;
        UpdateText();
        SetPin(false);
    }

    public void ButtonClearOnClicked()
    {
        _logs.Clear();
        _showLogs.Clear();
        _currentId = -1;
        UpdateText();
    }

    public void ToggleOnClick(bool value) => DebugText?.gameObject.SetActive(value);

    /// <summary>Whether the lines are on screen; the show/hide switch takes them away while capture goes on.</summary>
    public bool TextShown => DebugText != null && DebugText.gameObject.activeSelf;

    public void TogglePinToLastOnClick(bool value)
    {
        _pinToLast = value;
        if (value) _currentId = _logs.Count - 1;
    }

    public void ButtonCheat0OnClicked() => MatchCheats.ExecuteQWAR = true;
    public void ButtonCheat1OnClicked() => MatchCheats.ExecuteWIN = true;
    public void ButtonCheat2OnClicked() => GameManager.Player?.AddGold(MatchCheats.CtrlGGold, CurrencyBelongingType.Global, false, false);

    public void ButtonCheat3OnClicked()
    {
        GameManager.InstanceIfExists?.Settings?.Save();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.DEBUG_LEVELLIST);
    }
}
#endif
