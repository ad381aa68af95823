using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Level.Battles;

/// <summary>The rules of a chip sequence: dealing five kinds and advancing on matches.</summary>
public static class SequenceRules
{
    public const int SequenceLength = 5;

    public enum Step { Ignored, Advanced, Completed, Reset }

    /// <summary>
    /// Deals five kinds. A battle draws from the first four kinds of its area's chip set (all five past the last
    /// designed level); an ordinary board from the candidates (the chip sets of the open ordinary areas).
    /// </summary>
    public static void Deal(SequenceData data, bool battle, int battleChipsSet, IReadOnlyList<int> candidates, int levelNumber)
    {
        data.Sequence.Clear();
        var set = MatchConsts.ClampChipsSet(battleChipsSet);
        var d = levelNumber <= MatchConsts.LevelsCount + MatchConsts.TutorLevelsAmount ? 1 : 0;
        for (var i = 0; i < SequenceLength; i++)
        {
            int kind;
            if (battle) kind = MatchConsts.CHIPS_SETS[set, Engine.Random.Range(0, MatchConsts.CHIPS_TYPES_ON_BOARD - d)];
            else if (candidates.Count > 0) kind = candidates[Engine.Random.Range(0, candidates.Count)];
            else kind = Engine.Random.Range(1, MatchConsts.MaxChipsCount + 1);
            data.Sequence.Add((ChipType)kind);
        }
        data.Activated = 0;
    }

    /// <summary>The five kinds of every chip set an ordinary sequence may draw from: the active area's and the open ordinary areas'.</summary>
    public static List<int> Candidates(MatchLevelData level)
    {
        var l = new List<int>();
        void AddSet(int set)
        {
            set = MatchConsts.ClampChipsSet(set);
            for (var k = 0; k < MatchConsts.CHIPS_TYPES_ON_BOARD; k++) l.Add(MatchConsts.CHIPS_SETS[set, k]);
        }
        if (level.ActiveAreaData is { } active) AddSet(active.ChipsSet);
        foreach (var kv in level.AreaData)
        {
            if (kv.Key == level.ActiveArea || kv.Value.BoardType != BoardType.Normal) continue;
            if (level.ObstaclesData.TryGetValue(kv.Key, out var o) && o is ISavedObstacle { Unlocked: true }) AddSet(kv.Value.ChipsSet);
        }
        return l;
    }

    /// <summary>One match of kinds a and b: the next kind advances; on an ordinary board anything else starts over.</summary>
    public static Step Advance(SequenceData data, ChipType a, ChipType b, bool ordinary)
    {
        if (data.Activated >= data.Sequence.Count || data.Sequence.Count == 0) return Step.Ignored;
        var next = data.Next;
        if (next != ChipType.None && (a == next || b == next))
        {
            data.Activated++;
            return data.Activated >= SequenceLength ? Step.Completed : Step.Advanced;
        }
        if (ordinary && data.Activated > 0)
        {
            data.Activated = 0;
            return Step.Reset;
        }
        return Step.Ignored;
    }
}

/// <summary>
/// A column of five chip kinds to match in order. The level screen's own dock pays a pot of gold when its sequence is
/// complete; each fighter of a battle has a dock whose completed sequence is a strong attack on the other side.
/// </summary>
public class SequenceDock : Behaviour
{
    public const float SlotsDx = 58f;
    public const int SequenceLength = SequenceRules.SequenceLength;
    public const float RedealDelay = 1.5f;

    public Transform? SlotsPlace;
    public GameObject? SequenceSlotPrefab;
    public Text? SequenceCompleteText;
    public BattlePlayer PlayerDependency = BattlePlayer.None;
    public BattleData? ABattleData;
    public SequenceData? Data;
    private readonly List<GameObject> _slots = new();
    private GameObject? _nextMarker;
    private int _battleAreaIndex = -1;
    private bool _initialized, _lockedForResetting;
    private EventController.MethodContainer? _onMatch, _onBoardUi, _onProgress, _onLevelLoaded;

    public IReadOnlyList<GameObject> Slots => _slots;

