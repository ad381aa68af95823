/*
 * Reads a level's cave entrances from its map layers and carries them through locked, unlocked and
 * used. OnInit fills the entrance table and subscribes to the events, so it has to run before the
 * rest, and OnUnInit takes the subscriptions off. Board values arrive in OnSetValue and start the
 * unlocking, entering, leaving, saving or restoring; Update drives the timed steps these queue on
 * the action worker. A state changes at once while tint, picture and glow may follow later, so a
 * save in between already holds the new state.
 */
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.Treasures;

/// <summary>One cave entrance: drawn on its entry area, it leads into its linked (cave) area.</summary>
public sealed class SecretCaveEntranceData
{
    /// <summary>
    /// Save writes these numbers into the snapshot and Restore casts them back, so renumbering a
    /// member would change what an already saved level restores to.
    /// </summary>
    public enum SecretCaveEntranceDataState { Locked = 0, Unlocked = 1, Used = 2 }

    /// <summary>
    /// Index of the map layer the entrance came from. It is the key in the entrance table and in
    /// the snapshot, and OnInit matches it with the AreaIndex of the entrance's own cells.
    /// </summary>
    public int Id;
    public int LinkedAreaIndex;
    public int EntryAreaIndex;
    public bool Visible;
    public bool Closed;
    public SecretCaveEntranceDataState State = SecretCaveEntranceDataState.Locked;
    /// <summary>
    /// Holds at least one cell once OnInit is done, which is what lets the glow and the flying map
    /// use Cells[0].
    /// </summary>
    public List<Cell> Cells = new();
}

/// <summary>
/// Secret cave entrances: dark until the player holds a treasure map on the entrance's area, which one map lights
/// up; a tap on a lit entrance zooms into it and opens the cave area; a finished cave leaves it used.
/// </summary>
public sealed class SecretCaveEntranceStrategy : BoardStrategyBase, ISnapshotCheck
{
    public const string EntranceSprite = "CaveEntrance", UsedSprite = "CaveEntrance_Used";
    /// <summary>
    /// The names trail the states by one step: LockedEffect glows on an unlocked entrance,
    /// UnlockedEffect on a used one, and a locked entrance gets no glow.
    /// </summary>
    public const string LockedEffect = "CaveEffectLocked", UnlockedEffect = "CaveEffectUnlocked";
    public static readonly Color LockedTint = new(0.5f, 0.5f, 0.5f, 1f);
    public const float ZoomTime = 1f;
    public const float ZoomSize = 0.5f;

    private MatchBoard? _board;
    private readonly QActionWorker _actionWorker = new();
    private readonly Dictionary<int, SecretCaveEntranceData> _entrances = new();
    private readonly Dictionary<SecretCaveEntranceData, BoardVisual> _particles = new();
    /// <summary>
    /// Id of the entrance last entered, or -1 for none. Since 0 is a valid id, it must not be read
    /// as "no cave".
    /// </summary>
    private int _activeCaveIndex = -1;
    private bool _isFlipped;
    /// <summary>
    /// Set from the tap until the zoom has ended, so that further taps cannot start a second zoom
    /// over the first.
    /// </summary>
    private bool _zooming;
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegate instances; a lambda written
    /// again in OnUnInit would not match.
    /// </summary>
    private EventController.MethodContainer? _onTryUnlock, _onBoardUI, _onCaveFinish;

