using Cobbleroam.Engine;

namespace Cobbleroam.Tests.Frame;

/// <summary>One reset for the static world: every module's static state goes back with World.Reset alone.</summary>
public sealed class WorldResetTests
{
    [Fact]
    public void A_world_reset_alone_puts_back_the_static_state_of_the_game_modules()
    {
        World.Reset();
        var pinned = new DateTime(2026, 1, 2, 3, 4, 5);
        Cobbleroam.Board.Rules.TutorialGate.GameplayIsBlocked = true;
        Cobbleroam.Board.Rules.TutorialGate.AllowToShowHints = false;
        Cobbleroam.Frame.GameManager.ButtonsClickBlock = true;
        Cobbleroam.Castle.CastlesToggle.IsLocked = true;
        Cobbleroam.Level.ResurrectWindowUIController.ActiveResurrect = true;
        Cobbleroam.Rewards.RewardClock.Now = () => pinned;

        World.Reset();

        Assert.False(Cobbleroam.Board.Rules.TutorialGate.GameplayIsBlocked);
        Assert.True(Cobbleroam.Board.Rules.TutorialGate.AllowToShowHints);
        Assert.False(Cobbleroam.Frame.GameManager.ButtonsClickBlock);
        Assert.Null(Cobbleroam.Frame.GameManager.Player);
        Assert.False(Cobbleroam.Castle.CastlesToggle.IsLocked);
        Assert.False(Cobbleroam.Level.ResurrectWindowUIController.ActiveResurrect);
        Assert.NotEqual(pinned, Cobbleroam.Rewards.RewardClock.Now());
    }
}
