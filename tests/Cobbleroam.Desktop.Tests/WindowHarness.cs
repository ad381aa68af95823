using System.Diagnostics;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Raylib;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Desktop.Tests;

/// <summary>A window test: skipped with the reason when there is no display, unless a display is required.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var problem = RaylibBackend.DisplayProblem();
        if (problem != null && Environment.GetEnvironmentVariable("COBBLEROAM_REQUIRE_DISPLAY") != "1")
            Skip = problem + " (set COBBLEROAM_REQUIRE_DISPLAY=1 to fail instead)";
    }
}

/// <summary>
/// A small test-only frame loop around the Raylib backend: poll input, step the world (which draws), present.
/// One window per test process, opened on first use and shared by the window tests.
/// </summary>
public sealed class WindowHarness : IDisposable
{
    private readonly InputState _input = new();
    private readonly Stopwatch _watch = new();

    public WindowHarness()
    {
        Backend = new RaylibBackend();
        if (!Backend.Open(1920, 1080, "Cobbleroam window tests", out var error))
            throw new InvalidOperationException("The window did not open: " + error);
        Backend.SetTargetFrameRate(0);
        RenderSystem.Install(Backend.Graphics);
    }

    public RaylibBackend Backend { get; }
    public IGraphicsDevice Device => Backend.Graphics!;

    /// <summary>Runs one frame and returns its wall time in milliseconds.</summary>
    public double Step(float dt = 1f / 60f)
    {
        _watch.Restart();
        Backend.PollInput(_input);
        World.Step(dt);
        LastStepMs = _watch.Elapsed.TotalMilliseconds;
        Backend.EndFrame();
        var total = _watch.Elapsed.TotalMilliseconds;
        LastPresentMs = total - LastStepMs;
        return total;
    }

    /// <summary>The last frame split: input, game and drawing calls, then the present (where the software renderer finishes).</summary>
    public double LastStepMs { get; private set; }
    public double LastPresentMs { get; private set; }

    public void Dispose()
    {
        RenderSystem.Install(null);
        Backend.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowHarness> { }