    public IReadOnlyDictionary<int, SecretCaveEntranceData> Entrances => _entrances;
    public int ActiveCaveIndex => _activeCaveIndex;

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        _isFlipped = board.Profile.FlippedLevel;
        _activeCaveIndex = -1;
        _entrances.Clear();
        _onTryUnlock = _ => { if (FirstOnActiveArea() is { } e) UnlockEntry(e); };
        _onBoardUI = _ => ShowEntranceOfActiveArea();
        _onCaveFinish = _ => OnCaveFinish();
        EventManager.OnTryUnlockCaveEvent += _onTryUnlock;
        EventManager.OnChangeBoardUIEvent += _onBoardUI;
        EventManager.OnCaveFinish += _onCaveFinish;
        var map = board.MapData;
        if (map == null) return;
        foreach (var layer in map.Layers)
            if (layer.NameWithoutIndex == MatchConsts.CellSecretCaveEntry)
                _entrances[layer.Index] = new SecretCaveEntranceData
                {
                    Id = layer.Index,
                    LinkedAreaIndex = layer.GetPropertyAsInt("LinkedAreaIndex"),
                    EntryAreaIndex = layer.GetPropertyAsInt("EntryAreaIndex"),
                };
        var w = (int)board.BoardSize.x;
        var h = (int)board.BoardSize.y;
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
            {
                // A cell joins the entrance whose layer index equals the cell's AreaIndex: a cave
                // cell with AreaIndex 3 goes to entrance 3 and is passed over when there is no
                // such layer.
                if (board.GetCell(x, y) is not { CellType: CellType.CT_SecretCaveEntrance } c || !_entrances.TryGetValue(c.AreaIndex, out var e)) continue;
                e.Cells.Add(c);
                if (c.CellObject == null) continue;
                c.CellObject.AtlasName = null;
                c.CellObject.SpriteName = EntranceSprite;
                c.CellObject.Active = false;
                c.CellObject.Tint = LockedTint;
            }
        // Drops entrances that got no cell, which keeps the Cells[0] accesses valid. The ids go
        // into a list first, so the table is not changed while the query walks it.
        foreach (var id in _entrances.Where(kv => kv.Value.Cells.Count == 0).Select(kv => kv.Key).ToList()) _entrances.Remove(id);
    }

    public override void OnUnInit()
    {
        EventManager.OnTryUnlockCaveEvent -= _onTryUnlock;
        EventManager.OnChangeBoardUIEvent -= _onBoardUI;
        EventManager.OnCaveFinish -= _onCaveFinish;
    }

    public override void Update(MatchBoard board, float dt)
    {
        _actionWorker.UpdateActions(dt);
        // A decided level keeps no entrance glowing under its end windows; bought moves light it again.
        var decided = board.BoardState is GameBoardState.GBS_Win or GameBoardState.GBS_Failed;
        if (decided && _particles.Count > 0)
        {
            // Works on a copy of the keys, because the call removes entries from the dictionary
            // being listed.
            foreach (var e in _particles.Keys.ToList()) RemoveAllParticlesFromCave(e);
            _glowPaused = true;
        }
        else if (!decided && _glowPaused)
        {
            _glowPaused = false;
            // The glows are rebuilt from the states, not from what was removed, so an entrance
            // whose state changed meanwhile gets the right one.
            foreach (var e in _entrances.Values)
                if (e.State != SecretCaveEntranceData.SecretCaveEntranceDataState.Locked)
                    AddParticles(e, e.State == SecretCaveEntranceData.SecretCaveEntranceDataState.Used ? UnlockedEffect : LockedEffect);
        }
    }

    /// <summary>
    /// True once Update has taken the glows away; it makes the relighting run a single time, on the
    /// first undecided frame.
    /// </summary>
    private bool _glowPaused;

    /// <summary>
    /// With several entrances on one entry area only the first is found, so the events show and
    /// unlock that one alone. Null before OnInit or when the active area has none.
    /// </summary>
    private SecretCaveEntranceData? FirstOnActiveArea() =>
        _board == null ? null : _entrances.Values.FirstOrDefault(e => e.EntryAreaIndex == _board.MatchBoardData.ActiveArea);

    private void ShowEntranceOfActiveArea()
    {
        if (FirstOnActiveArea() is not { } e) return;
        foreach (var c in e.Cells)
            if (c.CellObject != null) c.CellObject.Active = true;
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_OnMouseDown: Enter(board); break;
            case BoardValueType.BVT_CaveLevelFinished: LeaveCave(board, id); break;
            case BoardValueType.BVT_SaveLevel: Save(board); break;
            case BoardValueType.BVT_RestoreLevel: Restore(board); break;
            case BoardValueType.BVT_CameraMovesToBoard:
                ShowEntranceOfActiveArea();
                // The entrance is picked now, so a change of the active area during the delay does
                // not redirect the unlocking; its state and the map count are checked only when
                // the action runs.
                if (FirstOnActiveArea() is { } e) _actionWorker.AddParalelAction(new ExecuteAction(() => UnlockEntry(e), 1.05f));
                break;
        }
    }

    /// <summary>A treasure map lights the entrance: the dock flies one to it, and it lights a second later.</summary>
    public void UnlockEntry(SecretCaveEntranceData e)
    {
        var board = _board;
        if (board == null || e.State != SecretCaveEntranceData.SecretCaveEntranceDataState.Locked) return;
        // The count is only read here; the use of the map is announced by the event raised at the
        // end.
        if (!board.Profile.ObstacleItems.TryGetValue(GameData.ItemType.treasure_map, out var maps) || maps < 1) return;
        _actionWorker.AddParalelAction(new ExecuteAction(() => UnlockEntryReal(e, false), 1f));
        // Set ahead of the light, which comes a second later. A second call in between stops at
        // the state check, and a tap is already accepted.
        e.State = SecretCaveEntranceData.SecretCaveEntranceDataState.Unlocked;
        var first = e.Cells[0];
        var used = new EventData("OnObstacleItemUsedEvent");
        used.Data["itemName"] = GameData.ItemType.treasure_map.ToString();
        used.Data["cell"] = first;
        var p = BoardMousePowerUpState.CanvasPoint(board, first.BoardPos);
        used.Data["position"] = new Vector3(p.x, p.y, 0f);
        used.Data["canvas"] = board.GetCanvas();
        EventManager.CallOnObstacleItemUsedEvent(used);
    }

    /// <summary>
    /// Lights an entrance already marked unlocked. With force, as in Restore, there is no sound and
    /// the tint is set at once; otherwise the cells brighten over 0.75 seconds.
    /// </summary>
    private void UnlockEntryReal(SecretCaveEntranceData e, bool force)
    {
        if (!force) BoardSounds.Play("cave_lit_up");
        foreach (var c in e.Cells)
        {
            if (c.CellObject == null) continue;
            c.CellObject.Active = true;
            if (force) c.CellObject.Tint = Color.white;
            else _actionWorker.AddParalelAction(new TintAction(c.CellObject, Color.white, 0.75f));
        }
        AddParticles(e, LockedEffect);
    }

    private void AddParticles(SecretCaveEntranceData e, string effect)
    {
        // Clearing first keeps it to one glow per entrance; otherwise the old effect would lose
        // its entry in the table and stay on the board.
        RemoveAllParticlesFromCave(e);
        var fx = (_board?.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly).InstantiateBoardEffect(effect, e.Cells[0].Root);
        fx.Name = effect;
        fx.LocalPosition = _isFlipped ? new Vector3(-0.262f, 0f, 0f) : Vector3.zero;
        fx.SortingLayer = BoardLayers.Obstacles1;
        fx.SortingOrder = 7000;
        _particles[e] = fx;
    }

    private void RemoveAllParticlesFromCave(SecretCaveEntranceData e)
    {
        if (_particles.Remove(e, out var fx)) fx.Destroy();
    }

    private void Enter(MatchBoard board)
    {
        var cell = board.CellOnMouse;
        if (cell == null || cell.CellType != CellType.CT_SecretCaveEntrance || cell.IsChip() || _zooming) return;
        if (!_entrances.TryGetValue(cell.AreaIndex, out var e) || e.State != SecretCaveEntranceData.SecretCaveEntranceDataState.Unlocked) return;
        BoardSounds.Play("portal_use");
        var superMap = GameObject.FindWithTag("SuperMapCamera")?.GetComponent<Camera>();
        if (superMap != null) superMap.enabled = false;
        EventManager.CallOnStartFadeToCaveTransition();
        if (board.Profile.CurrentLevelNumber == 10) board.Profile.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0010_020_enter_cave, false, false);
        var camera = board.GetCamera();
        // Read before the zoom changes it, because the closing callback puts it back before the
        // camera goes to the cave area. Left at 0.5, the view of the cave would stay zoomed in.
        var size = camera != null && camera ? camera.orthographicSize : 0f;
        _zooming = true;
        _activeCaveIndex = e.Id;
        board.MoveCameraToPos(cell.BoardPos, true, 0f, 0f, 0f, ZoomTime);
        // The linked area travels in the value argument, with -1 as the id. It is sent now, so
        // that the camera arrives only after the zoom time has passed.
        board.SetBoardValue(BoardValueType.BVT_UnlockPortalLockedArea, -1, e.LinkedAreaIndex, BoardPos.Zero);
        _actionWorker.AddParalelAction(new ZoomAction(camera, size, ZoomSize, ZoomTime, () =>
        {
            _zooming = false;
            board.MatchBoardData.BadgeStatistic.CaveState = ECaveState.Visited;
            if (camera != null && camera) camera.orthographicSize = size;
            board.MoveCameraToArea(e.LinkedAreaIndex, false, 1f);
        }));
    }

    /// <summary>
    /// Marks the entered entrance used and its entry area's cave completed as soon as the event
    /// comes. Picture and glow are left to LeaveCave. Nothing happens when the active index names
    /// no known entrance.
    /// </summary>
    private void OnCaveFinish()
    {
        var board = _board;
        if (board == null || !_entrances.TryGetValue(_activeCaveIndex, out var e)) return;
        e.State = SecretCaveEntranceData.SecretCaveEntranceDataState.Used;
        var area = board.MatchBoardData.AreaData.Values.FirstOrDefault(a => a.Index == e.EntryAreaIndex);
        if (area == null) return;
        area.BadgeStatistic.CaveState = ECaveState.Completed;
        area.BadgeStatistic.CavesClered = 1;
    }

    /// <summary>
    /// Back from the cave to the entrance it was entered by: the saved entrance when resuming (entrance 0 is an
    /// entrance like any other), else the first one when none was entered.
    /// </summary>
    private void LeaveCave(MatchBoard board, int finished)
    {
        if (board.Profile.SavedLevelData is { } snap && snap.BoardData.ActiveCaveIndex >= 0 && _entrances.ContainsKey(snap.BoardData.ActiveCaveIndex))
            _activeCaveIndex = snap.BoardData.ActiveCaveIndex;
        // The cast to int? matters: on an empty table a plain FirstOrDefault would give 0, which
        // can be a real id, while the null here becomes -1.
        if (!_entrances.ContainsKey(_activeCaveIndex)) _activeCaveIndex = _entrances.Keys.Cast<int?>().FirstOrDefault() ?? -1;
        if (!_entrances.TryGetValue(_activeCaveIndex, out var e))
        {
            Debug.LogWarning("A cave was left on level " + board.Profile.CurrentLevelNumber + ", which has no cave entrance to return to");
            return;
        }
        // Only 1 counts as finished. With another value the camera still goes back, but state,
        // picture and count stay, so an unlocked entrance can be entered again.
        if (finished == 1)
        {
            e.State = SecretCaveEntranceData.SecretCaveEntranceDataState.Used;
            var area = board.MatchBoardData.AreaData.Values.FirstOrDefault(a => a.BadgeStatistic.CavesTotal >= 1 && a.Index == e.EntryAreaIndex);
            if (area != null) area.BadgeStatistic.CavesClered++;
        }
        EventManager.CallOnStartFadeToCaveTransition();
        // Camera and picture wait a second after the fade event has gone out. The state is set
        // already, so a save within that second has the entrance as used.
        _actionWorker.AddParalelAction(new ExecuteAction(() =>
        {
            board.MoveCameraToArea(e.EntryAreaIndex, false, 1f);
            if (finished != 1) return;
            SwapUnlockedTexture(e, true);
            AddParticles(e, UnlockedEffect);
        }, 1f));
    }

    /// <summary>The entrance shows its used picture: a new piece, the old one fading out when animated.</summary>
    private static void SwapUnlockedTexture(SecretCaveEntranceData e, bool animated)
    {
        foreach (var c in e.Cells)
        {
            var old = c.CellObject;
            if (old?.Parent is not { } parent) continue;
            var used = new BoardVisual(old.Name)
            {
                SpriteName = UsedSprite, SortingLayer = old.SortingLayer, SortingOrder = old.SortingOrder, LocalScale = old.LocalScale,
                Layer = old.Layer, Active = true, FadeInSeconds = animated ? Frame.Windows.UIConsts.HIDE_TWEEN_TIME : 0f,
            };
            parent.AddChild(used);
            old.FadingOut = animated;
            old.Destroy();
            // The cell must point to the new piece, or later changes of Active and Tint, as in
            // Restore, would go to the destroyed one.
            c.CellObject = used;
        }
    }

    private void Save(MatchBoard board)
    {
        if (board.Profile.SavedLevelData is not { } snap) return;
        snap.BoardData.ActiveCaveIndex = _activeCaveIndex;
        foreach (var e in _entrances.Values) snap.BoardData.EntrancesStates[e.Id] = (int)e.State;
    }

    /// <summary>
    /// Returns why a snapshot does not fit this level, or null when its entrance ids are all known.
    /// It compares with the table built by OnInit, so it has to be asked after that.
    /// </summary>
    public string? SnapshotFault(SavedLevelData snapshot)
    {
        foreach (var id in snapshot.BoardData.EntrancesStates.Keys)
            if (!_entrances.ContainsKey(id)) return "it names cave entrance " + id + ", which the map does not have";
        return null;
    }

    private void Restore(MatchBoard board)
    {
        if (board.Profile.SavedLevelData is not { } snap) return;
        _activeCaveIndex = snap.BoardData.ActiveCaveIndex;
        foreach (var (id, state) in snap.BoardData.EntrancesStates)
        {
            if (!_entrances.TryGetValue(id, out var e)) continue;
            e.State = (SecretCaveEntranceData.SecretCaveEntranceDataState)state;
            // A shut entrance shows again only where it already showed (its entry area had been reached).
            var shown = false;
            // Looks for a live, active child under the first cell's root. This has to come before
            // the switch, which changes Active itself.
            if (e.Cells.Count > 0) shown = e.Cells[0].Root.Children?.Any(v => v.Active && !v.Destroyed) == true;
            else Debug.LogError("Level " + board.Profile.CurrentLevelNumber.ToString(CultureInfo.InvariantCulture) + "thinks that he has CaveEntrance");
            switch (e.State)
            {
                case SecretCaveEntranceData.SecretCaveEntranceDataState.Unlocked: UnlockEntryReal(e, true); break;
                case SecretCaveEntranceData.SecretCaveEntranceDataState.Used:
                    SwapUnlockedTexture(e, false);
                    AddParticles(e, UnlockedEffect);
                    foreach (var c in e.Cells)
                        if (c.CellObject != null) { c.CellObject.Active = true; c.CellObject.Tint = Color.white; }
                    break;
                case SecretCaveEntranceData.SecretCaveEntranceDataState.Locked:
                    foreach (var c in e.Cells)
                        if (c.CellObject != null) { c.CellObject.Active = shown; c.CellObject.Tint = LockedTint; }
                    break;
            }
        }
        // A level saved in a finished cave is sent back to the entrance through LeaveCave. It
        // comes after the loop, so that the change to used is applied on top of the restored
        // states.
        var active = board.MatchBoardData.ActiveAreaData;
        if (active is { CaveData: { IsCave: true, Completed: true } })
            board.SetBoardValue(BoardValueType.BVT_CaveLevelFinished, 1, 0f, BoardPos.Zero);
    }

    /// <summary>Tints a board picture to a colour over a time.</summary>
    private sealed class TintAction : QAction
    {
        private readonly BoardVisual _v;
        private readonly Color _from, _to;
        private readonly float _time;
        private float _t;

        public TintAction(BoardVisual v, Color to, float time) { _v = v; _from = v.Tint; _to = to; _time = time; }

        public override void Update(float dt)
        {
            // Share of the time passed, capped at 1 so that a long frame cannot overshoot. Going
            // from 0.5 to 1 over 0.75 seconds, a first step of 0.25 gives a third and a channel of
            // about 0.67.
            _t = MathF.Min(1f, _t + dt / _time);
            _v.Tint = new Color(_from.r + (_to.r - _from.r) * _t, _from.g + (_to.g - _from.g) * _t, _from.b + (_to.b - _from.b) * _t, 1f);
            if (_t >= 1f) SetComplete();
        }
    }

    /// <summary>The camera's zoom into the entrance (ease in and out), then the step into the cave.</summary>
    private sealed class ZoomAction : QAction
    {
        private readonly Camera? _camera;
        private readonly float _from, _to, _time;
        private readonly Action _done;
        private float _t;

        public ZoomAction(Camera? camera, float from, float to, float time, Action done) { _camera = camera; _from = from; _to = to; _time = time; _done = done; }

        public override void Update(float dt)
        {
            _t = MathF.Min(1f, _t + dt / _time);
            // Cosine ease: 0 at the start, 0.5 halfway and 1 at the end, slow at both ends.
            // Zooming from size 4 to 0.5, a quarter of the time gives about 0.15 and a size of
            // about 3.49; halfway it is 2.25.
            var k = -(MathF.Cos(MathF.PI * _t) - 1f) / 2f;
            // Without a camera the steps still run to the end, so the callback comes and taps are
            // not left blocked.
            if (_camera != null && _camera) _camera.orthographicSize = _from + (_to - _from) * k;
            if (_t < 1f) return;
            SetComplete();
            _done();
        }
    }
}
