using Cobbleroam.Level;
using System.Diagnostics;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Control;

/// <summary>
/// Plays the level of a <see cref="MatchManager"/> by itself inside the running game: whenever the board waits for
/// input it makes a move the hint search offers; when the level is decided it reports one result line (level, result,
/// moves it made, score, frames, median and 99th-percentile frame time) through <see cref="Finished"/>. While it
/// plays the frame-rate cap is lifted, so that the frame times are what a frame costs, not the cap's wait.
/// </summary>
public sealed class AutoPlayDriver : Behaviour
{
    public MatchManager? Manager;
    public int Seed = 1;
    /// <summary>
    /// Seconds of play, on the game's own clock, after which an undecided level is reported as unfinished. Counted in
    /// play and not in frames: the frames run uncapped, so their number follows the machine's speed, not how far the
    /// level went (level 19 took from 17,000 to over 72,000 frames from run to run, in about the same play time).
    /// </summary>
    public float MaxPlaySeconds = 20 * 60;
    public event Action<AutoPlayer.Result>? Finished;
    /// <summary>Goes into the level's battles and caves and uses its obstacles' tools when the board waits; true when it did instead of a move.</summary>
    public Func<bool>? SideAreas;

    private AutoPlayer? _player;
    private readonly List<double> _frameMs = new(8192);
    private readonly Stopwatch _clock = new();
    private int _frames;
    private float _played;
    private bool _done;
    private int? _capBefore;
    private int _level;

    public AutoPlayer.Result? Result { get; private set; }

    protected override void Start()
    {
        _capBefore = Application.targetFrameRate;
        Application.targetFrameRate = 0;
    }

    protected override void OnDestroy() => RestoreCap();

    private void RestoreCap()
    {
        if (_capBefore is not int cap) return;
        _capBefore = null;
        Application.targetFrameRate = cap;
    }

    /// <summary>The outcome of a level whose map could not be read or built: nothing was played.</summary>
    public const string Unreadable = "unreadable";

    protected override void Update()
    {
        if (_done) return;
        if (Manager is { LoadFailed: true } failed)
        {
            // The player is told and led back to the castle; a run with no player ends here.
            _done = true;
            RestoreCap();
            Result = new AutoPlayer.Result(failed.GetBoard()?.Profile.CurrentLevelNumber ?? failed.Profile?.CurrentLevelNumber ?? 0, Unreadable, 0, 0, _frames, 0, 0);
            Finished?.Invoke(Result.Value);
            return;
        }
        var board = Manager?.GetBoard();
        if (board == null || !Manager!.MapInitialized) return;
        if (_player == null) _level = board.Profile.CurrentLevelNumber; // a won level moves the profile on
        _player ??= new AutoPlayer(Seed);
        if (_clock.IsRunning) _frameMs.Add(_clock.Elapsed.TotalMilliseconds);
        _clock.Restart();
        _frames++;
        _played += Time.unscaledDeltaTime;
        var stat = board.GetStrategy<StatisticStrategy>();
        if (stat?.Won != null || _played >= MaxPlaySeconds)
        {
            _done = true;
            var sorted = _frameMs.OrderBy(v => v).ToList();
            var median = sorted.Count > 0 ? sorted[sorted.Count / 2] : 0;
            var p99 = sorted.Count > 0 ? sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))] : 0;
            var outcome = stat?.Won switch { true => "won", false => "failed", _ => "unfinished" };
            // The level's own moves counter is not kept on every level (the first ones do not count moves).
            Result = new AutoPlayer.Result(_level, outcome, _player.MovesMade, board.ScoreTotal,
                _frames, median, p99);
            RestoreCap();
            Finished?.Invoke(Result.Value);
            return;
        }
        var waiting = board.IsCalm && board.PauseType == BoardPauseType.BPT_None && board.BoardState < GameBoardState.GBS_Failed
                      && (board.GetStrategy<StartEndSequenceStrategy>()?.Prepared ?? true);
        if (waiting && !(SideAreas?.Invoke() ?? false)) _player.TryMove(board);
    }
}

/// <summary>Shakes the board's object for a moment; a new shake replaces a running one.</summary>
public sealed class MatchBoardShaker : Behaviour
{
    private float _strength, _time, _left;

    public bool IsShaking => _left > 0f;

    public void ShakeBoard(float strength, float time)
    {
        _strength = strength;
        _time = time;
        _left = time;
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.deltaTime;
        if (_left <= 0f)
        {
            transform.localPosition = Vector3.zero;
            return;
        }
        transform.localPosition = new Vector3(Engine.Random.Range(-_strength, _strength), Engine.Random.Range(-_strength, _strength), 0f);
    }
}
