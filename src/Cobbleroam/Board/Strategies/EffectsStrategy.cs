/*
 * Makes the level tiles of the active area shine at intervals and plays the effects of glow chip
 * explosions. OnInit groups the tiles by area and subscribes to the end of the start animation;
 * that event, or a BVT_ShineLevelTiles value, unlocks the shine, and Update then counts time until
 * the next one. OnSetValue also drops collected tiles from the groups, which shortens the
 * interval, and turns an explosion into sound, visual, shock wave and shake. OnUnInit must follow
 * OnInit, or the static event keeps this strategy subscribed.
 */
using System.Globalization;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Board.View;

namespace Cobbleroam.Board.Strategies;

/// <summary>Level-tile shine and the explosion effects, sounds and board shake.</summary>
public sealed class EffectsStrategy : BoardStrategyBase
{
    /// <summary>
    /// Level tiles still to be collected, keyed by area index; an area without such tiles has no
    /// entry.
    /// </summary>
    private readonly Dictionary<int, List<Cell>> _levelTiles = new();
    private bool _shineEnabled;
    private bool _shineUnlocked;
    private float _shineTimer;
    private float _shineDelay;
    private MatchBoard? _board;

    /// <summary>Board effects asked for (name, cell), newest last; the presentation shows them.</summary>
    public readonly List<(string Effect, BoardPos Cell)> EffectsShown = new();
    /// <summary>The last shake asked for (strength, seconds).</summary>
    public (float Strength, float Time) LastShake { get; private set; }

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        EventManager.OnStartLevelAnimationFinishedEvent += OnStartAnimationFinished;
        _shineEnabled = true;
        foreach (var c in board.MapData!.AllCells())
        {
            // Cells with a negative area index are left out, which matches the same test when a
            // tile is collected.
            if (c.AreaIndex < 0 || c.TileType != TileType.TT_LevelTile) continue;
            // Only the cell's own delay needs the area data; a tile whose area has none is still
            // listed below.
            if (board.MatchBoardData.AreaData.TryGetValue(c.AreaIndex, out var area)) c.InitShineDelay(area);
            if (!_levelTiles.TryGetValue(c.AreaIndex, out var list)) _levelTiles[c.AreaIndex] = list = new List<Cell>();
            list.Add(c);
        }
    }

    public override void OnUnInit() => EventManager.OnStartLevelAnimationFinishedEvent -= OnStartAnimationFinished;

    private void OnStartAnimationFinished(EventData? data)
    {
        if (_board == null) return;
        // On level 9 the end of the start animation also announces the Boots power-up as unlocked,
        // with its animation. Listeners read the values by these string keys.
        if (_board.Profile.CurrentLevelNumber == 9)
        {
            var e = new EventData("OnPowerUpChangedEvent");
            e.Data["UnlockPowerUp"] = GameData.PowerUpType.Boots;
            e.Data["ShowUnlockAnim"] = true;
            EventManager.CallOnPowerUpChangedEvent(e);
        }
        if (_shineEnabled) UnlockShine();
    }

    public void UnlockShine()
    {
        // Filling the timer to the whole delay lets the next Update shine at once if the active
        // area has tiles, rather than after a full wait.
        _shineUnlocked = true;
        RecalcDelay();
        _shineTimer = _shineDelay;
    }

    private void RecalcDelay()
    {
        // Two seconds per remaining tile, but at least four: 5 tiles give 10, while 1 tile or none
        // gives 4. If the active area has no entry, the previous delay stays.
        if (_board != null && _levelTiles.TryGetValue(_board.MatchBoardData.ActiveArea, out var list))
            _shineDelay = Math.Max(4f, 2f * list.Count);
    }

    public override void Update(MatchBoard board, float dt)
    {
        if (!_shineEnabled || !_shineUnlocked) return;
        _shineTimer += dt;
        // Returning here leaves the timer running, so an area without tiles does not reset the
        // wait.
        if (_shineTimer < _shineDelay || !_levelTiles.TryGetValue(board.MatchBoardData.ActiveArea, out var list)) return;
        foreach (var c in list) c.Shine();
        _shineTimer = 0f;
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_ShineLevelTiles: UnlockShine(); break;
            case BoardValueType.BVT_TileGet when _shineEnabled:
                var cell = board.GetCell(pos);
                // The tile leaves the list of its own area, while the delay is worked out for the
                // active one. The timer is kept: going from 5 tiles to 4 cuts the delay from 10 to
                // 8, so 8.5 seconds already counted cause a shine on the next Update.
                if (cell != null && cell.AreaIndex >= 0 && _levelTiles.TryGetValue(cell.AreaIndex, out var list)) list.Remove(cell);
                RecalcDelay();
                break;
            case BoardValueType.BVT_GlowChipExplosion:
                string effect; float wave, strength, time;
                // Only ids 4 and 3 have an effect; any other id returns before a sound, a record
                // or a shake. Id 4 is the stronger in wave, shake and duration.
                if (id == 4) { effect = "Bomb"; wave = 0.03f; strength = 0.03f; time = 0.3f; }
                else if (id == 3) { effect = "CrossBomb"; wave = 0.015f; strength = 0.02f; time = 0.2f; }
                else return;
                BoardSounds.Play("bomb");
                var target = board.GetCell(pos);
                target?.AddChild(new BoardVisual(effect) { TemplateName = effect, DestroyAfter = 1f });
                // Recorded even when no cell was found for the visual, just as LastShake is set
                // even without a BoardShaker.
                EffectsShown.Add((effect, pos));
                StartWave(board, pos, wave);
                LastShake = (strength, time);
                board.BoardShaker?.ShakeBoard(strength, time);
                break;
        }
    }

    /// <summary>A screen shock wave centred on a cell.</summary>
    internal static void StartWave(MatchBoard board, BoardPos pos, float strength)
    {
        // Falls back to the main camera when the board has none; with neither, no wave starts.
        var camera = board.GetCamera();
        if (camera == null || !camera) camera = Camera.main;
        if (camera == null || !camera) return;
        // The wave wants its centre in pixels from the middle of the screen.
        var s = board.CellToScreen(pos);
        // The size must belong to the camera in use: its own pixels for the board's camera, the
        // board's screen size for the fallback. At a width of 1000, s.x = 750 becomes 250.
        var w = camera == board.GetCamera() ? camera.pixelWidth : board.ScreenWidth;
        var h = camera == board.GetCamera() ? camera.pixelHeight : board.ScreenHeight;
        WaveExploPostProcessing.Get(camera).StartIt(s.x - w * 0.5f, s.y - h * 0.5f, strength);
    }
}
