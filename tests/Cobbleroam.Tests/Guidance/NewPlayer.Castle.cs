using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Guidance.Story;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The castle screen and the intro as a player answers them.</summary>
internal sealed partial class NewPlayer
{
    private SimpleDialogueWindow? _noted;
    private IntroOutroKeeper? _intro;

    public static SimpleDialogueWindow? Dialogue() =>
        EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);

    private void ForgetCastle()
    {
        _noted = null;
        _intro = null;
    }

    /// <summary>The intro is noted and skipped once its skip button is up.</summary>
    private void IntroStep()
    {
        if (EngineObject.FindObjectOfType<IntroOutroKeeper>() is not { } keeper) return;
        if (keeper != _intro) { _intro = keeper; Note("intro"); }
        if (keeper.SkipButton!.gameObject.activeInHierarchy && keeper.Elapsed > 2.5f && GameManager.Player!.IntroOutroState == EIntroOutroState.IntroShowed) keeper.ButtonSkipOnClick();
    }

    private void CastleStep(bool tapDialogues)
    {
        var run = Run;
        if (Dialogue() is { } w)
        {
            if (w != _noted) { _noted = w; Note(w.DialogueName.ToString()); }
            if (tapDialogues && w.CanClick) run.Backend.ClickAt(new Vector2(960, 540));
            return;
        }
        if (EngineObject.FindObjectsOfType<HelperWindowUIController>(false).FirstOrDefault() is { } h
            && h.gameObject.activeInHierarchy && !h.ButtonUsed && h.form!.anchoredPosition3D.y < 1f)
        {
            run.Click(h.button!);
            return;
        }
        // The first visit asks for the play mode inside the start chain.
        if (LevelFlowTests.ButtonByLabel("Normal") is { } mode) { run.Click(mode); return; }
        if (!CastleRun.ChainIdle(run) || run.Flow.IsSomeWindow()) return;
        if (LevelFlowTests.ButtonByLabel("Play level") is { } play) run.Click(play);
    }
}
