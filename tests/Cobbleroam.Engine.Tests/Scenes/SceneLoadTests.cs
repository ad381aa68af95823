/*
 * Checks how SceneManager switches scenes, whether they come from files, from builders in code or
 * from a background load. The constructor writes two scenes and a button template into the content
 * folder, and each test loads by bare name and looks at the world afterwards with GameObject.Find.
 * A load that fails returns false and logs an error. Sample.Awoken shows which components woke, in
 * what order and with which references already bound.
 */
using Cobbleroam.Engine.Scenes;

namespace Cobbleroam.Engine.Tests.Scenes;

public sealed class SceneLoadTests : ContentTest
{
    /// <summary>
    /// Board refers to Cell, which comes later in the file, so references can only be resolved once
    /// the objects exist.
    /// </summary>
    private const string First = """
        <scene>
          <object name="Board">
            <component type="Sample" count="1" peer="ref:Board/Cell" />
            <object name="Cell"><component type="Sample" count="2" /></object>
          </object>
          <object name="Hud" />
        </scene>
        """;

    public SceneLoadTests()
    {
        Sample.Awoken.Clear();
        Write("Scenes/First.xml", First);
        Write("Scenes/Second.xml", "<scene><object name=\"Menu\"><component type=\"Sample\" count=\"5\"/></object></scene>");
        Write("Prefabs/Button.xml", "<template><object name=\"Button\"><component type=\"Sample\" count=\"8\"/></object></template>");
    }

    public override void Dispose()
    {
        // Registered scenes outlive the test that added them. This runs after every test here,
        // also those that never registered either name.
        SceneManager.UnregisterScene("Built");
        SceneManager.UnregisterScene("Broken");
        base.Dispose();
    }

    [Fact]
    public void Loading_replaces_the_scene_keeps_persistent_objects_and_announces_itself()
    {
        var loaded = new List<string>();
        void OnLoaded(Scene s, LoadSceneMode _) => loaded.Add(s.name);
        SceneManager.sceneLoaded += OnLoaded;
        try
        {
            // Two objects made in code before the load: only the one marked with DontDestroyOnLoad
            // may outlast it.
            var keeper = new GameObject("Keeper");
            EngineObject.DontDestroyOnLoad(keeper);
            var stray = new GameObject("Stray");

            Assert.True(SceneManager.LoadScene("First"));
            Assert.True(stray == null);
            Assert.Equal("First", SceneManager.GetActiveScene().name);
            var board = GameObject.Find("Board")!;
            Assert.Equal(World.ActiveScene, board.scene);
            Assert.Same(GameObject.Find("Board/Cell")!.GetComponent<Sample>(), board.GetComponent<Sample>()!.peer);
            // The parent wakes before its child, and its peer is already bound when Awake runs.
            Assert.Equal(new[] { "Board count=1 peer=Cell", "Cell count=2 peer=none" }, Sample.Awoken);

            Assert.True(SceneManager.LoadScene("Second"));
            Assert.Null(GameObject.Find("Board"));
            Assert.Null(GameObject.Find("Hud"));
            Assert.NotNull(GameObject.Find("Menu"));
            Assert.True(keeper != null);
            Assert.Equal(new[] { "First", "Second" }, loaded);
        }
        finally { SceneManager.sceneLoaded -= OnLoaded; }
    }

    [Fact]
    public void A_malformed_scene_is_reported_and_the_current_scene_stays_whole()
    {
        SceneManager.LoadScene("Second");
        Write("Scenes/Bad.xml", "<scene>\n<object name=\"Ok\"><component type=\"Sample\"/></object>\n<object name=\"Broken\">\n<component type=\"Sample\" speed=\"fast\"/>\n</object></scene>");
        // A copy of the list, since World.Objects itself would show any change on both sides of
        // the comparison.
        var before = World.Objects.ToArray();

        Assert.False(SceneManager.LoadScene("Bad"));
        Assert.Equal(before, World.Objects);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("Ok"));
        Assert.Contains(Errors, e => e.Contains("Scenes/Bad.xml(4)") && e.Contains("'speed'") && e.Contains("fast"));
        // Nothing from the file may wake before the whole of it has been read.
        Assert.DoesNotContain(Sample.Awoken, a => a.StartsWith("Ok"));

        Assert.False(SceneManager.LoadScene("Nowhere"));
        Assert.Contains(Errors, e => e.Contains("'Nowhere'"));
        Assert.NotNull(GameObject.Find("Menu"));
    }

    [Fact]
    public void An_instance_of_a_template_inside_a_scene_is_built_with_its_overrides()
    {
        Write("Scenes/WithButton.xml", """
            <scene>
              <object name="Canvas">
                <instance template="Prefabs/Button" name="Ok"><transform position="1,2" /><component type="Sample" count="1"/></instance>
              </object>
            </scene>
            """);
        Assert.True(SceneManager.LoadScene("WithButton"));
        var ok = GameObject.Find("Canvas/Ok")!;
        // The component in the instance element is added after the template's own one instead of
        // changing it, so the counts are 8 and then 1. The transform element does set the existing
        // transform.
        Assert.Equal(new[] { 8, 1 }, ok.GetComponents<Sample>().Select(s => s.count));
        Assert.Equal(new Vector3(1, 2, 0), ok.transform.localPosition);
    }

    [Fact]
    public void A_held_background_load_waits_and_switches_once_allowed()
    {
        SceneManager.LoadScene("First");
        var op = SceneManager.LoadSceneAsync("Second")!;
        // Has to be set before the first frame, or the load could switch scenes by itself.
        op.allowSceneActivation = false;
        Frames(5);
        // A held load rests at 0.9 and not done, however many frames pass, while the old scene
        // stays in place.
        Assert.Equal((0.9f, false), (op.progress, op.isDone));
        Assert.NotNull(GameObject.Find("Board"));
        Assert.Null(GameObject.Find("Menu"));

        op.allowSceneActivation = true;
        // One frame is enough to finish the switch once it is allowed.
        Frames(1);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Null(GameObject.Find("Board"));
        Assert.NotNull(GameObject.Find("Menu"));
    }

    [Fact]
    public void A_scene_built_in_code_loads_by_name_and_one_that_fails_leaves_nothing_behind()
    {
        SceneManager.RegisterScene("Built", () => new GameObject("FromCode"));
        // The builder throws after making an object, to show that what it had already made is
        // removed.
        SceneManager.RegisterScene("Broken", () => { new GameObject("Half"); throw new InvalidOperationException("builder broke"); });
        // Exists answers for scenes registered in code and for those that are files.
        Assert.True(SceneManager.Exists("Built") && SceneManager.Exists("First") && !SceneManager.Exists("Nowhere"));

        Assert.True(SceneManager.LoadScene("Built"));
        Assert.NotNull(GameObject.Find("FromCode"));
        Assert.False(SceneManager.LoadScene("Broken"));
        Assert.Null(GameObject.Find("Half"));
        Assert.Contains(Errors, e => e.Contains("builder broke"));
    }
}
