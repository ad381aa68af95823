#if COBBLEROAM_DEVELOPER
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Minigames;

/// <summary>The developer's puzzle test menu, the menu window of its own scene: it opens any level of any kind.</summary>
public class TestMinigamesMenuUIController : BaseUIController
{
    private bool _started;

    protected override void Awake()
    {
        base.Awake();
        FormID = UIConsts.FORM_ID.TEST_MINIGAMES;
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        EventManager.CallOnHideLoaderEvent();
    }

    public void ButtonExitOnClick() => GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);

    public void OpenMinigame(EMinigameType type, int level) =>
        WindowRequest.Open(UIConsts.FORM_ID.MINIGAME_WINDOW, ("scene", "TestMinigamesScene"), ("type", (int)type), ("level", level));

    /// <summary>In place at once: the menu is the scene's background, not a window sliding in.</summary>
    public override void Show()
    {
        if (CurrentRectTransform is { } rt) rt.anchoredPosition3D = UIConsts.STOP_POSITION;
    }

    public override void Hide()
    {
        if (CurrentRectTransform is { } rt) rt.anchoredPosition3D = UIConsts.START_POSITION;
    }
}

/// <summary>Lays one button per level of each kind, kinds in order, levels ascending, top to bottom.</summary>
public class MinigamesList : Behaviour
{
    public const float BUTTONS_DY = 80f;
    public GameObject? ButtonPrefab;
    public ScrollRect? AScrollRect;
    public RectTransform? ContentPanel;
    private readonly List<MinigameSelectionButton> _buttons = new();
    private bool _built;

    public IReadOnlyList<MinigameSelectionButton> Buttons => _buttons;

    /// <summary>The index of a kind's last level; -1 for a kind without levels or another value.</summary>
    public static int GetMaxLevel(EMinigameType type) => MinigameBoards.LevelsCount(type) - 1;

    protected override void Start()
    {
        if (_built || ButtonPrefab == null || ContentPanel == null) return;
        _built = true;
        for (var kind = EMinigameType.Pipes; kind <= EMinigameType.Spellcasting; kind++)
            for (var level = 0; level <= GetMaxLevel(kind); level++)
            {
                var b = Instantiate(ButtonPrefab, ContentPanel, false).GetComponent<MinigameSelectionButton>();
                if (b == null) continue;
                _buttons.Add(b);
                b.InitButton(kind, level);
            }
        var h = _buttons.Count * (int)BUTTONS_DY / 2;
        ContentPanel.sizeDelta = new Vector2(ContentPanel.sizeDelta.x, 2 * h);
        ContentPanel.anchoredPosition = new Vector2(ContentPanel.anchoredPosition.x, -h);
        for (var k = 0; k < _buttons.Count; k++)
            _buttons[k].transform.localPosition = new Vector3(0f, h - BUTTONS_DY / 2f - BUTTONS_DY * k, 0f);
    }
}

/// <summary>A button of the test menu naming its kind and level; a click opens that puzzle.</summary>
public class MinigameSelectionButton : UIButton
{
    public Button? Btn;
    public Text? Txt;
    private EMinigameType _minigameType = EMinigameType.None;
    private int _level;

    public EMinigameType MinigameType => _minigameType;
    public int Level => _level;

    public void InitButton(EMinigameType type, int level)
    {
        _minigameType = type;
        _level = level;
        if (Txt != null) Txt.text = Localer.GetText(type.ToString()) + " : " + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The shared button's click (sound, anti double click) lands here instead of a message by name.</summary>
    public override void SendMessageOnClick(Transform target) =>
        GetComponentInParent<TestMinigamesMenuUIController>()?.OpenMinigame(_minigameType, _level);

    public override void Disable() { if (Btn != null) Btn.interactable = false; }
    public override void Enable() { if (Btn != null) Btn.interactable = true; }
    public override bool IsActive() => Btn != null && Btn.interactable;
}
#endif
