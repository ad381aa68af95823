using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>Where a flow is when the game goes: before it, during its animation, with its window open, right after the claim.</summary>
public enum FlowStep { Before, Animating, WindowOpen, AfterClaim }

/// <summary>How the game goes: through the exit window, or killed with nothing saved on the way out.</summary>
public enum Ending { Quit, Kill }

/// <summary>
/// A flow that pays or moves the story on, as the harness drives it: the player the last session saved, the way to
/// each step, and what the game started again on the same save must show and pay when the player carries on.
/// </summary>
internal abstract class PayingFlow
{
    public abstract string Name { get; }
    public virtual IReadOnlyList<FlowStep> Steps => Enum.GetValues<FlowStep>();

    /// <summary>The game up with the player as the last session saved them.</summary>
    public abstract GameRun Boot();

    public abstract void PlayTo(GameRun run, FlowStep step);

    /// <summary>In the game started again: nothing earned before the end is gone, the player carries the flow to its end, and it paid once.</summary>
    public abstract void FinishAndCheck(GameRun run, FlowStep step);

    /// <summary>The save as the last session left it (the game saves as it is played; a test's shaping is not a save).</summary>
    protected static void SavedAsLeft(GameRun run) => Assert.True(run.Gm.Settings!.Save());
}

/// <summary>
/// Every flow that pays or tells the story, left at each of its steps by a clean quit and by a kill, then taken up
/// again from the same save: nothing earned is lost and nothing is paid twice.
/// </summary>
public sealed class QuitAndKillFlowTests
{
    private static readonly PayingFlow[] Flows =
    {
        new LevelWonFlow(),
        new PuzzleWonFlow(),
        new SwitchLessonFlow(),
        new StarsChestFlow(),
        new BadgesChestFlow(),
        new DailyGiftFlow(),
        new QuestClaimedFlow(),
        new CastleUpgradeFlow(),
        new SlotSpinFlow(),
        new SlotTokenSpinFlow(),
        new GemPurchaseFlow(),
        new DialogueChainFlow(),
        new BoardLessonFlow(),
    };

    public static TheoryData<string, FlowStep, Ending> Rows()
    {
        var rows = new TheoryData<string, FlowStep, Ending>();
        foreach (var flow in Flows)
            foreach (var step in flow.Steps)
                foreach (var end in Enum.GetValues<Ending>())
                    rows.Add(flow.Name, step, end);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_flow_left_at_any_step_keeps_what_was_earned_and_pays_it_once_after_the_restart(string name, FlowStep step, Ending end)
    {
        // A fresh driver per row: it remembers what the first session showed and paid.
        var flow = (PayingFlow)Activator.CreateInstance(Flows.Single(f => f.Name == name).GetType())!;
        string saved;
        using (var run = flow.Boot())
        {
            flow.PlayTo(run, step);
            saved = end == Ending.Quit ? Quit(run) : Kill();
        }
        using var again = Restart(saved);
        flow.FinishAndCheck(again, step);
    }

    /// <summary>The close button, the exit window's Yes: the game saves on its way out.</summary>
    internal static string Quit(GameRun run)
    {
        run.Backend.CloseRequested = true;
        run.Frames(1);
        run.Backend.CloseRequested = false;
        var exit = run.Flow.GetFormFromID(UIConsts.FORM_ID.EXIT_GAME_WINDOW)!;
        Assert.True(exit.activeInHierarchy, "the close button did not ask through the exit window");
        run.Seconds(0.5f);
        run.Click(exit.GetComponentsInChildren<Transform>(true).First(t => t.name == "ButtonYes").gameObject);
        run.Seconds(0.3f);
        Assert.True(Application.isQuitting, "Yes did not quit: " + string.Join("\n", run.Log.Where(l => l.StartsWith("click on ", StringComparison.Ordinal)).TakeLast(2)));
        return PlayerPrefs.GetString(Consts.APP_NAME);
    }

    /// <summary>Killed: no quit path, no focus change; only what the game had already written survives.</summary>
    internal static string Kill() => PlayerPrefs.GetString(Consts.APP_NAME);

    internal static GameRun Restart(string saved)
    {
        Assert.False(string.IsNullOrEmpty(saved), "nothing was saved");
        return new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, saved); });
    }
}
