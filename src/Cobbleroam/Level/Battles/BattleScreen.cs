/*
 * Shows a running battle on the level screen and turns battle events into movement: meters, flying
 * attacks, the enemy's cursor, portraits and help. BattleMainMenuUIController subscribes to
 * EventManager in Awake and finds its named children in SetUp, which runs once, from Start or from
 * whichever show or attack event comes first. Its handlers read the battle from the player's
 * active area each time, so the numbers on screen come from that data and are not kept here. An
 * attack ends by raising the attack-complete event, while a progress event passes the current
 * values to the two DefenceMeter bars. BattleAvatarController follows turn changes on its own,
 * through its own subscriptions.
 */
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;

namespace Cobbleroam.Level.Battles;

/// <summary>
/// The battle part of the level screen: both defence meters, both fighters, the exit and help buttons and the
/// enemy's cursor. It flies each attack from the board to the meter it hits and reports the arrival to the battle
/// strategy, which applies the damage.
/// </summary>
public class BattleMainMenuUIController : Behaviour
{
    public const string TemplateFolder = "Prefabs/UI/match_3_main_menu/";
    public const float HideDelay = 1f;
    /// <summary>
    /// Seconds to wait before a progress event is tried again while the meters have not been found.
    /// </summary>
    public const float ProgressRetry = 0.05f;
    public const float ProjectileLife = 4f;

    private GameObject? _atackPrefab, _atackPrefabEnemy;
    private DefenceMeter? _playerDefence, _enemyDefence;
    private GameObject? _enemyCursor;
    private RectTransform? _enemyCursorRectTransform;
    private GameObject? _enemyAvatar, _playerAvatar, _stealObject;
    private GameObject? _exitObject, _helpObject, _playerPlace, _enemyPlace, _panel;
    private Button? _exitButton;
    /// <summary>
    /// Where the last stun text appeared, in anchored coordinates. The starting value counts only
    /// if the text has no RectTransform to read a position from.
    /// </summary>
    public Vector2 matchPosition = new(0f, 200f);
    private bool _setUp;
    /// <summary>
    /// The handlers are kept in fields because OnDestroy must remove the very delegates that Awake
    /// added. A lambda written again at the removal would be a different delegate and would leave
    /// the subscription in place.
    /// </summary>
    private EventController.MethodContainer? _onShow, _onAttack, _onProgress, _onCursor, _onLeave, _onBoardType;

    /// <summary>The battle screen of the running level scene, if any.</summary>
    public static BattleMainMenuUIController? Current { get; private set; }

    [WorldReset]
    private static void ResetStatics() => Current = null;

    /// <summary>Whether the battle elements are on screen.</summary>
    public bool ElementsShown => _playerDefence != null && _playerDefence.gameObject.activeSelf;

    /// <summary>
    /// Subscribing here, ahead of Start, means an event can arrive before the children are looked
    /// up. The show and attack handlers therefore call SetUp themselves, and the progress handler
    /// retries.
    /// </summary>
    protected override void Awake()
    {
        Current = this;
        _onShow = _ => ShowBattleElements();
        _onAttack = OnAttackInBattle;
        _onProgress = OnUpdateBattleProgress;
        _onCursor = OnShowEnemyCursorMove;
        _onLeave = _ => OnBattleLeave();
        _onBoardType = OnBoardTypeSet;
        EventManager.OnStartBattle += _onShow;
        EventManager.OnBattleBoardGo += _onShow;
        EventManager.OnAttackInBattle += _onAttack;
        EventManager.OnUpdateBattleProgress += _onProgress;
        EventManager.OnShowEnemyCursorMove += _onCursor;
        EventManager.OnBattleWonMessageShowedEvent += _onLeave;
        EventManager.OnBattleBoardLeave += _onLeave;
        EventManager.OnBattleLeaveEvent += _onLeave;
        EventManager.OnBoardTypeSet += _onBoardType;
    }

