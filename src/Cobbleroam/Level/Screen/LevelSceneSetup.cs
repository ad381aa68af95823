using Cobbleroam.Board.Control;
using Cobbleroam.Board;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level.Screen;

/// <summary>
/// Readies the level scene's controller before the map loads: the player's profile and the board art (reusing what
/// start-up loaded), and, for the developer launch, autoplay.
/// </summary>
public class LevelSceneSetup : Behaviour
{
    public MatchManager? manager;

    /// <summary>Set by the developer launch: the next level scene plays itself and reports its result here.</summary>
    public static Action<AutoPlayer.Result>? AutoplayRequested { get; set; }

    [WorldReset]
    private static void ResetStatics() => AutoplayRequested = null;

    private Func<bool>? _introGate;

    protected override void OnDestroy()
    {
        if (GameFlow.LevelIntroIsDone == _introGate) GameFlow.LevelIntroIsDone = null;
    }

    protected override void Awake()
    {
        manager ??= GetComponent<MatchManager>();
        if (manager == null) return;
        // Windows of the level scene wait for the start banner to have flown out.
        var m = manager;
        _introGate = () => m == null || m.LevelIntroIsDone;
        GameFlow.LevelIntroIsDone = _introGate;
        if (GameManager.Player is { } player) manager.Profile = player;
        var (art, prefabs) = BoardView.Prepare(Resources.RootFolder);
        manager.Art = art;
        if (manager.Map != null) manager.Map.Prefabs = prefabs;
        if (AutoplayRequested is { } report)
        {
            AutoplayRequested = null;
            // On a frame the board waits the bot first goes into a battle or a cave, then uses the obstacles' tools, and
            // only otherwise moves.
            var sides = gameObject.AddComponent<LevelAutoPlayDriver>();
            sides.Manager = manager;
            var driver = gameObject.AddComponent<AutoPlayDriver>();
            driver.Manager = manager;
            driver.SideAreas = sides.Step;
            driver.Finished += report;
        }
    }
}
