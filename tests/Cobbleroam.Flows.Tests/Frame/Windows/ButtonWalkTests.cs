using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Xunit.Abstractions;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// Every button a player can reach in a scene, pressed through the real flow: from a fresh start of the scene the
/// walk replays a path of clicks, presses one more button and looks at what the game logged. A button that opens
/// something new is explored further. Any window or template reported missing fails the walk.
/// </summary>
public sealed class ButtonWalkTests
{
    private const int MaxDepth = 4;
    private const int MaxRuns = 90;
    private static readonly string[] Faults = { "NOT EXIST", "NOT FOUND", "HAS NO LAYOUT", "Exception" };

    /// <summary>
    /// Windows that are still being built, with the report their absence gives. The walk expects exactly these
    /// reports from them, so an entry must go as soon as its window lands (the walk then fails until it does).
    /// </summary>
    // Windows the screens offer whose layout is not written yet, with the line their opening logs.
    private static readonly Dictionary<string, string> Pending = new();

    private readonly ITestOutputHelper _out;
    public ButtonWalkTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(UIConsts.SCENE_ID.STARTSCENE, 1)]
    [InlineData(UIConsts.SCENE_ID.MAINMENU, 5)]
    [InlineData(UIConsts.SCENE_ID.MATCH3, 2)]
    public void Every_button_of_every_window_opens_what_it_names(UIConsts.SCENE_ID scene, int level)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var faults = new List<string>();
        var (_, start, _) = Replay(scene, level, new List<string>(), faults);
        var queue = new Queue<(List<string> Path, List<string> Buttons)>();
        queue.Enqueue((new List<string>(), start));
        var runs = 1;
        var pressed = 0;
        while (queue.Count > 0 && runs < MaxRuns)
        {
            var (path, found) = queue.Dequeue();
            foreach (var button in found)
            {
                if (!seen.Add(button) || runs >= MaxRuns) continue;
                var next = new List<string>(path) { button };
                var (stillHere, after, log) = Replay(scene, level, next, faults);
                runs++;
                pressed++;
                _out.WriteLine(string.Join(" > ", next) + (log.Count > 0 ? "  [" + string.Join(" | ", log) + "]" : ""));
                if (stillHere && next.Count < MaxDepth && after.Any(b => !seen.Contains(b))) queue.Enqueue((next, after));
            }
        }
        _out.WriteLine($"{pressed} buttons pressed in {runs} runs");
        Assert.True(pressed >= 5, "the walk found almost nothing to press");
        var pendingSeen = faults.Where(f => Pending.Values.Any(p => f.EndsWith(p, StringComparison.Ordinal))).ToList();
        faults.RemoveAll(pendingSeen.Contains);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_pending_windows_are_the_ones_without_a_layout_yet()
    {
        foreach (var window in Pending.Keys)
        {
            Assert.Contains(window, UIConsts.FORM_NAMES);
            var layout = Path.Combine(Profile.ProfileTestWorld.RepoContentFolder(), "UiXml", window + ".xml");
            Assert.False(File.Exists(layout), "'" + window + "' has its layout now: take it off the pending list");
        }
    }

    /// <summary>
    /// A fresh game in the scene, the clicks of the path, then the buttons a player can press. False when the
    /// path left the scene or a button of it was gone.
    /// </summary>
    private static (bool Ok, List<string> Buttons, List<string> Log) Replay(UIConsts.SCENE_ID scene, int level, List<string> path,
        List<string>? faults)
    {
        // The start scene is walked as a first start sees it: the language panel waits there.
        var firstStart = scene == UIConsts.SCENE_ID.STARTSCENE;
        using var run = new GameRun(firstStart ? null : () => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = level;
        if (!firstStart) run.Flow.TransitToSceneDelayed(scene);
        run.Seconds(2.5f);
        var name = run.Scene;
        var logStart = run.Log.Count;
        var ok = true;
        foreach (var step in path)
        {
            var target = Clickable(run).FirstOrDefault(b => b.Path == step).Object;
            if (target == null) { ok = false; break; }
            run.Click(target);
            run.Seconds(2f);
            if (run.Scene != name || Application.isQuitting) { ok = false; break; }
        }
        var log = run.Log.Skip(logStart).Where(l => Faults.Any(f => l.Contains(f, StringComparison.Ordinal))).ToList();
        if (faults != null) faults.AddRange(log.Select(l => string.Join(" > ", path) + ": " + l));
        return (ok, ok ? Clickable(run).Select(b => b.Path).ToList() : new List<string>(), log);
    }

    // Buttons that are on top where they are drawn, so that a click there reaches them.
    private static List<(string Path, GameObject Object)> Clickable(GameRun run)
    {
        var es = EventSystem.current;
        if (es == null) return new();
        var list = new List<(string, GameObject)>();
        var hits = new List<RaycastResult>();
        foreach (var b in EngineObject.FindObjectsOfType<UIButton>(false))
        {
            if (!b.gameObject.activeInHierarchy || b.transform is not RectTransform rt) continue;
            var button = b.GetButton();
            if (button != null && !button.interactable) continue;
            var corners = new Vector3[4];
            rt.GetWorldCorners(corners);
            var canvas = b.GetComponentInParent<Canvas>()?.rootCanvas;
            if (canvas == null) continue;
            var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
            var at = RectTransformUtility.WorldToScreenPoint(cam, (corners[0] + corners[2]) * 0.5f);
            // A hidden window waits off the screen (its layout slid away): a player cannot reach its buttons.
            if (at.x < 0 || at.y < 0 || at.x > Screen.width || at.y > Screen.height) continue;
            es.RaycastAll(new PointerEventData(es) { position = at }, hits);
            if (hits.Count == 0 || hits[0].gameObject == null) continue;
            var top = hits[0].gameObject!.transform;
            if (top != b.transform && !top.IsChildOf(b.transform)) continue;
            list.Add((PathOf(b.transform), b.gameObject));
        }
        return list.OrderBy(x => x.Item1, StringComparer.Ordinal).ToList();
    }

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null; x = x.parent) parts.Add(x.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