    protected override void OnDestroy()
    {
        EventManager.OnStartBattle -= _onShow;
        EventManager.OnBattleBoardGo -= _onShow;
        EventManager.OnAttackInBattle -= _onAttack;
        EventManager.OnUpdateBattleProgress -= _onProgress;
        EventManager.OnShowEnemyCursorMove -= _onCursor;
        EventManager.OnBattleWonMessageShowedEvent -= _onLeave;
        EventManager.OnBattleBoardLeave -= _onLeave;
        EventManager.OnBattleLeaveEvent -= _onLeave;
        EventManager.OnBoardTypeSet -= _onBoardType;
        // Another screen may have claimed Current in its own Awake before this one is destroyed,
        // so only its own reference is cleared.
        if (Current == this) Current = null;
    }

    protected override void Start() => SetUp();

    /// <summary>
    /// Safe to call repeatedly: the flag lets the body run once. Without it each show or attack
    /// would create another enemy cursor.
    /// </summary>
    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        ReInit();
        _atackPrefab = Resources.Load<GameObject>(TemplateFolder + "BattleAttack");
        _atackPrefabEnemy = Resources.Load<GameObject>(TemplateFolder + "BattleAttackEnemy");
        var cursor = Resources.Load<GameObject>(TemplateFolder + "EnemyCursor");
        if (cursor != null)
        {
            _enemyCursor = Instantiate(cursor, transform, false);
            _enemyCursor.name = "EnemyCursor";
            _enemyCursorRectTransform = _enemyCursor.transform as RectTransform;
            // Parks the cursor on the enemy's portrait. This needs the avatar that ReInit has just
            // looked up, so ReInit has to come first.
            if (_enemyAvatar != null) _enemyCursor.transform.position = _enemyAvatar.transform.position;
            _enemyCursor.SetActive(false);
        }
        if (!ShowsBattle()) DeactivateAllObjectsBattle();
        // Exit and help start hidden even when a battle is already running. They appear with
        // ShowBattleElements or with the first progress event that finds the meters on screen.
        _exitObject?.SetActive(false);
        _helpObject?.SetActive(false);
    }

    /// <summary>
    /// Looks up a child by its path below this transform and gives null when it is missing, which
    /// is why the fields filled from here are treated as optional.
    /// </summary>
    private GameObject? Child(string path) => transform.Find(path)?.gameObject;

    /// <summary>
    /// Looks up the children by name, so renaming one in the prefab silently empties its field. It
    /// may run again: listeners are replaced and the docks are made only once.
    /// </summary>
    public void ReInit()
    {
        _playerDefence = Child("PlayerDefenceMeter")?.GetComponent<DefenceMeter>();
        _enemyDefence = Child("EnemyDefenceMeter")?.GetComponent<DefenceMeter>();
        _enemyAvatar = Child("EnemyAvatar");
        _playerAvatar = Child("PlayerAvatar");
        _stealObject = Child("StealObject");
        _exitObject = Child("ExitObject");
        _exitButton = Child("ExitObject/ButtonExit")?.GetComponent<Button>();
        _helpObject = Child("BattleHelpButton");
        _playerPlace = Child("PlayerSequencePlace");
        _enemyPlace = Child("EnemySequencePlace");
        _panel = Child("BattlePanel");
        // The first battle teaches without stealing.
        if (Level == 13 && _stealObject != null)
        {
            // The field is cleared along with the object so that Elements yields null in its place
            // and the show and hide loops skip it.
            Destroy(_stealObject);
            _stealObject = null;
        }
        if (_exitButton != null)
        {
            // Old listeners go first, otherwise a second ReInit would make one click run the exit
            // twice.
            _exitButton.onClick.RemoveAllListeners();
            _exitButton.onClick.AddListener(ExitButtonOnClick);
        }
        MakeSequenceDocks();
    }

    private GameObject? _playerSequence, _enemySequence;

    private void MakeSequenceDocks()
    {
        // Both places must exist before either dock is made. If one is missing nothing is created,
        // and a later ReInit can try again.
        if (_playerSequence != null || _playerPlace == null || _enemyPlace == null) return;
        var dock = Resources.Load<GameObject>(TemplateFolder + "BattleSequenceDock");
        if (dock == null) return;
        _playerSequence = Instantiate(dock, _playerPlace.transform, false);
        _enemySequence = Instantiate(dock, _enemyPlace.transform, false);
        _playerSequence.name = _enemySequence.name = "BattleSequenceDock";
        // A dock left at its default of None would behave as the level's own gold-paying dock.
        // SequenceDock reads this value when events and updates reach it, so it is set straight
        // after the dock is created.
        if (_playerSequence.GetComponent<SequenceDock>() is { } p) p.PlayerDependency = BattlePlayer.Player;
        if (_enemySequence.GetComponent<SequenceDock>() is { } e) e.PlayerDependency = BattlePlayer.Enemy;
    }

    /// <summary>The two fighters' sequence docks (player, enemy) once made.</summary>
    public (SequenceDock? player, SequenceDock? enemy) SequenceDocks =>
        (_playerSequence?.GetComponent<SequenceDock>(), _enemySequence?.GetComponent<SequenceDock>());

    private static int Level => GameManager.Player?.CurrentLevelNumber ?? 0;

    private static MatchLevelData? LevelData => GameManager.Player?.MatchBoardData;

    /// <summary>
    /// Gives the battle data only when the active area is a battle board and its battle is on,
    /// otherwise null. Callers ask anew each time instead of keeping the result, because the active
    /// area can change.
    /// </summary>
    private static BattleData? ActiveBattle()
    {
        var area = LevelData?.ActiveAreaData;
        return area is { BoardType: BoardType.Battle } && area.BattleData.IsBattle ? area.BattleData : null;
    }

    private static bool ShowsBattle() => ActiveBattle() != null;

    /// <summary>
    /// The parts that are shown and hidden together; entries may be null. The enemy cursor is left
    /// out because it appears only for an enemy move, so hiding treats it separately.
    /// </summary>
    private IEnumerable<GameObject?> Elements()
    {
        yield return _panel;
        yield return _playerDefence?.gameObject;
        yield return _enemyDefence?.gameObject;
        yield return _playerPlace;
        yield return _enemyPlace;
        yield return _playerAvatar;
        yield return _enemyAvatar;
        yield return _exitObject;
        yield return _helpObject;
        yield return _stealObject;
    }

    public void ShowBattleElements()
    {
        SetUp();
        // Cancels a hide still pending from OnBattleLeave. Without this, entering a battle within
        // HideDelay of leaving one would blank the new battle's elements.
        Tweens.KillTweensOf(this);
        foreach (var o in Elements()) o?.SetActive(true);
        // A press held on the steal button as the battle went out of view must not read as a long press now.
        if (Level != 13 && _stealObject != null && _stealObject.GetComponentInChildren<BattleSteal>(true) is { } steal) steal.pressed = false;
    }

    public void DeactivateAllObjectsBattle()
    {
        foreach (var o in Elements()) o?.SetActive(false);
        _enemyCursor?.SetActive(false);
    }

    /// <summary>
    /// Several events and the exit button lead here, sometimes for the same departure. Dropping the
    /// earlier timer leaves a single hide, counted from the latest call.
    /// </summary>
    private void OnBattleLeave()
    {
        Tweens.KillTweensOf(this);
        Tweens.DelayedCall(this, HideDelay, DeactivateAllObjectsBattle);
    }

    private void OnBoardTypeSet(EventData? e)
    {
        // Changing to another kind of board hides the battle at once, without HideDelay. An event
        // with no usable type is ignored, and a battle type is left to ShowBattleElements.
        if (e != null && e.Data.TryGetValue("type", out var t) && t is BoardType type && type != BoardType.Battle) DeactivateAllObjectsBattle();
    }

    /// <summary>
    /// Serves both sides: the attacker decides the template and the opposing meter to fly at.
    /// Nothing is subtracted here; the damage waits for the arrival event.
    /// </summary>
    private void OnAttackInBattle(EventData? e)
    {
        if (e == null) return;
        SetUp();
        MusicManager.playSound("battle board spell cast on opponent");
        var level = LevelData;
        BattleAttacks.AreaOf(e, level)?.BattleData.NotAllowExit();
        var attacker = BattleAttacks.Attacker(e, level);
        // Positions travel in hundredths of screen points and are multiplied by 100 below,
        // matching SequenceDock.MakeAttack, which divides by 100: a dock at 250 sends 2.5. A
        // missing or wrongly typed coordinate counts as 0.
        var x = e.Data.TryGetValue("x", out var vx) && vx is float fx ? fx : 0f;
        var y = e.Data.TryGetValue("y", out var vy) && vy is float fy ? fy : 0f;
        DefenceMeter? target;
        GameObject? template;
        if (attacker == BattlePlayer.Player)
        {
            if (e.Data.TryGetValue("stun", out var s) && s is true) ShownMatch5Anim(CanvasPoint(new Vector2(x * 100f, y * 100f)));
            target = _enemyDefence;
            template = _atackPrefab;
        }
        else
        {
            target = _playerDefence;
            template = _atackPrefabEnemy;
        }
        // Built once at launch, from the attacker and level of that moment. Both ways out below
        // report this same object, so the attack reaches the strategy whether or not something
        // could be drawn.
        var arrival = BattleAttacks.Arrival(e, attacker, level);
        if (template == null || target == null)
        {
            // Nothing to fly: the attack still lands after its flight time.
            Tweens.DelayedCall(null, BattleAttacks.FlightTime, () => EventManager.CallOnAtackAnimationComplete(arrival));
            return;
        }
        var shot = Instantiate(template, transform, false);
        shot.name = template.name;
        shot.transform.position = CanvasPoint(new Vector2(x * 100f, y * 100f));
        // With the battle off screen the shot is hidden, not skipped, so the move and its arrival
        // report are still set up.
        shot.SetActive(ElementsShown);
        // Read once at launch; the shot does not follow a meter that moves during the flight.
        var to = target.transform.position;
        Tweens.Move(shot.transform, to, BattleAttacks.FlightTime).OnComplete(() =>
        {
            MusicManager.playSound("battle board bomb stuns opponent_2");
            EventManager.CallOnAtackAnimationComplete(arrival);
        });
        // Timed from launch, not from arrival, so ProjectileLife has to stay longer than
        // BattleAttacks.FlightTime.
        Destroy(shot, ProjectileLife);
    }

    /// <summary>
    /// A screen point (the board sends its cells as screen points) on this screen's canvas: the canvas is drawn by
    /// its own camera, whose world is not the screen's pixels.
    /// </summary>
    public Vector3 CanvasPoint(Vector2 screen) => RectTransformUtility.ScreenToWorld(screen, Cobbleroam.Level.Minimap.MiniMap.UiCameraOf(this));

    /// <summary>The outlined face of the stun text.</summary>
    public const string StunTextMaterial = "MinionPro-Bold_Outline_2";

    // The stun text rises from the run that made it, where the projectile starts too: the big floating text, which
    // grows from four fifths of its size to four times it while it rises, then holds and fades.
    private void ShownMatch5Anim(Vector3 at)
    {
        var template = Resources.Load<GameObject>(TemplateFolder + "BigTextConfirm");
        if (template == null) return;
        var fx = Instantiate(template, transform, false);
        fx.name = "BigTextConfirm";
        fx.transform.position = at;
        // Setting the world position first and reading the anchored one back converts the point
        // into the coordinates handed to ShowMessage.
        if (fx.transform is RectTransform rt) matchPosition = rt.anchoredPosition;
        fx.transform.SetAsLastSibling();
        // A flat text keeps a depth scale of 1, so points can still be taken into its space.
        fx.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        fx.GetComponent<BigTextConfirm>()?.ShowMessage(Localer.GetText("Match5BigNewText"), matchPosition, StunTextMaterial);
    }

    private void OnUpdateBattleProgress(EventData? e)
    {
        var battle = ActiveBattle();
        if (_playerDefence == null || _enemyDefence == null)
        {
            // Runs the whole handler again, so the retry reads the battle afresh and shows the
            // values of that moment, not those at the time of the event.
            Tweens.DelayedCall(null, ProgressRetry, () => OnUpdateBattleProgress(e));
            return;
        }
        // With no battle active the meters keep their last values, so a late event does not empty
        // them.
        if (battle != null)
        {
            _playerDefence.SetFillerValue(battle.PlayerMeter, battle.PlayerMeterFull);
            _enemyDefence.SetFillerValue(battle.EnemyMeter, battle.EnemyMeterFull);
        }
        // Brings exit and help back together, judging by the exit button alone. The ElementsShown
        // test keeps a late event from showing them without the rest of the battle.
        if (_exitObject != null && !_exitObject.activeSelf && ElementsShown)
        {
            _exitObject.SetActive(true);
            _helpObject?.SetActive(true);
        }
    }

    /// <summary>
    /// Plays one enemy move: the cursor waits 0.3 s at the start, slides for 0.25 s, rests 0.8 s
    /// and jumps back to the portrait, about 1.35 s in all. It stays visible afterwards until the
    /// battle elements are hidden.
    /// </summary>
    private void OnShowEnemyCursorMove(EventData? e)
    {
        if (e == null || _enemyCursor == null) return;
        var from = e.Data.TryGetValue("from", out var f) && f is Vector3 vf ? vf : Vector3.zero;
        var to = e.Data.TryGetValue("to", out var t) && t is Vector3 vt ? vt : Vector3.zero;
        _enemyCursor.SetActive(true);
        _enemyCursor.transform.SetAsLastSibling();
        // The event's points are screen points, so only x and y are used, and both need converting
        // to the canvas before they can serve as positions.
        from = CanvasPoint(new Vector2(from.x, from.y));
        to = CanvasPoint(new Vector2(to.x, to.y));
        _enemyCursor.transform.position = from;
        var cursor = _enemyCursor;
        Tweens.DelayedCall(null, 0.3f, () =>
        {
            // The screen may have been torn down during the wait, so the cursor is tested again
            // here and once more before its return.
            if (cursor == null) return;
            Tweens.Move(cursor.transform, to, 0.25f).OnComplete(() => Tweens.DelayedCall(null, 0.8f, () =>
            {
                if (cursor != null && _enemyAvatar != null) cursor.transform.position = _enemyAvatar.transform.position;
            }));
        });
    }

    /// <summary>Back to the area the player came from, on the player's own turn before a swap, with no window open.</summary>
    public void ExitButtonOnClick()
    {
        MusicManager.playSound("button_click");
        var battle = ActiveBattle();
        var board = FindObjectOfType<MatchManager>()?.GetBoard();
        // Refuses silently when there is no battle or board, on the enemy's turn, or once the
        // player has made a move this turn. The click sound has already played by then.
        if (battle == null || board == null || battle.ActiveBattlePlayer != BattlePlayer.Player || board.IsPlayerMadeMoveInBattle()) return;
        if (GameManager.InstanceIfExists?.GameFlow?.IsSomeWindow() ?? false) return;
        board.MoveCameraToArea(board.MatchBoardData.PrevArea, true, 1f);
        // The exit hides the elements the same way as the battle's own leave events, after
        // HideDelay.
        OnBattleLeave();
    }
}

