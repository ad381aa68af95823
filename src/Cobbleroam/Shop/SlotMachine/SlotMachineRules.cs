using Cobbleroam.Rewards;
using System.Globalization;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Shop.SlotMachine;

/// <summary>
/// The slot machine's rules over the profile, without any window: who may spin and what it costs, the draw, the
/// payout table, the free-spin hour and the grant.
/// </summary>
public static class SlotMachineRules
{
#pragma warning disable CS8981 // the icon names are the reel's data names
    public enum icons { Lightning = 0, Seven = 1, Bomb = 2, Gem = 3, PrincessItems = 4, SlotToken = 5 }
#pragma warning restore CS8981


    /// <summary>How a started spin was paid.</summary>
    public enum SpinPayment { Refused, Free, Token }

    public const int COUNTDOWN_TIME = 3600;
    public const int REEL_ICONS = 5;
    public static readonly int[] FirstResult = { (int)icons.Gem, (int)icons.Seven, (int)icons.Gem };

    /// <summary>A free spin is due once its time has passed (a new profile's 0 makes the first one free).</summary>
    public static bool FreeSpinDue(UserData p, DateTime now) => now.Ticks > NextFreeSpin(p, now);

    /// <summary>The time of the next free spin, never more than one free hour from now (a clock put right).</summary>
    public static long NextFreeSpin(UserData p, DateTime now)
        => p.NextFreeSpinTimeTicks = RewardClock.Due(p.NextFreeSpinTimeTicks, now, TimeSpan.FromSeconds(COUNTDOWN_TIME));

    public static bool CanSpin(UserData p, DateTime now) => p.SlotTokens > 0 || FreeSpinDue(p, now);

    /// <summary>
    /// Starts a spin: free when due (tokens stay), else paid with one token. Refused while a spin runs or with
    /// nothing to pay with, so two spins never overlap. The token is spent at the claim, with the payout and in
    /// the same save, so a game closed mid-spin keeps it.
    /// </summary>
    public static SpinPayment TryStart(UserData p, DateTime now, bool spinRunning)
    {
        if (spinRunning) return SpinPayment.Refused;
        if (FreeSpinDue(p, now)) return SpinPayment.Free;
        return p.SlotTokens > 0 ? SpinPayment.Token : SpinPayment.Refused;
    }

    /// <summary>The tokens to show: the one a running spin is paid with is already in the machine.</summary>
    public static int TokensShown(UserData p, SpinPayment running) => Math.Max(0, p.SlotTokens - (running == SpinPayment.Token ? 1 : 0));

    /// <summary>The three stops; the profile's very first spin (none claimed yet) always shows Gem, Seven, Gem.</summary>
    public static int[] Draw(UserData p)
    {
        var stops = new int[3];
        for (var i = 0; i < 3; i++) stops[i] = Random.Range(0, REEL_ICONS);
        if (p.SpinCounter == 0) FirstResult.CopyTo(stops, 0);
        return stops;
    }

    private static readonly Dictionary<icons, (SM_RewardType, int)[]> Three = new()
    {
        [icons.Lightning] = new[] { (SM_RewardType.Lightning, 3) },
        [icons.Seven] = new[] { (SM_RewardType.Gem, 15), (SM_RewardType.Bomb, 1), (SM_RewardType.Lightning, 1) },
        [icons.Bomb] = new[] { (SM_RewardType.Bomb, 3) },
        [icons.Gem] = new[] { (SM_RewardType.Gem, 15) },
        [icons.PrincessItems] = new[] { (SM_RewardType.Apples, 3), (SM_RewardType.BucketOfWater, 3), (SM_RewardType.Hay, 3) },
    };

    private static readonly Dictionary<icons, (SM_RewardType, int)[]> Two = new()
    {
        [icons.Lightning] = new[] { (SM_RewardType.Lightning, 1) },
        [icons.Seven] = new[] { (SM_RewardType.Gem, 5), (SM_RewardType.Bomb, 1) },
        [icons.Bomb] = new[] { (SM_RewardType.Bomb, 1) },
        [icons.Gem] = new[] { (SM_RewardType.Gem, 5) },
        [icons.PrincessItems] = new[] { (SM_RewardType.Carrots, 2), (SM_RewardType.Horseshoe, 2) },
    };

    /// <summary>What three stops pay, in the table's order.</summary>
    public static OrderedDictionary<SM_RewardType, int> Payout(IReadOnlyList<int> stops)
    {
        var counts = new OrderedDictionary<icons, int>();
        foreach (var s in stops)
        {
            counts.TryGetValue((icons)s, out var n);
            counts[(icons)s] = n + 1;
        }
        var pay = new OrderedDictionary<SM_RewardType, int>();
        (SM_RewardType, int)[] rows = [(SM_RewardType.Gold, 50)];
        foreach (var (icon, n) in counts)
        {
            if (n == 3) rows = Three[icon];
            else if (n == 2) rows = Two[icon];
        }
        foreach (var (kind, amount) in rows) pay[kind] = amount;
        return pay;
    }

    /// <summary>Which reels blink: those showing the matched icon; none when all differ.</summary>
    public static bool[] Matched(IReadOnlyList<int> s) =>
    [
        s[0] == s[1] || s[0] == s[2],
        s[0] == s[1] || s[1] == s[2],
        s[0] == s[2] || s[1] == s[2],
    ];

    /// <summary>
    /// After the payout was claimed: a free spin starts the next free hour; a spin paid with a token spends it and
    /// leaves the running hour as it was.
    /// </summary>
    public static void AfterClaim(UserData p, DateTime now, SpinPayment paid)
    {
        if (paid == SpinPayment.Free) p.NextFreeSpinTimeTicks = now.AddSeconds(COUNTDOWN_TIME).Ticks;
        if (paid == SpinPayment.Token && p.SlotTokens > 0) p.SlotTokens -= 1;
        // Counted with the payout: a spin cut off before its claim is not spent, so the first spin keeps its result.
        p.SpinCounter = UserData.Counted(p.SpinCounter, 1);
    }

    /// <summary>"h:mm:ss" of a span (whole hours, then minutes and seconds), empty in the last second.</summary>
    public static string Countdown(TimeSpan left) =>
        left.TotalSeconds < 1 ? "" : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (int)left.TotalHours, left.Minutes, left.Seconds);
}
