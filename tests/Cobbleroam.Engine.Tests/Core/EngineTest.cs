/*
 * Gives engine tests a common fixture and a component that records its callbacks. The world,
 * preferences, input and log are static, so the EngineTest constructor replaces or resets them
 * before each test, and Dispose unhooks the log and clears the world. Tests build objects, advance
 * time with Frames, then read Log or Recorder.Journal. The journal is static too and is not
 * cleared here, so a test class that uses it must do that itself.
 */
using InputStatic = Cobbleroam.Engine.Input.Input;
using Cobbleroam.Engine.Input;

namespace Cobbleroam.Engine.Tests.Core;

/// <summary>A clean world, memory-only preferences and a captured log for every test.</summary>
public abstract class EngineTest : IDisposable
{
    protected const float Step = 1f / 60f;
    protected readonly List<(LogLevel level, string text)> Log = new();

    protected EngineTest()
    {
        Debug.WriteToConsole = false;
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        InputStatic.Use(new InputState());
        Debug.MessageLogged += OnLog;
    }

    private void OnLog(LogLevel level, string text) => Log.Add((level, text));

    /// <summary>
    /// Evaluated anew on each enumeration, so it reflects messages logged since the last look.
    /// </summary>
    protected IEnumerable<string> Errors => Log.Where(l => l.level == LogLevel.Error).Select(l => l.text);
    protected IEnumerable<string> Warnings => Log.Where(l => l.level == LogLevel.Warning).Select(l => l.text);

    protected static void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.Step(Step);
    }

    public virtual void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // filling its log during later tests.
        Debug.MessageLogged -= OnLog;
        World.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every callback it receives into a shared journal as "name:Callback".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public Action<Recorder>? OnAwake, OnUpdate;

    private void Note(string what) => Journal.Add(gameObject.name + ":" + what);
    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook causes appears after it in
    /// the journal.
    /// </summary>
    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Note("Focus:" + hasFocus);
    protected override void OnApplicationQuit() => Note("Quit");
}