/// <summary>One fighter of the battle screen: portrait, name and the highlight of the side to move.</summary>
public class BattleAvatarController : Behaviour
{
    /// <summary>
    /// Must be set before Awake, which decides from it whether to listen for the enemy's details.
    /// </summary>
    public BattlePlayer PlayerDependency = BattlePlayer.Player;
    public GameObject? Highlighter;
    public Text? PlayerName;
    public Text? DescriptionText;
    public List<Sprite> EnemiesSprites = new();
    public Image? AvatarImage;
    /// <summary>
    /// Doubles as a marker: None means no enemy has been shown yet, and any other value stops later
    /// events from replacing the portrait and texts.
    /// </summary>
    private BattleEnemyLogicDifficult _enemySkill = BattleEnemyLogicDifficult.None;
    private EventController.MethodContainer? _onChange, _onBoardUi;
    /// <summary>
    /// Seconds until the next highlight check; a negative value means no check is due. It starts
    /// negative so that Update stays idle until Start sets it.
    /// </summary>
    private float _wait = -1f;

    protected override void Awake()
    {
        _onChange = e => { if (e != null && e.Data.TryGetValue("Player", out var p) && p is BattlePlayer side) ChangePlayer(side); };
        EventManager.OnChangeBattlePlayer += _onChange;
        // Only the enemy's side needs this event, since the player's name and portrait come from
        // the profile in Start.
        if (PlayerDependency == BattlePlayer.Enemy)
        {
            _onBoardUi = OnChangeBoardUI;
            EventManager.OnChangeBoardUIEvent += _onBoardUi;
        }
    }

