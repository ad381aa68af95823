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

    /// <summary>The dialogues asked for so far (each ended without being shown).</summary>
    public List<Consts.DialoguesNames> Requested { get; } = new();

    /// <summary>About as long as a castle's closing dialogue is read for; its fireworks play meanwhile.</summary>
    public const float CLOSING_DIALOGUE_SECONDS = 8f;

    private static bool IsClosing(Consts.DialoguesNames name) =>
        name is Consts.DialoguesNames.QuestDialogue_44 or Consts.DialoguesNames.QuestDialogue_46 or Consts.DialoguesNames.QuestDialogue_48;

    /// <summary>
    /// No dialogue can play yet, so a requested one ends by itself as a played one would: on the next frame, or a
    /// castle's closing dialogue after its reading time, which ends the castle's fireworks and lets its closing
    /// sequence go on.
    /// </summary>
    public void StartDialogue(Consts.DialoguesNames name)
    {
        Requested.Add(name);
        Debug.Log("DialoguesController: dialogue " + name + " is not built; it ends by itself");
        StartCoroutine(EndDialogue(name));
    }

    private System.Collections.IEnumerator EndDialogue(Consts.DialoguesNames name)
    {
        if (IsClosing(name)) yield return new WaitForSeconds(CLOSING_DIALOGUE_SECONDS);
        else yield return null;
        EventManager.CallOnDialogueFinished();
        if (IsClosing(name)) EventManager.CallOnFireworksControllerDestroyNeeded();
    }
}

/// <summary>The tutorial step of the castle screen: no tutorial starts while tutorials are not built.</summary>
public class MainTutorialsManager : PassThroughStep
{
    protected override string StepName => "MainTutorialsManager";

    protected override void Awake()
    {
        var helper = GameManager.InstanceIfExists?.projectHelper;
        if (helper != null) helper.tutorialsManager = this;
    }

    protected override void OnDestroy()
    {
        var helper = GameManager.InstanceIfExists?.projectHelper;
        if (helper != null && helper.tutorialsManager == this) helper.tutorialsManager = null;
    }
}
