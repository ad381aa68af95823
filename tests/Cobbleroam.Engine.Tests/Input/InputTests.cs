/*
 * Plays scripted input through a headless host and checks the frame in which each event shows up
 * in the static input API. The constructor registers a scene whose one behaviour, Watcher, writes
 * what it sees to a static list; the host loads that scene by name, steps it, and the test reads
 * the list after Run returns. The last test needs no host: it puts an InputState behind the static
 * API itself.
 */
using InputStatic = Cobbleroam.Engine.Input.Input;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Platform.Headless;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.Tests.Core;

namespace Cobbleroam.Engine.Tests.Input;

public sealed class InputTests : EngineTest
{
    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Static because the host builds the scene and the test never holds the Watcher instance.
        /// </summary>
        public static readonly List<string> Seen = new();
        protected override void Update()
        {
            var f = Time.frameCount;
            if (InputStatic.GetMouseButtonDown(0)) Seen.Add(f + ":down@" + InputStatic.mousePosition.x);
            if (InputStatic.GetMouseButtonUp(0)) Seen.Add(f + ":up");
            if (InputStatic.touchCount == 1) Seen.Add(f + ":touch " + InputStatic.GetTouch(0).phase);
            if (InputStatic.GetKeyDown(KeyCode.Escape)) Seen.Add(f + ":escape down");
            if (InputStatic.GetKey(KeyCode.Escape)) Seen.Add(f + ":escape held");
            if (InputStatic.GetKeyUp(KeyCode.Escape)) Seen.Add(f + ":escape up");
            if (InputStatic.inputString.Length > 0) Seen.Add(f + ":typed " + InputStatic.inputString);
            if (InputStatic.mouseScrollDelta.y != 0) Seen.Add(f + ":scroll " + InputStatic.mouseScrollDelta.y);
        }
    }

    public InputTests()
    {
        // The list outlives a test instance, so lines from an earlier test would otherwise count
        // here.
        Watcher.Seen.Clear();
        SceneManager.RegisterScene("InputScene", () => new GameObject("W").AddComponent<Watcher>());
    }

    public override void Dispose()
    {
        SceneManager.UnregisterScene("InputScene");
        base.Dispose();
    }

    [Fact]
    public void Scripted_clicks_keys_and_text_arrive_frame_by_frame_with_the_mouse_as_touch_zero()
    {
        var backend = new HeadlessBackend();
        // One step per frame: the click takes frames 1 and 2, the move and the wait fill 3 and 4,
        // which log nothing, and the press lands in frame 5 at x 310.
        backend.ClickAt(new Vector2(300, 200)).MovePointer(new Vector2(310, 200)).Wait(1)
               .Press().MovePointer(new Vector2(320, 210)).Release()
               .Tap(KeyCode.Escape).TypeText("Ab1").Scroll(new Vector2(0, -1));
        var host = new EngineHost(backend, "InputScene", TextWriter.Null) { MaxFrames = 12 };
        Assert.Equal(0, host.Run());
        Assert.Equal(new[]
        {
            "1:down@300", "1:touch Began",
            "2:up", "2:touch Ended",
            "5:down@310", "5:touch Began",
            "6:touch Moved",
            "7:up", "7:touch Ended",
            "8:escape down", "8:escape held",
            "9:escape up",
            "10:typed Ab1",
            "11:scroll -1",
        }, Watcher.Seen);
        Assert.Equal(0, backend.PendingInput);
    }

    [Fact]
    public void A_new_host_starts_with_the_pointer_at_rest_whatever_the_last_one_left()
    {
        var first = new HeadlessBackend();
        // Pressed and not released, so the first run ends with the button down and the pointer
        // away from zero.
        first.MovePointer(new Vector2(700, 400)).Press();
        Assert.Equal(0, new EngineHost(first, "InputScene", TextWriter.Null) { MaxFrames = 3 }.Run());
        // Proves the press was seen; without it the empty list below would show nothing.
        Assert.Contains(Watcher.Seen, s => s.EndsWith("touch Began", StringComparison.Ordinal));

        Watcher.Seen.Clear();
        var second = new EngineHost(new HeadlessBackend(), "InputScene", TextWriter.Null) { MaxFrames = 3 };
        Assert.Equal(0, second.Run());
        Assert.Empty(Watcher.Seen);
        Assert.Equal(Vector3.zero, InputStatic.mousePosition);
    }

    [Fact]
    public void Without_a_press_there_is_no_touch()
    {
        var state = new InputState { MousePosition = new Vector2(5, 5) };
        InputStatic.Use(state);
        Assert.Equal(0, InputStatic.touchCount);
        // Valid indexes run from 0 to touchCount - 1, so index 0 throws now and index 1 throws
        // after the press.
        Assert.Throws<ArgumentOutOfRangeException>(() => InputStatic.GetTouch(0));
        state.SetButton(0, true);
        Assert.Equal(1, InputStatic.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => InputStatic.GetTouch(1));
    }
}
