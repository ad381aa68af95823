using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Rewards;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// The steps of the back-key walk: what stands on the screen, the clicks that open one window over another, and the
/// Escape presses that must take away the window in front and nothing under it.
/// </summary>
internal static class BackKeyWalk
{
    /// <summary>What stands on the screen, oldest first: the shown windows, and the panels and popups of windows that keep their own.</summary>
    internal static List<string> Standing(GameRun run)
    {
        var standing = new List<string>();
        // the level screen's popups by the board's gates and chests, under any window
        foreach (var p in EngineObject.FindObjectsOfType<Cobbleroam.Mechanics.Obstacles.ObstaclePopUpUIController>())
            if (p.gameObject.activeSelf) standing.Add("obstacle popup");
        foreach (var p in EngineObject.FindObjectsOfType<Cobbleroam.Mechanics.Treasures.TreasureChestPopUpUIController>())
            if (p.IsShown) standing.Add("chest popup");
        foreach (var w in run.Flow.ShownWindows.ToList())
        {
            if (w == null || !w.gameObject.activeInHierarchy || (w.IsHiding && w.CurrentRectTransform is { } rt && rt.anchoredPosition.y > 1f)) continue;
            standing.Add(w.gameObject.name);
            if (w is Cobbleroam.Profile.Windows.OptionsWindowUIController { InfoPopupShown: true }) standing.Add("info popup");
        }
        foreach (var q in EngineObject.FindObjectsOfType<QuestWindowUIController>())
            if (q.IsShowing() && !q.IsAnimating) standing.Add("QuestWindow");
        foreach (var d in EngineObject.FindObjectsOfType<Cobbleroam.Shop.Donkey.DonkeyItemsPanelUIController>())
        {
            // rows and a popup sliding away have gone, as a window sliding out has
            if ((d.IsShown(true) || d.IsShown(false)) && !d.IsHiding) standing.Add("DonkeyItemsPanel");
            if (d._buyDonkeyItemPopup is { Closing: false } popup && popup.gameObject.activeInHierarchy) standing.Add("donkey buy popup");
        }
        return standing;
    }

    /// <summary>The active object of that name; "Outer/Name" picks one inside an object named Outer.</summary>
    internal static GameObject Find(string path)
    {
        var parts = path.Split('/');
        static bool Inside(Transform t, string outer)
        {
            for (var p = t.parent; p != null; p = p.parent) if (p.name == outer) return true;
            return false;
        }
        var found = EngineObject.FindObjectsOfType<Transform>(true).Select(t => t.gameObject)
            .FirstOrDefault(g => g.activeInHierarchy && (parts[^1].EndsWith('*') ? g.name.StartsWith(parts[^1].TrimEnd('*'), StringComparison.Ordinal) : g.name == parts[^1]) &&
                                 (parts.Length == 1 || Inside(g.transform, parts[0])));
        return found ?? throw new InvalidOperationException("no active " + path);
    }

    /// <summary>Clicks each step in turn; each must bring one more thing to stand on the screen.</summary>
    internal static void OpenOneOverAnother(GameRun run, IEnumerable<string> clicks)
    {
        foreach (var click in clicks)
        {
            var before = Standing(run);
            run.Click(Find(click));
            // A window may give its place to the one it opens (the options to the help pages).
            Assert.True(run.Until(() => Standing(run) is { Count: > 0 } now && now[^1] != before.LastOrDefault() &&
                                        now.Count >= before.Count && !run.Flow.ShownWindows.Any(w => w != null && w.IsHiding) &&
                                        !EngineObject.FindObjectsOfType<Cobbleroam.Shop.Donkey.DonkeyItemsPanelUIController>()
                                            .Any(d => d.Moving || d._buyDonkeyItemPopup is { Moving: true }), 4f),
                click + " opened nothing over " + string.Join(", ", before) + "; now " + string.Join(", ", Standing(run)));
            run.Seconds(0.3f);
        }
    }

    /// <summary>Presses Escape once; exactly <paramref name="goes"/> leave the screen, from the top, and the rest stay.</summary>
    internal static void Escape(GameRun run, int goes = 1)
    {
        var before = Standing(run);
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        var after = Standing(run);
        // What lay under the top stays; a window the top had stood in for may come back (the help to the options).
        var keep = before.Count - goes;
        Assert.True(after.Take(keep).SequenceEqual(before.Take(keep)) && !after.Skip(keep).Intersect(before.Skip(keep)).Any(),
            "Escape over " + string.Join(", ", before) + " left " + string.Join(", ", after));
        run.Seconds(0.6f);
    }

    /// <summary>Presses Escape until nothing stands; no press may take more than the top.</summary>
    internal static void EscapeAll(GameRun run)
    {
        for (var n = 0; n < 8 && Standing(run).Count > 0; n++) Escape(run);
        Assert.Empty(Standing(run));
    }

    /// <summary>Level 19 with its battle's area opened and the view moved there: the battle's intro stands.</summary>
    internal static (MatchBoard board, int area, Cobbleroam.Level.Caves.CaveBattleWindowUIController intro) BattleIntro(GameRun run)
    {
        var (_, board) = BattleFlowTests.Level19(run);
        var area = board.MatchBoardData.AreaData.Single(a => a.Value.BattleData.IsBattle).Key;
        Cobbleroam.Level.Battles.BattleAutoPlay.OpenArea(board, area);
        board.MoveCameraToArea(area, true, 1f);
        Cobbleroam.Level.Caves.CaveBattleWindowUIController? intro = null;
        Assert.True(run.Until(() => (intro ??= EngineObject.FindObjectOfType<Cobbleroam.Level.Caves.CaveBattleWindowUIController>()) is { Active: true }, 4f),
            "the battle intro never opened");
        return (board, area, intro!);
    }
}
