/*
 * Effects that share the screen with windows are tested through the same show and hide events the
 * windows raise. A switcher either turns its object off or dims its colours on a show, and undoes
 * this a short delay after a hide, so the tests step frames before they look for the return. The
 * last test covers a separate component, which resizes a particle shape directly from a given
 * screen aspect and needs no frames. Both the world and the log hook are static and are put back
 * after use.
 */
using Cobbleroam.Effects;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.Effects;

public sealed class UIParticlesSwitchTests : IDisposable
{
    public UIParticlesSwitchTests() => World.Reset();
    public void Dispose() => World.Reset();

    /// <summary>
    /// Rounds to whole frames: 0.1 s is 6 frames and 0.5 s is 30, on either side of the 15 frames
    /// that make up the quarter-second delay.
    /// </summary>
    private static void Run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds * 60f); i++) World.Step(1f / 60f);
    }

    private static void Show() => EventManager.CallOnShowWindowEvent(new EventData("OnShowWindowEvent"));
    private static void Hide() => EventManager.CallOnHideWindowEvent(new EventData("OnHideWindowEvent"));

    /// <summary>
    /// The setup runs before a test adds its switcher or scaler, so that component meets the
    /// finished colours or shape.
    /// </summary>
    private static (GameObject go, ParticleSystem ps) Effect(Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        setup?.Invoke(ps);
        return (go, ps);
    }

    [Fact]
    public void A_window_opening_soon_after_one_closed_keeps_the_effect_hidden()
    {
        var (go, _) = Effect();
        // With this flag the whole object is switched off and on; without it, as in the next test,
        // the colours are dimmed instead.
        go.AddComponent<UIParticlesSwitcher>().UseObjectActiveSelf = true;
        Show();
        Assert.False(go.activeSelf);
        Hide();
        Run(0.1f);
        Show(); // within the quarter second: the delayed return finds the effect wanted hidden
        Run(0.5f);
        Assert.False(go.activeSelf);
        Hide();
        Run(0.5f);
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void Two_colour_effects_dim_to_the_coefficient_and_come_back_and_each_window_event_counts_alone()
    {
        var (go, ps) = Effect(p => p.main.startColor = new MinMaxGradient(new Color(1, 1, 1, 0.8f), new Color(1, 1, 1, 0.4f)));
        go.AddComponent<UIParticlesSwitcher>();
        Show();
        // The second show must not dim again: alphas 0.8 and 0.4 are halved once to 0.4 and 0.2,
        // where a second halving would give 0.2 and 0.1.
        Show();
        Run(0.5f);
        Assert.Equal(0.4f, ps.main.startColor.colorMin.a, 3);
        Assert.Equal(0.2f, ps.main.startColor.colorMax.a, 3);
        // No count of open windows is kept, so a single hide after two shows brings the full
        // alphas back.
        Hide(); // one of the two closes: the effect is back
        Run(0.5f);
        Assert.Equal(0.8f, ps.main.startColor.colorMin.a, 3);
        Assert.Equal(0.4f, ps.main.startColor.colorMax.a, 3);
    }

    [Fact]
    public void A_gradient_coloured_effect_is_left_as_it_is_and_the_error_names_the_unsupported_mode()
    {
        var gradient = Gradient.Between(new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
        var (go, ps) = Effect(p => p.main.startColor = new MinMaxGradient(gradient));
        go.AddComponent<UIParticlesSwitcher>();
        var errors = new List<string>();
        Action<LogLevel, string> hook = (level, message) => { if (level == LogLevel.Error) errors.Add(message); };
        // The log event is static; the finally block unhooks it so that later tests do not write
        // into this list.
        Debug.MessageLogged += hook;
        try
        {
            Show();
            Hide();
            Run(0.5f);
        }
        finally
        {
            Debug.MessageLogged -= hook;
        }
        // Two equal messages are expected, one from the show and one from the hide, as neither can
        // handle a gradient.
        Assert.Equal(new[] { "Other modes dont suported", "Other modes dont suported" }, errors);
        Assert.Equal(ParticleSystemGradientMode.Gradient, ps.main.startColor.mode);
        Assert.True(go.activeSelf);
    }

    [Theory]
    [InlineData(1.78f, 3.8f)]
    [InlineData(1.6f, 3.8f)]
    [InlineData(1.4f, 2.8f)]
    [InlineData(1.25f, 3f)]
    [InlineData(1.0f, 0f)]
    public void The_shape_is_divided_by_the_camera_size_then_widened_by_the_screen_shape(float aspect, float factor)
    {
        var (go, ps) = Effect(p => { p.shape.enabled = true; p.shape.scale = new Vector3(10f, 4f, 1f); });
        var scaler = go.AddComponent<UIParticleShapeScaler>();
        scaler.scale = 2f;
        scaler.ActivateChanging(aspect);
        // A factor of 0 in the test data means "not widened", not a multiplier: the shape is only
        // divided by 2, giving (5, 2, 0.5). With aspect 1.4 the result is 5 × 2.8 = 14 and 2 × 2.8
        // = 5.6, and z becomes 0.
        var expected = factor == 0f ? new Vector3(5f, 2f, 0.5f) : new Vector3(5f * factor, 2f * factor, 0f);
        Assert.Equal(expected.x, ps.shape.scale.x, 3);
        Assert.Equal(expected.y, ps.shape.scale.y, 3);
        Assert.Equal(expected.z, ps.shape.scale.z, 3);
    }
}
