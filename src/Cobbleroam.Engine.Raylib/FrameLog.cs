using System.Globalization;

namespace Cobbleroam.Engine.Raylib;

/// <summary>
/// One line per presented frame (the program's <c>--frame-log FILE</c>): which frames are slow and what each drew,
/// for finding the frames that make a level's slowest hundredth. Columns: frame, milliseconds from the end of the
/// frame before to this frame's present (input, the step, drawing), milliseconds of the present, W or P (drawn
/// whole or in part), pixels drawn again, first commands taken from the kept picture, and the reason for a whole
/// frame in quotes.
/// </summary>
internal sealed class FrameLog(TextWriter output) : IDisposable
{
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastEnd;
    private int _frame;

    public const string Header = "# frame work_ms present_ms drawn redrawn_px kept_commands reason";

    public double PresentStarts() => _clock.Elapsed.TotalMilliseconds;

    public void Write(double presentStart, RaylibGraphicsDevice device)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        if (_frame == 0) output.WriteLine(Header);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1:F2} {2:F2} {3} {4} {5} '{6}'", _frame++,
            presentStart - _lastEnd, now - presentStart, device.LastFrameWhole ? "W" : "P", device.LastRedrawnArea,
            device.LastKeptCommands, device.LastFrameWhole ? device.LastWholeReason : ""));
        _lastEnd = _clock.Elapsed.TotalMilliseconds;
    }

    public void Dispose() => output.Dispose();
}
