using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Tests.Rendering;

public sealed class AnimatorTests : RenderTestBase
{
    private const string Json = """
        {
          "defaultState": "Idle",
          "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Pop", "clip": "pop" } ],
          "transitions": [
            { "from": "Idle", "to": "Pop", "trigger": "pop" },
            { "from": "Pop", "to": "Idle", "exitTime": 1 }
          ],
          "clips": [
            { "name": "idle", "length": 1, "loop": true, "curves": [ { "property": "localScale", "keys": [[0, 1], [1, 1]] } ] },
            { "name": "pop", "length": 0.5, "curves": [ { "property": "localScale", "keys": [[0, 1], [0.25, 2], [0.5, 1]] },
                                                         { "property": "color.a", "keys": [[0, 1], [0.5, 0]] } ] }
          ]
        }
        """;

    [Fact]
    public void Trigger_enters_a_state_whose_curves_drive_the_object_and_exit_time_returns()
    {
        var go = new GameObject("Chip");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.controller = AnimatorController.FromJson(Json);
        Assert.Equal("Idle", anim.currentState);

        anim.SetTrigger("pop");
        World.Step(1f / 60f);
        Assert.Equal("Pop", anim.currentState);
        for (var i = 0; i < 15; i++) World.Step(1f / 60f); // 0.25 s into the clip
        Assert.Equal(2f, go.transform.localScale.x, 1);
        Assert.InRange(sr.color.a, 0.4f, 0.6f);
        for (var i = 0; i < 20; i++) World.Step(1f / 60f);
        Assert.Equal("Idle", anim.currentState);
        Assert.Equal(1f, go.transform.localScale.x, 3);
    }

    [Fact]
    public void Frame_animation_steps_at_its_rate_and_stops_on_the_last_frame()
    {
        var frames = Enumerable.Range(0, 3).Select(i => Sprite.Create(Tex(4, 4, "f" + i), 4f, "f" + i)).ToArray();
        var go = new GameObject("Anim");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<SpriteAnimation>();
        var finished = 0;
        anim.Finished += _ => finished++;
        anim.fps = 10f;
        anim.loop = false;
        anim.frames = frames;
        anim.Play();
        Assert.Same(frames[0], sr.sprite);
        for (var i = 0; i < 7; i++) World.Step(0.02f); // 0.14 s
        Assert.Same(frames[1], sr.sprite);
        for (var i = 0; i < 20; i++) World.Step(0.02f);
        Assert.Same(frames[2], sr.sprite);
        Assert.False(anim.isPlaying);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Malformed_animator_data_is_refused_with_its_position()
    {
        var e = Assert.ThrowsAny<System.Text.Json.JsonException>(() => AnimatorController.FromJson("{ \"states\": [ { \"name\": 5 } ] }"));
        Assert.Contains("LineNumber", e.Message);
    }
}
