using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Platform;

/// <summary>
/// What a host (a desktop window, or the headless test host) gives the engine: a clock, input, a screen to
/// draw on and a sound device. The engine never talks to a windowing library directly.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }

    /// <summary>Opens the window (or pretends to). False with a message when that is impossible (no display).</summary>
    bool Open(int width, int height, string title, out string? error);

    IClock Clock { get; }

    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>
    /// The user asked to close the window (the game may refuse). The host asks the game once each time this turns
    /// true, so a backend should report false again once the request was seen (a refused close leaves the window open).
    /// </summary>
    bool CloseRequested { get; }

    bool HasFocus { get; }

    /// <summary>The window is minimised: on a desktop that is the application's pause.</summary>
    bool IsMinimized => false;

    /// <summary>Fills this frame's input: pointer, buttons, wheel, keys, typed characters.</summary>
    void PollInput(InputState input);

    /// <summary>Shows the drawn frame and waits for the frame-rate cap.</summary>
    void EndFrame();

    void SetTargetFrameRate(int fps);

    /// <summary>Sends the window to the background (the back key on the map screens).</summary>
    void Minimize();

    /// <summary>
    /// Shows the game's start-up picture with its loading indicator at this point of its movement, while the game
    /// waits before its first scene (the window has nothing else to show yet). Nothing to do without a screen.
    /// </summary>
    void ShowWaiting(double seconds) { }

    /// <summary>
    /// Shows a message alone in the window, for a start that ends before the game is set up (a data folder another
    /// copy holds), in the font file given where it can be read. Nothing to do without a screen.
    /// </summary>
    void ShowMessage(string text, string? fontFile) { }

    /// <summary>When <see cref="Open"/> first showed something of the game's own (its backdrop), or null when it showed nothing.</summary>
    DateTime? OpenedPictureAt => null;

    /// <summary>
    /// Whether the last frame was paced at rest (see <see cref="RestPacing"/>): the player away and the screen not
    /// changing whole. A backend without a frame-rate cap is never at rest.
    /// </summary>
    bool LastFrameAtRest => false;

    /// <summary>Writes the last drawn frame as PNG; false when nothing can be captured.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Drawing; null when the backend draws nothing.</summary>
    IGraphicsDevice? Graphics { get; }

    /// <summary>Sound; null when there is no sound device (everything runs silently).</summary>
    IAudioDevice? Audio { get; }
}
