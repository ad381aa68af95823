/*
 * Steps for driving a match level on a headless run and reading back what it shows and saves. A
 * test first starts the move to the level scene itself; EnterLevel then waits for the board, and
 * PlayToEnd plays it through Waiting, which tells when a move may be made. The other helpers look
 * at the live objects, the run's log or the stored save, and leave the game as it is.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The level-screen steps the flow tests of every game test project share.</summary>
public sealed partial class LevelFlowTests
{
    /// <summary>
    /// Starts no scene change: the caller must already have asked for the level, or the first wait
    /// runs out after 3 seconds.
    /// </summary>
    internal static MatchManager EnterLevel(GameRun run)
    {
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 2f));
        // The board must work on the player's own profile object, not a copy, or changes made in
        // play would miss the profile tests read.
        Assert.Same(GameManager.Player, mm.GetBoard()!.Profile);
        return mm;
    }

    internal static StatisticStrategy PlayToEnd(GameRun run, MatchBoard board)
    {
        var bot = new AutoPlayer(3);
        var stat = board.GetStrategy<StatisticStrategy>()!;
        // The condition also plays: Until calls it before each frame, so the bot tries at most one
        // move a frame, and 600 seconds allows 36,000 frames.
        Assert.True(run.Until(() =>
        {
            if (Waiting(board) && !run.Flow.IsSomeWindow()) bot.TryMove(board);
            return stat.Won != null;
        }, 600f), "the level never ended");
        return stat;
    }

    internal static UserData SavedProfile()
    {
        // Read from the stored preferences, so the result is a separate object from
        // GameManager.Player and shows only what has been saved.
        GZipHelper.Decompress(PlayerPrefs.GetString(Consts.APP_NAME), out var json);
        return SaveJson.Deserialize<StandaloneSavedData>(json)!.User!;
    }

    /// <summary>
    /// The comparison relies on the enum's order: states from GBS_Failed up count as over. A board
    /// without the start sequence strategy counts as prepared.
    /// </summary>
    internal static bool Waiting(MatchBoard board) =>
        board.IsCalm && board.PauseType == BoardPauseType.BPT_None && board.BoardState < GameBoardState.GBS_Failed
        && (board.GetStrategy<Cobbleroam.Board.Strategies.StartEndSequenceStrategy>()?.Prepared ?? true);

    /// <summary>The text of a level-screen child by its path under the window that holds it.</summary>
    internal static string Label(GameRun run, string path)
    {
        foreach (var root in new[] { "match_3_main_menu", "StatisticWindow", "resurrect_window", "finishlevel_window" })
        {
            var t = EngineObject.FindObjectsOfType<Transform>(true).FirstOrDefault(x => x.gameObject.name == root && x.gameObject.activeInHierarchy);
            // The path is tried from the root first, then from each descendant, inactive ones
            // included; only the root must be active.
            var found = t?.Find(path) ?? t?.GetComponentsInChildren<Transform>(true).Select(c => c.Find(path)).FirstOrDefault(c => c != null);
            if (found?.GetComponent<Text>() is { } text) return text.text;
        }
        throw new InvalidOperationException("No text at " + path);
    }

    /// <summary>No template, layout, picture or text the level asked for was missing, and no handler failed.</summary>
    internal static void AssertNothingMissing(GameRun run) =>
        Assert.DoesNotContain(run.Log, l => l.Contains("can't find", StringComparison.Ordinal) || l.Contains("NOT EXIST", StringComparison.Ordinal)
                                             || l.Contains("failed:", StringComparison.Ordinal) || l.Contains("has no", StringComparison.Ordinal)
                                             || l.Contains("Window art", StringComparison.Ordinal) || l.Contains('#'));

    /// <summary>The active button whose label reads the text, as a player finds it.</summary>
    internal static GameObject? ButtonByLabel(string label) =>
        EngineObject.FindObjectsOfType<Button>().Select(b => b.gameObject)
            .FirstOrDefault(g => g.activeInHierarchy && g.GetComponent<Button>()!.interactable && g.GetComponentInChildren<Text>()?.text == label);
}
