using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

using Cobbleroam.Profile.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Castle;

/// <summary>The chain step that offers the play-mode choice once in a profile's life.</summary>
public class PlayModeChainController : ChainStep
{
    protected override void Awake()
    {
        var chain = GameManager.InstanceIfExists?.ChainController;
        if (chain != null) chain.PlayModeHandler = this;
        runNextChain = GameManager.Player?.PlayModeWindowIsShowed ?? true;
    }

    public override void Handle()
    {
        var player = GameManager.Player;
        if (player is { PlayModeWindowIsShowed: false })
        {
            var flow = GameManager.InstanceIfExists?.GameFlow;
            if (flow?.GetUICreator()?.GetFormByID(UIConsts.FORM_ID.PLAY_MODE_WINDOW) == null)
            {
                // Without its window the step would wait for ever; the choice is offered on a later visit.
                Debug.LogWarning("PlayModeChainController: the play-mode window is not in this scene; the step passes");
                runNextChain = true;
            }
            else
            {
                // The window framework dims the screen behind the window; a camera blur would blur the window too,
                // since one camera draws the castle and the interface.
                Helpers.ShowUISet(false, false, new List<Type>());
                flow.OpenPrefabCacheForm(UIConsts.FORM_ID.PLAY_MODE_WINDOW, false);
            }
        }
        StartCoroutine(WaitAndRunNextChain());
    }

    protected override void BeforeHandOver()
    {
        if (nextHandler == null) return;
        Helpers.ShowUISet(true, false, new List<Type>());
    }
}

/// <summary>The play-mode window: relaxed mode (no move limit) or the normal game; the choice reloads the castle screen.</summary>
public class PlayModeUIController : BaseUIController
{
    private bool _rescaled;

    protected override void Update()
    {
        if (_rescaled) return;
        _rescaled = true;
        TryRescale();
    }

    public void RelaxedButtonYesOnClick() => Choose(true);

    public void RelaxedButtonNoOnClick() => Choose(false);

    private void Choose(bool relaxed)
    {
        if (_isHiding) return;
        var player = GameManager.Player;
        if (player != null) player.RelaxedModeActive = relaxed;
        Hide();
    }

    public override void OnHided()
    {
        var player = GameManager.Player;
        if (player != null) player.PlayModeWindowIsShowed = true;
        base.OnHided();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }
}

/// <summary>The enter-name step: registers itself and waits for the new-user window at level 2; no chain links it.</summary>
public class EnterNameChainController : ChainStep
{
    private EventController.MethodContainer? _onUpdate;

    protected override void Awake()
    {
        var chain = GameManager.InstanceIfExists?.ChainController;
        if (chain != null) chain.ChangeUserNameHandler = this;
        runNextChain = true;
        var settings = GameManager.InstanceIfExists?.Settings;
        if (GameManager.Player is { CurrentLevelNumber: 2 } && settings is { ChangeUserWindowShowed: false })
        {
            _onUpdate = OnUpdateEnterNameChainNeeded;
            EventManager.OnUpdateEnterNameChainNeeded += _onUpdate;
            runNextChain = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_onUpdate != null) EventManager.OnUpdateEnterNameChainNeeded -= _onUpdate;
    }

    public override void Handle() => StartCoroutine(WaitAndRunNextChain());

    public void OnUpdateEnterNameChainNeeded(EventData? e)
    {
        if (e != null && e.Data.ContainsKey("stopQueue")) runNextChain = true;
    }

    public void CallNewUserNameWindow()
    {
        var d = new EventData("OnOpenFormNeededEvent");
        d.Data["form"] = UIConsts.FORM_ID.NEW_USER_WINDOW;
        d.Data["isforce"] = true;
        d.Data["backAfterClose"] = true;
        EventManager.CallOnOpenFormNeededEvent(d);
    }
}