    protected override void Awake()
    {
        _onMatch = e =>
        {
            if (e == null) return;
            var a = e.Data.TryGetValue("typeA", out var ta) && ta is ChipType ca ? ca : ChipType.Reserved;
            var b = e.Data.TryGetValue("typeB", out var tb) && tb is ChipType cb ? cb : ChipType.Reserved;
            OnMatch(a, b);
        };
        _onBoardUi = OnChangeBoardUI;
        _onProgress = e => { if (PlayerDependency != BattlePlayer.None && e != null && e.Data.ContainsKey("isrestart")) ResetSequence(); };
        EventManager.OnMatchSwapEvent += _onMatch;
        EventManager.OnChangeBoardUIEvent += _onBoardUi;
        EventManager.OnUpdateBattleProgress += _onProgress;
        // A restored level brings its own sequence, which may come after this dock dealt one.
        _onLevelLoaded = e => { if (PlayerDependency == BattlePlayer.None && _initialized && e != null && e.Data.ContainsKey("Load")) RestoreNormalSequence(); };
        EventManager.OnObstacleItemSaveLoadEvent += _onLevelLoaded;
    }

    protected override void OnDestroy()
    {
        EventManager.OnMatchSwapEvent -= _onMatch;
        EventManager.OnChangeBoardUIEvent -= _onBoardUi;
        EventManager.OnUpdateBattleProgress -= _onProgress;
        EventManager.OnObstacleItemSaveLoadEvent -= _onLevelLoaded;
    }

    protected override void Update()
    {
        if (!_initialized && GameManager.Player?.MatchBoardData is { Initialized: true }) Init();
#if COBBLEROAM_DEVELOPER
        // The developer's shortcut: S matches the next kind with itself.
        if (Engine.Input.Input.GetKeyDown(Engine.Input.KeyCode.S) && Data != null) OnMatch(Data.Next, Data.Next);
#endif
    }

    private static MatchLevelData? Level => GameManager.Player?.MatchBoardData;

    public void Init()
    {
        _lockedForResetting = false;
        SlotsPlace ??= transform;
        SequenceSlotPrefab ??= Resources.Load<GameObject>(BattleMainMenuUIController.TemplateFolder + "SequenceSlot");
        if (_slots.Count == 0 && SequenceSlotPrefab != null)
            for (var k = 0; k < SequenceLength; k++)
            {
                var slot = Instantiate(SequenceSlotPrefab, SlotsPlace, false);
                slot.name = (SequenceLength - 1 - k).ToString(CultureInfo.InvariantCulture);
                slot.transform.localPosition = new Vector3(0f, -(SequenceLength - 1 - k) * SlotsDx, 0f);
                _slots.Add(slot);
            }
        _nextMarker = SlotsPlace.Find("NextMarker")?.gameObject;
        if (SequenceCompleteText != null) SequenceCompleteText.text = Localer.GetText("SequenceComplete");
        HideText();
        if (PlayerDependency == BattlePlayer.None) RestoreNormalSequence();
        _initialized = true;
    }

    private void RestoreNormalSequence()
    {
        var level = Level;
        if (level == null) return;
        Data = level.SequenceData;
        if (Data is { Sequence.Count: > 0 }) RestoreSequence();
        else
        {
            Data = level.SequenceData = new SequenceData();
            InitSequence(false);
        }
    }

    private void OnChangeBoardUI(EventData? e)
    {
        if (e == null || !e.Data.ContainsKey("UpdateBoardUI")) return;
        // The level's own dock waits out a battle off screen: the fighters' docks take its place.
        if (PlayerDependency == BattlePlayer.None)
        {
            gameObject.SetActive(!(e.Data.TryGetValue("BoardType", out var k) && k is BoardType.Battle));
            return;
        }
        if (e.Data.TryGetValue("BoardType", out var t) && t is BoardType.Battle)
        {
            _battleAreaIndex = e.Data.TryGetValue("areaIndex", out var i) && i is int a ? a : Level?.ActiveArea ?? -1;
            gameObject.SetActive(true);
            TryBindData();
        }
        else
        {
            Data = null;
            ABattleData = null;
        }
    }

    private void TryBindData()
    {
        if (!_initialized) Init();
        BindData();
    }

