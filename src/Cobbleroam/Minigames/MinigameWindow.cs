using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;

namespace Cobbleroam.Minigames;

/// <summary>
/// The puzzle window an obstacle opens. Waits for the minigames: until they are built it names the puzzle and its
/// level and lets the player solve it at once or close it unsolved, so the obstacle's road stays open both ways.
/// </summary>
public class MinigameWindow : BaseUIController
{
    public enum EMinigameType { None = -1, Pipes = 0, Difference = 1, Gears = 2, InvisiblePainting = 3, Spellcasting = 4 }

    /// <summary>Levels of each puzzle, by type (the puzzle boards' level lists when they land).</summary>
    public static readonly int[] LevelsCount = { 20, 20, 20, 20, 20 };

    private int _obstacleId = -1;
    private int _type = -1;
    private bool _answered;

    public static int GetMinigameTypeByObstacle(string? obstacleType) => obstacleType switch
    {
        "holewithwater" => (int)EMinigameType.Pipes,
        "magicmirror" => (int)EMinigameType.Difference,
        "pulldowngate" => (int)EMinigameType.Gears,
        "painbrush" => (int)EMinigameType.InvisiblePainting,
        "enchantedexit" => (int)EMinigameType.Spellcasting,
        _ => (int)EMinigameType.None,
    };

    public static int GetLevelsCount(int type) => type >= 0 && type < LevelsCount.Length ? LevelsCount[type] : -1;

    public int ObstacleId => _obstacleId;

    protected override void Start()
    {
        ReInit();
        if (!Active) gameObject.SetActive(false);
    }

    public override bool OpenForm(EventData? payload)
    {
        TryRescale();
        _answered = false;
        _obstacleId = Payload.Int(payload, "obstacleId");
        _type = Payload.Int(payload, "type");
        var player = GameManager.Player;
        if (player != null)
        {
            player.MinigamesLevels ??= new List<int>();
            while (player.MinigamesLevels.Count < LevelsCount.Length) player.MinigamesLevels.Add(0);
        }
        var level = Payload.Has(payload, "level") ? Payload.Int(payload, "level", 0)
            : player != null && _type >= 0 && _type < player.MinigamesLevels!.Count ? player.MinigamesLevels[_type] : 0;
        if (Record() is { } r) r.BlockedByMinigame = true;
        var kind = Enum.IsDefined(typeof(EMinigameType), _type) ? ((EMinigameType)_type).ToString() : "None";
        SetText("Panel/PuzzleName", Localer.GetText("Minigame_" + kind));
        SetText("Panel/PuzzleLevel", string.Format(CultureInfo.InvariantCulture, Localer.GetText("MinigameLevel"),
            (Math.Clamp(level, 0, Math.Max(0, GetLevelsCount(_type) - 1)) + 1).ToString(CultureInfo.InvariantCulture)));
        Active = true;
        return true;
    }

    private ObstacleUnlockingData? Record() =>
        GameManager.Player?.MatchBoardData?.ObstaclesData is { } t && t.TryGetValue(_obstacleId, out var o) ? o as ObstacleUnlockingData : null;

    private void SetText(string path, string text)
    {
        var t = transform.Find("MinigameWindow/" + path)?.GetComponent<Text>() ?? transform.Find(path)?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    /// <summary>The puzzle is solved: the obstacle is free and the window reports it once it has closed.</summary>
    public void ButtonSolveOnClick()
    {
        if (_answered) return;
        _answered = true;
        if (Record() is { } r) r.BlockedByMinigame = false;
        var id = _obstacleId;
        Hide();
        Tweens.DelayedCall(UIConsts.HIDE_TWEEN_TIME, () =>
        {
            var e = new EventData("OnCompletePuzzleEvent");
            e.Data["id"] = id;
            EventManager.CallOnCompletePuzzleEvent(e);
        });
    }

    public void ButtonCloseOnClick()
    {
        if (_answered) return;
        _answered = true;
        var e = new EventData("OnMinigameCanceled");
        e.Data["id"] = _obstacleId;
        Hide();
        EventManager.CallOnMinigameCanceled(e);
    }

    protected override void Update()
    {
        if (Active && !_isHiding && Engine.Input.Input.GetKeyDown(Engine.Input.KeyCode.Escape)) ButtonCloseOnClick();
    }
}
