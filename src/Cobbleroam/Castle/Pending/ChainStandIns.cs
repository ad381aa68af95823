using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Castle;

// The start chain's steps whose subsystems are not built yet. Each logs its turn, says that it passes, and hands
// over on the next frame; each is replaced by its subsystem's own class.

/// <summary>A step that only logs its turn and hands over.</summary>
public abstract class PassThroughStep : ChainStep
{
    protected abstract string StepName { get; }

    public override void Handle()
    {
        Debug.Log(StepName + " is handling");
        Debug.Log(StepName + ": nothing to show yet; the step passes");
        runNextChain = true;
        StartCoroutine(WaitAndRunNextChain());
    }
}
