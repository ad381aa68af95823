using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Profile;

namespace Cobbleroam.Tests.Rewards;

/// <summary>A profile world with the reward clock pinned to a moving fixed time and one player.</summary>
public abstract class RewardTestWorld : ProfileTestWorld
{
    protected static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0);
    protected DateTime Now = Start;
    protected readonly UserData User = new() { Name = "Ada" };
    private readonly Func<DateTime> _savedClock = RewardClock.Now;

    protected RewardTestWorld()
    {
        RewardClock.Now = () => Now;
        GameManager.Player = User;
    }

    public override void Dispose()
    {
        RewardClock.Now = _savedClock;
        base.Dispose();
    }
}
