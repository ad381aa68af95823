using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Minigames;

/// <summary>
/// A puzzle reward booked at a win whose claim a quit or a kill cut off: the level screen offers it once its start
/// banner has gone and no window is up, in the same claim window, and the claim pays it once.
/// </summary>
public class HeldPuzzleRewardOffer : Behaviour
{
    private Cobbleroam.Rewards.SlotsRewardWindowUIController? _window;
    private bool _offered;

    protected override void Update()
    {
        if (_offered) return;
        var flow = GameManager.InstanceIfExists?.GameFlow;
        var held = MinigameWindow.HeldReward(GameManager.Player);
        if (flow == null || held == null || !flow.CheckMatch3SceneUIPermitions() || flow.IsSomeWindow() || flow.IsActivePopUp()) return;
        if (GameFlow.TutorialAllowsWindows != null && !GameFlow.TutorialAllowsWindows()) return;
        _offered = true;
        _window = MinigameWindow.ShowRewardWindow(_window, held, () => { });
    }
}