    protected override void OnDestroy()
    {
        EventManager.OnChangeBattlePlayer -= _onChange;
        if (_onBoardUi != null) EventManager.OnChangeBoardUIEvent -= _onBoardUi;
    }

    protected override void Start()
    {
        // Assumes the player moves first until the level data can tell; the first real check
        // follows 1.9 s later.
        Highlighter?.SetActive(PlayerDependency == BattlePlayer.Player);
        var p = GameManager.Player;
        if (PlayerDependency == BattlePlayer.Player && p != null)
        {
            if (PlayerName != null) PlayerName.text = p.Name ?? "";
            SetPortrait(p.AvatarId);
        }
        _wait = 1.9f;
    }

    protected override void Update()
    {
        if (_wait < 0f) return;
        _wait -= Time.deltaTime;
        if (_wait > 0f) return;
        // Tries every 0.1 s until the level data is there, then stops for good. Later turn changes
        // arrive through OnChangeBattlePlayer.
        _wait = UpdateHighlighter() ? -1f : 0.1f;
    }

    /// <summary>Shows the highlight for the side to move once the level is there; false until it can tell.</summary>
    public bool UpdateHighlighter()
    {
        var level = GameManager.Player?.MatchBoardData;
        if (level?.AreaData == null || level.ActiveAreaData == null) return false;
        var area = level.ActiveAreaData;
        // On a board that is not a battle the highlight is left alone, yet the result is still
        // true, so the polling ends.
        if (area.BoardType == BoardType.Battle) ChangePlayer(area.BattleData.ActiveBattlePlayer);
        return true;
    }

