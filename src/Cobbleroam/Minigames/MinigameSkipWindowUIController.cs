using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Minigames;

/// <summary>Asks before a puzzle is skipped: yes raises the confirmed skip, no and the corner button only close.</summary>
public class MinigameSkipWindowUIController : BaseUIController
{
    public Button? _exitButton;

    protected override void Awake()
    {
        base.Awake();
        FormID = UIConsts.FORM_ID.NONE;
        _exitButton?.onClick.AddListener(ExitButtonOnClick);
    }

    public void ButtonYesOnClick()
    {
        if (_isHiding || !Active) return;
        EventManager.CallOnConfirmSkipPuzzleEvent();
        Close();
    }

    public void ButtonNoOnClick()
    {
        if (!_isHiding && Active) Close();
    }

    public void ExitButtonOnClick()
    {
        if (!_isHiding && Active) Close();
    }

    /// <summary>The back key answers as the corner button does: the question goes and the puzzle stays.</summary>
    protected override void Update()
    {
        if (!_isHiding && Active && AppPlatform.BackKeyFor(this)) ExitButtonOnClick();
    }

    private void Close()
    {
        Active = false;
        Hide();
    }
}
