/*
 * Drives the camera-panning component through simulated pointer frames and checks where the camera
 * ends up. The constructor resets the shared world, installs a 1920 by 1080 recording device and
 * makes a private pointer state the current input; Frame then feeds that state one position and
 * button value at a time. One test gets its mover from a scene file written to a temporary folder,
 * the other builds it in code on a camera that covers half the screen. Static state is changed
 * here, so Dispose puts the content root back and resets the world.
 */
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Scenes;

namespace Cobbleroam.Tests.Board.View;

public sealed class CameraInputMoverTests : IDisposable
{
    private readonly InputState _pointer = new();
    private readonly string _oldRoot = Resources.RootFolder;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cobbleroam-pan-" + Guid.NewGuid().ToString("N"));

    public CameraInputMoverTests()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        RenderSystem.Install(new RecordingGraphicsDevice(1920, 1080));
        TypeRegistry.Register(typeof(GameSetup).Assembly);
        Input.Use(_pointer);
    }

    public void Dispose()
    {
        Resources.RootFolder = _oldRoot;
        World.Reset();
        // Only the scene test creates the folder, so it may not exist here.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Plays one 1/60 s frame. The pointer is set before the step so that the mover sees it in that
    /// step, and BeginFrame comes last so that the input state moves on only after the frame has
    /// read it.
    /// </summary>
    private void Frame(Vector2 pointer, bool held)
    {
        _pointer.MousePosition = pointer;
        _pointer.SetButton(0, held);
        World.Step(1f / 60f);
        _pointer.BeginFrame();
    }

    /// <summary>A scene file placing the mover on its camera by the short type name, as scene content would.</summary>
    private CameraInputMover LoadPanScene()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Scenes"));
        File.WriteAllText(Path.Combine(_dir, "Scenes", "PanScene.xml"), """
            <scene>
              <object name="Main Camera" tag="MainCamera">
                <transform position="1,2,-10" />
                <component type="Cobbleroam.Engine.Rendering.Camera" orthographicSize="5.4" />
                <component type="CameraInputMover" panSpeed="2" />
              </object>
            </scene>
            """);
        Resources.RootFolder = _dir;
        Assert.True(SceneManager.LoadScene("PanScene"));
        World.Step(1f / 60f);
        return EngineObject.FindObjectOfType<CameraInputMover>() ?? throw new InvalidOperationException("no mover in the scene");
    }

    [Fact]
    public void A_drag_moves_the_camera_against_the_pointer_by_the_screen_fraction_and_a_new_press_starts_from_there()
    {
        var mover = LoadPanScene();
        Assert.Equal(2f, mover.panSpeed);
        var t = mover.transform;

        // The press frame only records the two origins, so the camera must not move yet.
        Frame(new Vector2(960, 540), held: true);
        Assert.True(mover.isPanning && mover.touchPressed);
        Assert.Equal(new Vector3(1, 2, -10), t.position);

        // A tenth of the screen right and up, twice as fast: a fifth of a unit left and down.
        Frame(new Vector2(1152, 648), held: true);
        AssertNear(new Vector3(0.8f, 1.8f, -10), t.position);
        Assert.Equal(new Vector3(960, 540, 0), mover.mouseOrigin);
        Assert.Equal(new Vector3(1, 2, -10), mover.cameraOrigin);

        // Released: panning stops and the pointer no longer moves the camera.
        Frame(new Vector2(1152, 648), held: false);
        Assert.False(mover.isPanning || mover.touchPressed);
        Frame(new Vector2(200, 100), held: false);
        AssertNear(new Vector3(0.8f, 1.8f, -10), t.position);

        // A new press elsewhere starts from where the camera is now.
        Frame(new Vector2(200, 100), held: true);
        AssertNear(new Vector3(0.8f, 1.8f, -10), t.position);
        // 96 pixels left is -0.05 of 1920 and 54 up is 0.05 of 1080; doubled and subtracted, that
        // takes the camera from (0.8, 1.8) to (0.9, 1.7).
        Frame(new Vector2(104, 154), held: true);
        AssertNear(new Vector3(0.9f, 1.7f, -10), t.position);
        AssertNear(new Vector3(0.8f, 1.8f, -10), mover.cameraOrigin);
    }

    [Fact]
    public void On_a_camera_with_a_part_of_the_screen_the_move_is_a_fraction_of_its_own_view()
    {
        var go = new GameObject("SideCamera");
        var cam = go.AddComponent<Camera>();
        // The view starts at x 960 and is 960 pixels wide, so both pointer positions below lie
        // inside it. panSpeed is left at its default, and the expected move of 0.1 for a tenth of
        // the view means that default is 1.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var mover = go.AddComponent<CameraInputMover>();
        World.Step(1f / 60f);

        Frame(new Vector2(1500, 500), held: true);
        Frame(new Vector2(1596, 500), held: true);
        // 96 pixels of a 960-pixel-wide view.
        AssertNear(new Vector3(-0.1f, 0, 0), mover.transform.position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
