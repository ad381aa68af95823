namespace Cobbleroam.Engine.Rendering;

/// <summary>
/// Tells when a kept picture may run on over small changes again after such pictures kept going stale: a trial
/// copy of this frame's steady first commands (<see cref="FrameChanges.SteadyPrefix"/>, their signatures and bounds
/// only, nothing drawn) must stay fresh for <see cref="FramesToPass"/> frames in a row. A screen whose small changes
/// drift (a sliding, growing piece) keeps failing it; one at rest, twinkling in place, passes.
/// </summary>
public sealed class SteadyTrial
{
    private ulong[] _signatures = [];
    private Rect[] _bounds = [];
    private int _count, _fresh;
    private readonly List<PixelRect> _stale = new();

    /// <summary>Frames in a row the trial copy must stay fresh.</summary>
    public int FramesToPass { get; set; } = 60;

    /// <summary>Takes this frame into the trial; true once a picture taken at its start would still serve.</summary>
    public bool Passed(FrameChanges changes, int width, int height)
    {
        if (changes.SteadyPrefix == 0)
        {
            Reset();
            return false;
        }
        if (_count > 0 && changes.StaleSince(_signatures, _bounds, _count, width, height, _stale, out _))
            return ++_fresh >= FramesToPass;
        _count = changes.SteadyPrefix;
        changes.TakePrefix(_count, ref _signatures, ref _bounds);
        _fresh = 0;
        return false;
    }

    /// <summary>Starts over: the next frame's steady commands are the trial copy.</summary>
    public void Reset()
    {
        _count = 0;
        _fresh = 0;
    }
}