    private void BindData()
    {
        var level = Level;
        if (level == null || !level.AreaData.TryGetValue(_battleAreaIndex, out var area)) return;
        var b = area.BattleData;
        ABattleData = b;
        var player = PlayerDependency == BattlePlayer.Player;
        var data = player ? b.SequencePlayer ??= new SequenceData() : b.SequenceEnemy ??= new SequenceData();
        var saved = player ? b.SeqPlayer : b.SeqEnemy;
        var activated = player ? b.ActivatedPlayer : b.ActivatedEnemy;
        if (activated >= 0) data.Activated = activated;
        data.Sequence = saved;
        Data = data;
        HideText();
        if (saved.Count > 0) RestoreSequence();
        else InitSequence(false);
    }

    private void Mirror()
    {
        if (ABattleData == null || Data == null) return;
        if (PlayerDependency == BattlePlayer.Player) ABattleData.ActivatedPlayer = Data.Activated;
        else if (PlayerDependency == BattlePlayer.Enemy) ABattleData.ActivatedEnemy = Data.Activated;
    }

    public void InitSequence(bool animated)
    {
        var level = Level;
        if (Data == null || level == null) return;
        var battle = PlayerDependency != BattlePlayer.None;
        var set = battle && level.AreaData.TryGetValue(_battleAreaIndex, out var area) ? area.ChipsSet : 0;
        SequenceRules.Deal(Data, battle, set, battle ? Array.Empty<int>() : SequenceRules.Candidates(level), GameManager.Player?.CurrentLevelNumber ?? 1);
        if (Data.Sequence.Count > SequenceLength) Debug.LogError(new string('!', 58) + " " + Data.Sequence.Count.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < _slots.Count && i < Data.Sequence.Count; i++)
        {
            SetIcon(_slots[i], Data.Sequence[i]);
            SetGlow(_slots[i], 0f, animated ? 0.2f : 0f);
        }
        MoveMarker(0);
        Mirror();
        _lockedForResetting = false;
    }

    public void RestoreSequence()
    {
        if (Data == null) return;
        for (var i = 0; i < _slots.Count && i < Data.Sequence.Count; i++)
        {
            SetIcon(_slots[i], Data.Sequence[i]);
            SetGlow(_slots[i], i < Data.Activated ? 1f : 0f, 0f);
        }
        MoveMarker(Data.Activated is > 0 and < SequenceLength ? Data.Activated : 0);
    }

    public void OnMatch(ChipType a, ChipType b)
    {
        if (_lockedForResetting) return;
        var level = Level;
        var area = level?.ActiveAreaData;
        var onBattle = area is { BoardType: BoardType.Battle } && area.BattleData.IsBattle;
        if (onBattle) area!.BattleData.NotAllowExit();
        if (onBattle && PlayerDependency == BattlePlayer.None) return;
        if (PlayerDependency != BattlePlayer.None && (!onBattle || area!.BattleData.ActiveBattlePlayer != PlayerDependency)) return;
        if (Data == null) return;
        var was = Data.Activated;
        switch (SequenceRules.Advance(Data, a, b, PlayerDependency == BattlePlayer.None))
        {
            case SequenceRules.Step.Advanced:
                AddGlowToSlot(was);
                Mirror();
                break;
            case SequenceRules.Step.Completed:
                AddGlowToSlot(was);
                Mirror();
                Complete();
                break;
            case SequenceRules.Step.Reset:
                Data.Activated = was;
                ResetSequence();
                break;
        }
    }

    private void Complete()
    {
        if (PlayerDependency != BattlePlayer.None)
        {
            MakeAttack();
            Tweens.DelayedCall(this, RedealDelay, () => InitSequence(true));
            return;
        }
        MusicManager.playSound("sequence_complete");
        _lockedForResetting = true;
        GiveReward();
        if (SequenceCompleteText != null)
        {
            var caption = SequenceCompleteText.gameObject;
            caption.SetActive(true);
            var group = caption.GetComponent<CanvasGroup>() ?? caption.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            Tweens.To(caption, () => group.alpha, a => group.alpha = a, 1f, CaptionFadeTime);
            Tweens.DelayedCall(this, 1.8f, () => Tweens.To(caption, () => group.alpha, a => group.alpha = a, 0f, CaptionFadeTime).OnComplete(HideText));
        }
        Burst();
        Tweens.DelayedCall(this, RedealDelay, () => InitSequence(true));
    }

