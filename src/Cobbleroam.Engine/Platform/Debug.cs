namespace Cobbleroam.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: three levels and a subscription hook (the in-game log viewer listens here).</summary>
public static class Debug
{
    /// <summary>Raised for every line, on the thread that logged it.</summary>
    [KeptOverWorldReset("the host's log listeners")]
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Also print to the console. Tests switch this off to keep their output readable.</summary>
    [KeptOverWorldReset("set by the host")]
    public static bool WriteToConsole { get; set; } = true;

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, object? message)
    {
        var text = message?.ToString() ?? "Null";
        if (WriteToConsole)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            // The log is never a reason to stop: a console that cannot be written loses the line only.
            try { w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" } + text); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
        MessageLogged?.Invoke(level, text);
    }
}