    private void ChangePlayer(BattlePlayer side)
    {
        if (Highlighter == null)
        {
            Debug.LogError("BattleAvatarController.Highlighter = null");
            return;
        }
        // Stops the running pulse before the scale is reset. Otherwise a second event for the same
        // side would leave two pulses scaling one object.
        Tweens.KillTweensOf(Highlighter.transform);
        Highlighter.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        // Has to come before Pulse, which gives up on an inactive object. The enemy's highlight
        // never pulses and stays at 0.7.
        Highlighter.SetActive(PlayerDependency == side);
        if (PlayerDependency == BattlePlayer.Player && side == BattlePlayer.Player) Pulse(Highlighter.transform, true);
    }

    // The player's highlight breathes between 0.7 and 0.9 for as long as it is the player's turn.
    private void Pulse(Transform t, bool up)
    {
        if (t == null || !t.gameObject.activeSelf) return;
        var to = up ? 0.9f : 0.7f;
        // Each leg takes 1 s and starts the opposite one when done, so a full breath lasts 2 s.
        // The chain ends when ChangePlayer kills the tween or a new leg finds the highlight
        // inactive.
        Tweens.Scale(t, new Vector3(to, to, 1f), 1f).SetEase(Ease.InOutElastic).OnComplete(() => Pulse(t, !up));
    }

