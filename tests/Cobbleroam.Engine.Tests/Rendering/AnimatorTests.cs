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

    private sealed class Listener : Behaviour
    {
        public readonly List<(string name, int frame)> Heard = new();
        public int Frame;
        protected override void Update() => Frame++;
        public void Tick() => Heard.Add(("Tick", Frame));
        public void Tock() => Heard.Add(("Tock", Frame));
    }

    [Fact]
    public void Clip_events_call_methods_by_name_once_per_pass_a_looping_clip_on_every_loop()
    {
        const string json = """
            {
              "defaultState": "Swing",
              "states": [ { "name": "Swing", "clip": "swing" } ],
              "clips": [ { "name": "swing", "length": 0.5, "loop": true,
                           "events": [ { "time": 0.1, "function": "Tick" }, { "time": 0.5, "function": "Tock" }, { "time": 0.2, "function": "Nobody" } ] } ]
            }
            """;
        var go = new GameObject("Hammer");
        var listener = go.AddComponent<Listener>();
        var anim = go.AddComponent<Animator>();
        anim.controller = AnimatorController.FromJson(json);
        // A long frame that wraps past the end still calls what it passed, in order.
        for (var i = 0; i < 60; i++) World.Step(1f / 60f);
        World.Step(0.45f);
        var names = listener.Heard.Select(h => h.name).ToList();
        Assert.Equal(new[] { "Tick", "Tock", "Tick", "Tock", "Tick" }, names.Take(5));
        Assert.Equal(3, names.Count(n => n == "Tick"));
        Assert.Equal(2, names.Count(n => n == "Tock"));
        // Tick at 0.1 s (frame 6 or 7), once per half second.
        Assert.InRange(listener.Heard[0].frame, 5, 7);
        Assert.InRange(listener.Heard[2].frame - listener.Heard[0].frame, 29, 31);
    }
}