    public const float CaptionFadeTime = 0.25f;
    public const string CompleteEffectTemplate = "SequenceCompleteEffect";
    public const float CompleteEffectLife = 4f;

    // The light over the column: drawn over the slots, gone after a few seconds.
    private void Burst()
    {
        var template = Resources.Load<GameObject>(BattleMainMenuUIController.TemplateFolder + CompleteEffectTemplate);
        if (template == null)
        {
            Debug.LogError("The sequence dock has no completion effect");
            return;
        }
        var fx = Instantiate(template, transform, false);
        fx.name = template.name;
        fx.transform.localPosition = new Vector3(0f, 0f, -1f);
        fx.transform.localScale = Vector3.one;
        fx.transform.SetAsLastSibling();
        Destroy(fx, CompleteEffectLife);
    }

    /// <summary>A completed battle sequence: a strong attack from the dock on the other side.</summary>
    public void MakeAttack()
    {
        var e = new EventData("OnAttackInBattle");
        var p = transform.position;
        e.Data["x"] = p.x / 100f;
        e.Data["y"] = p.y / 100f;
        e.Data["stun"] = false;
        e.Data["damage"] = MatchConsts.DamageSequence;
        if (_battleAreaIndex >= 0) e.Data["area"] = _battleAreaIndex;
        EventManager.CallOnAttackInBattle(e);
    }

    public int GiveReward()
    {
        var amount = GetResourceCountForPot();
        var pot = Resources.Load<GameObject>(BattleMainMenuUIController.TemplateFolder + "SequenceRewardAnim");
        var anim = pot != null ? Instantiate(pot, transform, false) : null;
        if (anim?.GetComponent<SequenceRewardAnim>() is { } reward)
        {
            anim.transform.localPosition = new Vector3(-100f, 0f, 0f);
            // The pot pays its gold once it has popped in.
            reward.ShowAnim(0, amount);
        }
        else
        {
            if (anim != null) Destroy(anim);
            GameManager.Player?.AddGold(amount, CurrencyBelongingType.InLevel, false, false);
        }
        return amount;
    }

    public static int GetResourceCountForPot() => Engine.Random.Range(Consts.SEQUENCE_REWARD_MIN, Consts.SEQUENCE_REWARD_MAX + 1);

    public void ResetSequence()
    {
        if (Data == null) return;
        Data.Activated = 0;
        Mirror();
        foreach (var s in _slots) SetGlow(s, 0f, 0.2f);
        MoveMarker(0);
    }

    public void AddGlowToSlot(int slot)
    {
        MusicManager.playSound("sequence_match_" + (slot + 1).ToString(CultureInfo.InvariantCulture));
        if (slot >= 0 && slot < _slots.Count) SetGlow(_slots[slot], 1f, 0.2f);
        MoveMarker(Math.Min(slot + 1, SequenceLength - 1));
    }

    public void HideText() => SequenceCompleteText?.gameObject.SetActive(false);

    private static void SetIcon(GameObject slot, ChipType kind)
    {
        var icon = slot.transform.Find("Icon")?.GetComponent<Image>();
        if (icon == null) return;
        icon.sprite = Resources.Load<Sprite>("art/match3/board/" + MatchPrefabsCache.ChipTemplateName(kind));
        icon.enabled = icon.sprite != null;
    }

    private static void SetGlow(GameObject slot, float alpha, float time)
    {
        var glow = slot.transform.Find("BackGlow")?.GetComponent<Image>();
        if (glow == null) return;
        Tweens.KillTweensOf(glow);
        var to = new Color(1f, 1f, 1f, alpha);
        if (time <= 0f) glow.color = to;
        else Tweens.Value(glow, glow.color, to, time, c => glow.color = c);
    }

    private void MoveMarker(int slot)
    {
        if (_nextMarker == null || slot < 0 || slot >= _slots.Count) return;
        _nextMarker.transform.localPosition = _slots[slot].transform.localPosition;
        _nextMarker.transform.SetAsLastSibling();
    }
}
