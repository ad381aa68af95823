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

/// <summary>The dialogue director's step: no dialogue is due while dialogues are not built.</summary>
public class DialoguesController : PassThroughStep
{
    protected override string StepName => "DialoguesController";

    protected override void Awake()
    {
        var gm = GameManager.InstanceIfExists;
        if (gm != null) gm.dialoguesController = this;
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.InstanceIfExists;
        if (gm != null && gm.dialoguesController == this) gm.dialoguesController = null;
    }

    /// <summary>The dialogues asked for so far (each ended at once).</summary>
    public List<Consts.DialoguesNames> Requested { get; } = new();

    /// <summary>
    /// No dialogue can play yet, so a requested one ends on the next frame as a played one would: a castle's closing
    /// dialogue lets its castle's closing sequence go on.
    /// </summary>
    public void StartDialogue(Consts.DialoguesNames name)
    {
        Requested.Add(name);
        Debug.Log("DialoguesController: dialogue " + name + " is not built; it ends at once");
        StartCoroutine(EndDialogue(name));
    }

    private System.Collections.IEnumerator EndDialogue(Consts.DialoguesNames name)
    {
        yield return null;
        var done = new EventData("OnDialogueFinished");
        done.Data["name"] = name.ToString();
        EventManager.CallOnDialogueFinished(done);
        if (name is Consts.DialoguesNames.QuestDialogue_44 or Consts.DialoguesNames.QuestDialogue_46 or Consts.DialoguesNames.QuestDialogue_48)
            EventManager.CallOnFireworksControllerDestroyNeeded();
    }
}