    private void OnChangeBoardUI(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("BoardType", out var bt) || bt is not BoardType.Battle) return;
        if (_enemySkill != BattleEnemyLogicDifficult.None) return;
        var battle = GameManager.Player?.MatchBoardData?.ActiveAreaData?.BattleData;
        // Returning before the skill is stored lets a later event try again once the battle data
        // is ready.
        if (battle is not { IsBattle: true }) return;
        _enemySkill = battle.EnemySkill;
        // The skill's numeric value is the index into EnemiesSprites, so the list must follow the
        // enum's order. Its member name also completes the text keys below, so renaming a member
        // breaks the captions.
        SetPortrait((int)_enemySkill);
        var name = _enemySkill.ToString();
        if (PlayerName != null) PlayerName.text = Localer.GetText("EnemyName_" + name);
        if (DescriptionText != null) DescriptionText.text = Localer.GetText("EnemyDescr_" + name);
    }

    /// <summary>A portrait from the list; an index the list lacks leaves the portrait as it is.</summary>
    public void SetPortrait(int index)
    {
        if (AvatarImage == null || index < 0 || index >= EnemiesSprites.Count || EnemiesSprites[index] == null) return;
        AvatarImage.sprite = EnemiesSprites[index];
    }
}

/// <summary>A defence meter: a bar that drops at once and a second bar that glides after it, with "value/total".</summary>
public class DefenceMeter : Behaviour
{
    public Image? Filler;
    public Image? FillerForAnim;
    public Text? DefenceCounter;
    /// <summary>
    /// Taken from Filler in Awake and used for both bars, so they are expected to be equally tall.
    /// Without a Filler it keeps its preset value.
    /// </summary>
    public float FillerHeight;
    /// <summary>
    /// The fraction set last, from which the next glide starts. The initial 1 makes the first
    /// update glide down from a full bar.
    /// </summary>
    public float PrevAmount = 1f;

