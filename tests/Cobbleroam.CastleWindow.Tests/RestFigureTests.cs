using System.Diagnostics;
using System.Globalization;
using Cobbleroam.Effects;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Raylib;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Rewards;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// The castle screen left alone in the window, paced as the game paces a screen at rest, with and without the daily
/// gift window over it: what each frame redraws is checked, and the process's CPU share at rest is recorded with
/// the machine's load.
/// </summary>
[Collection("window")]
public sealed class RestFigureTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private RaylibGraphicsDevice Device => (RaylibGraphicsDevice)Window.Device;

    private sealed class Rest
    {
        public int frames, whole, inPart, probed, large;
        public long mostRedrawn, copies;
        public double cpuShare;
        public string firstWhole = "";
    }

    /// <summary>
    /// Runs the screen at the game's frame cap, as the real host does (each step advances by the frame's wall time),
    /// until it is at rest, then for <paramref name="seconds"/> more, tallying what the frames redrew.
    /// </summary>
    private Rest AtRest(double seconds, Func<bool>? probe = null)
    {
        var rest = new Rest();
        Window.Backend.SetTargetFrameRate(60);
        try
        {
            var clock = Stopwatch.StartNew();
            var dt = 1f / 60f;
            // No input comes: after the rest delay the frames slow down.
            while (clock.Elapsed.TotalSeconds < RestPacing.RestAfter + 0.5) dt = Frame(dt);
            var cpu0 = Figures.CpuMs();
            var copies0 = Device.PresentCopies;
            clock.Restart();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                dt = Frame(dt);
                rest.frames++;
                if (Device.LastFrameWhole)
                {
                    if (rest.whole++ == 0) rest.firstWhole = Device.LastWholeReason;
                }
                else if (Device.LastRedrawnArea > 0) rest.inPart++;
                rest.mostRedrawn = Math.Max(rest.mostRedrawn, Device.LastRedrawnArea);
                if (!Device.LastFrameWhole && Device.LastRedrawnArea > 0 && probe?.Invoke() == true) rest.probed++;
                if (Device.LastRedrawnArea > LargeArea) rest.large++;
            }
            rest.cpuShare = (Figures.CpuMs() - cpu0) / clock.Elapsed.TotalMilliseconds;
            rest.copies = Device.PresentCopies - copies0;
        }
        finally { Window.Backend.SetTargetFrameRate(0); }
        return rest;
    }

    private float Frame(float dt) => (float)Math.Min(0.25, Window.Step(dt) / 1000.0);

    private string Line(string screen, Rest r) => string.Format(CultureInfo.InvariantCulture,
        "at rest, {0}, 1920x1080: {1:F1}% of a core, {2} frames in {3} s ({4} drawn in part, {5} whole{6}), at most {7:F1}% of the screen redrawn in a frame, {8} copies to the window, {9}",
        screen, 100 * r.cpuShare, r.frames, Seconds, r.inPart, r.whole, r.whole > 0 ? " first for " + r.firstWhole : "",
        100.0 * r.mostRedrawn / (1920.0 * 1080.0), r.copies, Figures.Load());

    private const double Seconds = 8;

    /// <summary>Copies to the window a frame drawn in part may take: twinkles apart on the castle, glows side by side.</summary>
    private const int CopiesPerFrame = 4;

    /// <summary>A tenth of the screen: more than the castle's twinkles redraw, less than the gift window's glows.</summary>
    private const long LargeArea = 1920 * 1080 / 10;

    /// <summary>Where the first command drawn by one of <paramref name="sources"/> stands among the screen's commands, as the device counts them.</summary>
    private static int FirstCommandOf(HashSet<object?> sources)
    {
        var frame = Cobbleroam.Engine.Rendering.RenderSystem.Frame;
        var index = 0;
        for (var p = 0; p < frame.passCount; p++)
        {
            if (frame[p].target != null) continue;
            foreach (ref readonly var c in frame[p].list.Commands)
            {
                if (sources.Contains(c.source)) return index;
                index++;
            }
        }
        return int.MaxValue;
    }

    [WindowFact]
    public void The_castle_at_rest_and_its_daily_gift_window_at_rest_redraw_only_what_moves()
    {
        var lines = new List<string>();
        GameInWindow.CastleScreen(Window, 12, 4000, _ => { });
        var castle = AtRest(Seconds);
        lines.Add(Line("castle screen", castle));

        var now = new DateTime(2026, 3, 14, 9, 30, 0);
        var clockBefore = RewardClock.Now;
        try
        {
            RewardClock.Now = () => now;
            var player = GameManager.Player!;
            player.IsAllowedGiftOpening = true;
            player.lastLoginDateTicks = (now - TimeSpan.FromHours(30)).Ticks;
            GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            GameInWindow.Run(Window, 200);
            var gift = EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().Single();
            Assert.True(gift.IsOpen, "the daily gift window did not open");
            var glowing = gift._slots.Where(s => s.HasSunburst).ToList();
            Assert.NotEmpty(glowing);
            // The turning glows reach at most the square their picture turns in.
            long turning = 0;
            foreach (var slot in glowing)
            {
                var r = GameInWindow.ScreenRect(slot.transform.Find("Sunburst")!);
                var side = MathF.Max(r.width, r.height) * 1.5f + 8f;
                turning += (long)(side * side);
            }
            // Everything drawn before the first glow comes from the kept picture: the castle and the window under
            // the glows are not drawn again layer by layer, although the donkey bar's stars twinkle under the window.
            var sunbursts = glowing.Select(g => (object?)g.transform.Find("Sunburst")!.GetComponent<Cobbleroam.Engine.UI.Image>()).ToHashSet();
            var open = AtRest(Seconds, () => Device.LastKeptCommands > 0 && Device.LastKeptCommands >= FirstCommandOf(sunbursts));
            lines.Add(Line("castle screen with the daily gift window", open) + ", " + open.probed + " of the " + open.inPart
                + " frames drawn in part over a kept picture of all under the first glow");
            foreach (var l in lines) { Output.WriteLine(l); Console.WriteLine(l); }
            Figures.Record(Path.Combine(AppContext.BaseDirectory, "screenshots", "frame-times.txt"),
                "at rest, castle screen,", lines[0], "at rest, castle screen with the daily gift window", lines[1]);
            // The glows turn, so frames are drawn in part; none is drawn whole, and none reaches past the glows.
            Assert.True(open.whole == 0, lines[1]);
            Assert.True(open.mostRedrawn <= turning, lines[1] + "; the glows turn in " + turning + " pixels");
            // At rest the glows turn over a picture of the castle and the window: every frame drawn in part but the
            // first few, which may still hold to exactly unchanging commands after the window's opening.
            Assert.True(open.probed >= open.inPart - 3, lines[1]);
            // The glows move at their own rate, not at every frame the castle's twinkles ask for.
            Assert.True(open.large <= Seconds * DailyRewards7Slot.GlowStepsPerSecond + 2, open.large + " frames redrew the glows; " + lines[1]);
            // Glows and twinkles step on one clock: the screen changes at most once a step and is the same picture
            // between steps, but it does move.
            foreach (var (r, line) in new[] { (castle, lines[0]), (open, lines[1]) })
            {
                Assert.True(r.whole == 0, line);
                Assert.True(r.inPart <= Seconds * TwinkleClock.StepsPerSecond + 2, r.inPart + " frames changed; " + line);
                Assert.True(r.inPart >= Seconds, line);
                Assert.True(r.frames - r.inPart >= r.inPart / 2, r.frames - r.inPart + " frames showed the same picture; " + line);
                // The places that change lie in a few groups, each sent to the window in one copy, and a frame that
                // changed nothing sends none.
                Assert.True(r.copies <= CopiesPerFrame * (r.inPart + 1), line);
            }
        }
        finally { RewardClock.Now = clockBefore; }
    }
}
