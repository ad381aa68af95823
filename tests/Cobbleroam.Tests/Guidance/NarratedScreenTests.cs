using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Guidance.Story;
using Cobbleroam.Tests.Castle;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The narrated intro and outro screens, which nothing in play places: built as a layout would hold them.</summary>
public class NarratedScreenTests
{
    private static GameObject Ui(string name, Transform parent, bool group = false)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent, false);
        if (group) go.AddComponent<CanvasGroup>();
        return go;
    }

    [Fact]
    public void The_narrated_intro_takes_its_skip_only_while_the_narration_runs_and_then_closes_itself()
    {
        using var run = CastleRun.Boot(7, settled: true);
        CastleRun.ToCastleAndChainEnd(run);
        var canvas = run.Flow.GetUICanvasObject()!.transform;
        var holder = Ui("IntroHolder", canvas);
        var screen = Ui("IntroScreen", holder.transform);
        screen.AddComponent<AudioSource>();
        var text = Ui("Text", screen.transform, group: true).AddComponent<Text>();
        var skip = Ui("Skip", screen.transform, group: true);
        skip.AddComponent<Image>();
        skip.AddComponent<Button>();
        var intro = screen.AddComponent<Intro>();
        intro.AText = text;
        intro.SkipButtonGroup = skip.GetComponent<CanvasGroup>();
        intro.Image = Ui("Picture", screen.transform).AddComponent<Image>();
        intro.BlackImage = Ui("Black", screen.transform, group: true).AddComponent<Image>();
        intro._clip = AudioClip.FromSamples("intro", new short[8000 * 4], 8000);
        run.Seconds(1f);
        intro.ButtonSkipOnClick();
        Assert.False(intro.CanSkip);
        Assert.False(intro.Closed);
        Assert.True(run.Until(() => intro.CanSkip, 2.5f));
        Assert.Equal(Localer.GetText("intro_text"), text.text);
        intro.ButtonSkipOnClick();
        Assert.False(intro.CanSkip);
        intro.ButtonSkipOnClick(); // once ended, a second press does nothing
        Assert.True(run.Until(() => intro.Closed, 3f), "the screen did not close");
        run.Frames(10);
        Assert.True(intro == null);
    }

    [Fact]
    public void The_outro_turns_three_pages_and_ends_in_the_confirm_window_a_fourth_press_does_nothing()
    {
        using var run = CastleRun.Boot(7, settled: true);
        CastleRun.ToCastleAndChainEnd(run);
        var canvas = run.Flow.GetUICanvasObject()!.transform;
        var windowObject = Ui("OutroWindow", canvas);
        var outroObject = Ui("Outro", windowObject.transform);
        var outro = outroObject.AddComponent<Outro>();
        outro.AText = Ui("Text", outroObject.transform).AddComponent<Text>();
        outro.Group_text = outro.AText.gameObject.AddComponent<CanvasGroup>();
        outro.Group_0 = Ui("Picture0", outroObject.transform, group: true).GetComponent<CanvasGroup>();
        outro.Group_1 = Ui("Picture1", outroObject.transform, group: true).GetComponent<CanvasGroup>();
        outro.ShadowPrefab = Engine.Content.Resources.Load<GameObject>("Prefabs/UI/outro/OutroShadow");
        var window = windowObject.AddComponent<Cobbleroam.Guidance.Story.OutroUIController>();
        run.Frames(2);
        Assert.True(window.OpenForm(null));
        Assert.Equal(Localer.GetText("outro_0"), outro.AText.text);
        Assert.Equal("outro_shadow", outro.Shadow!.name);
        run.Watch("OnOpenFormNeededEvent", h => EventManager.OnOpenFormNeededEvent += h, h => EventManager.OnOpenFormNeededEvent -= h);
        outro.ButtonOkOnClick();
        run.Seconds(1.2f);
        Assert.Equal(Localer.GetText("outro_1"), outro.AText.text);
        Assert.Equal(1f, outro.Group_1!.alpha, 2);
        outro.ButtonOkOnClick();
        run.Seconds(1.2f);
        Assert.Equal(Localer.GetText("outro_2"), outro.AText.text);
        outro.ButtonOkOnClick();
        Assert.Equal(3, outro.State);
        Assert.Contains(run.Events, e => e.StartsWith("OnOpenFormNeededEvent") && e.Contains("final_200"));
        outro.ButtonOkOnClick();
        Assert.Equal(3, outro.State);
    }
}
