using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// A test class of the shared window: the harness the window collection hands in and the test's output.
/// Each class still carries <c>[Collection("window")]</c> itself, where xunit reads it.
/// </summary>
public abstract class WindowTest(WindowHarness window, ITestOutputHelper output)
{
    protected WindowHarness Window { get; } = window;
    protected ITestOutputHelper Output { get; } = output;
}