    protected override void Awake()
    {
        if (Filler != null && Filler.transform is RectTransform rt) FillerHeight = rt.sizeDelta.y;
    }

    /// <summary>
    /// Expects a value between 0 and the total, as the fraction is not clamped. For 30 of 40 it is
    /// 0.75: the front bar jumps there while the second takes 1 s. A total of 0 gives an empty bar
    /// instead of a division by zero.
    /// </summary>
    public void SetFillerValue(float value, float total)
    {
        var f = total > 0f ? value / total : 0f;
        if (FillerForAnim != null)
        {
            // Two glides must not write to the same bar. The new one starts from the previous
            // target, even if the old glide had not reached it.
            Tweens.KillTweensOf(FillerForAnim);
            var anim = FillerForAnim;
            Tweens.Value(anim, PrevAmount, f, 1f, g => SetValue(anim, g));
        }
        if (Filler != null) SetValue(Filler, f);
        // Both numbers are rounded down, so 12.7 of 40 reads "12/40", and a value below 1 reads 0
        // while the bar still shows a sliver.
        if (DefenceCounter != null)
            DefenceCounter.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)MathF.Floor(value), (int)MathF.Floor(total));
        // Stored last, because the glide above needs the old fraction as its start.
        PrevAmount = f;
    }

    /// <summary>Slides a bar down by the part of its height that is missing.</summary>
    public void SetValue(Image image, float fillAmount)
    {
        var t = image.transform;
        var p = t.localPosition;
        // With a height of 200 and a fill of 0.25, 150 is missing and y becomes -150; a full bar
        // sits at 0. The bar's full position must therefore be y = 0 in its parent.
        t.localPosition = new Vector3(p.x, -(FillerHeight - FillerHeight * fillAmount), p.z);
    }
}

/// <summary>The battle's help button: shows the explanation once per level.</summary>
public class BattleHelpButton : Behaviour
{
    public GameObject? HelpButton;

    public void HelpButtonOnClick()
    {
        ShowBattleExplanation();
        // Disabling the button is what limits the help to one showing; nothing here enables it
        // again. With no HelpButton assigned, every click opens the window.
        if (HelpButton?.GetComponent<Button>() is { } b) b.interactable = false;
    }

    /// <summary>
    /// Needs no button, so opening the explanation directly through this leaves the button's single
    /// use untouched.
    /// </summary>
    public static void ShowBattleExplanation() =>
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "battle_help"), ("parameter", ""));
}
