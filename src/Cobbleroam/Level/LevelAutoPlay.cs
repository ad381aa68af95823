using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Level.Battles;
using Cobbleroam.Level.Caves;
using Cobbleroam.Mechanics.Obstacles;

namespace Cobbleroam.Level;

/// <summary>
/// What the bot does on a waiting board before it swaps, in the order a player takes it: into a battle or a cave,
/// then the obstacles' tools, puzzles, travel and power-ups. The level bot, the desktop autoplay and the flow tests
/// all ask it first and move only when it did nothing.
/// </summary>
public sealed class LevelAutoPlay : IDisposable
{
    public BattleAutoPlay Battles { get; }
    public CaveAutoPlay Caves { get; }
    public ObstacleAutoPlay Obstacles { get; }

    /// <summary>In the level scene the windows' own buttons are pressed; on a bare board their answers are raised.</summary>
    public LevelAutoPlay(MatchBoard board, bool inScene = false)
    {
        Battles = new BattleAutoPlay(board, inScene);
        Caves = new CaveAutoPlay(board, inScene);
        Obstacles = new ObstacleAutoPlay(board, inScene);
    }

    /// <summary>One step when the board waits; true when it did something (or waits for it) instead of a move.</summary>
    public bool TryAct() => Battles.TryEnterBattle() || Caves.TryEnterCave() || Obstacles.TryAct();

    public void Dispose()
    {
        Battles.Dispose();
        Caves.Dispose();
        Obstacles.Dispose();
    }
}

/// <summary>
/// A side player of the bot: it answers the windows its part of the level opens, a moment after they open as a player
/// would, by the window's own button in the level scene or by the answer's event on a bare board.
/// </summary>
public abstract class SideAutoPlay : IDisposable
{
    protected readonly MatchBoard _board;
    protected readonly bool _inScene;
    private readonly EventController.MethodContainer _onWindow;

    protected SideAutoPlay(MatchBoard board, bool inScene)
    {
        _board = board;
        _inScene = inScene;
        _onWindow = OnWindow;
        EventManager.OnOpenFormNeededEvent += _onWindow;
    }

    protected abstract void OnWindow(EventData? e);

    /// <summary>Runs the answer after the pause a player takes; in the scene the window first has to come in.</summary>
    protected void Later(Action answer) => _board.AddParalelAction(new ExecuteAction(answer, _inScene ? 1.5f : 0.5f));

    public virtual void Dispose() => EventManager.OnOpenFormNeededEvent -= _onWindow;
}

/// <summary>Takes the desktop autoplay (--autoplay) through the level's battles, caves and obstacles: the board's own driver asks it first.</summary>
public sealed class LevelAutoPlayDriver : Behaviour
{
    public MatchManager? Manager;
    private LevelAutoPlay? _play;

    /// <summary>One step when the board waits: true when it did something instead of a move.</summary>
    public bool Step()
    {
        var board = Manager?.GetBoard();
        // A player reaches a battle only after the start banner, which is what lets the intro window open.
        if (board == null || !Manager!.MapInitialized || !Manager.LevelIntroIsDone) return false;
        _play ??= new LevelAutoPlay(board, inScene: true);
        if (GameManager.InstanceIfExists?.GameFlow?.IsSomeWindow() ?? false) return false;
        return _play.TryAct();
    }

    protected override void OnDestroy() => _play?.Dispose();
}
