/*
 * Plays the story with a bot from a fresh profile and records the level at which each quest is
 * given, accepted, completed and paid. The player's step polls Done, which first calls Watch to
 * copy the profile's quest state into one Seen record per story quest, then decides whether to
 * stop. Report turns those records and the player's own tallies into a Markdown file, written
 * before the assertions so that a failing run still leaves it behind. The fact attribute skips the
 * run when the report variable is unset.
 */
using System.Globalization;
using System.Text;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Xunit.Abstractions;

namespace Cobbleroam.Tests.Guidance;

/// <summary>
/// The whole story's quests as a new player meets them: a fresh profile played by the bot through the castle and
/// level screens, every quest given accepted, its tasks met by playing on, its reward claimed, until the first random
/// quest is offered. An hour of play and more, so it runs only when asked (tools/StoryRun), and writes its report.
/// </summary>
public sealed class StoryQuestsRunTests(ITestOutputHelper output)
{
    /// <summary>Where the run writes its report; the run is skipped without it.</summary>
    public const string ReportVariable = "COBBLEROAM_STORY_RUN_REPORT";

    /// <summary>Levels a story quest may stay open after it is given before the run calls it stuck.</summary>
    public const int LevelsToComplete = 20;

    /// <summary>
    /// The level the run gives up at. Random quests begin once every story quest is paid, and not before level 66; the
    /// last story quest is offered at 67. A stuck quest is noted and the story played on.
    /// </summary>
    public const int LastLevel = 100;

    private sealed record Seen(QuestsSO.QuestName Name, QuestsSO.QuestRequirement Kind, int Amount)
    {
        /// <summary>
        /// The four levels stay at -1 until Watch first sees that stage, and each is then set once.
        /// Count follows the quest's latest progress, summed over its requirements.
        /// </summary>
        public int Given = -1, Accepted = -1, Completed = -1, Paid = -1, Count;
    }

    [StoryRunFact]
    public void From_a_fresh_profile_every_story_quest_is_given_accepted_completed_and_paid_and_then_a_random_quest_is_offered()
    {
        // The attribute skips the test when this variable is empty, so a path is present here.
        var path = Environment.GetEnvironmentVariable(ReportVariable)!;
        using var player = NewPlayer.Fresh(p => Cobbleroam.TestSupport.BoardLessons.Seen(p));
        player.SavesOnlyForRepairsInReach = true;
        player.BuildsForQuests = true;
        player.FightsForQuests = true;
        player.PlaysForBadges = true;
        var story = GameManager.Instance!.GameData!.QuestsData.GetQuestsByType(QuestsSO.QuestType.Regular);
        // Kind comes from the first requirement only, while Amount sums them all. Quest names must
        // be unique, or ToDictionary throws.
        var seen = story.ToDictionary(q => q.Name, q => new Seen(q.Name, q.Requirements[0].RequirementType, q.Requirements.Sum(t => t.Amount)));
        Quest? random = null;
        var randomAt = -1;
        var stuck = new List<string>();
        // The run's progress, a line a level, beside the report for whoever watches a long run.
        var progress = Path.Combine(Path.GetTempPath(), "story-quests.log");
        // Emptied first because Watch only appends to it.
        File.WriteAllText(progress, "");
        var lastLevel = 0;

        // Runs at every poll, many times within one level, so each record below is guarded to be
        // made once.
        void Watch()
        {
            var p = GameManager.Player!;
            var level = p.CurrentLevelNumber;
            if (level != lastLevel)
            {
                lastLevel = level;
                // A question mark after the name marks a quest not yet accepted: "level 16: Name?
                // 0/10" is one still waiting, with none of its 10 done.
                File.AppendAllText(progress, "level " + level + ": " + string.Join(", ", p.CurrentQuests.Select(q => q.QuestData.Name + (q.Accepted ? "" : "?") + " "
                    + q.QuestData.Requirements.Sum(t => t.CurrentAmount) + "/" + q.QuestData.Requirements.Sum(t => t.Amount))) + "\n");
            }
            foreach (var q in p.CurrentQuests)
            {
                if (q.QuestData.QuestType == QuestsSO.QuestType.Random)
                {
                    // Only the first random quest and its level are kept; later ones are passed
                    // over, as they have no record in the dictionary.
                    if (random == null) (random, randomAt) = (q, level);
                    continue;
                }
                var s = seen[q.QuestData.Name];
                if (s.Given < 0) s.Given = level;
                if (q.Accepted && s.Accepted < 0) s.Accepted = level;
                s.Count = q.QuestData.Requirements.Sum(t => t.CurrentAmount);
                if (s.Completed < 0 && q.QuestData.Requirements.All(t => t.Completed)) s.Completed = level;
                // A quest given at level 15 is noted at level 36, when the difference reaches 21.
                // The list is searched first because the condition holds for as long as that level
                // lasts; the space after the name stops one name from matching a longer one that
                // starts the same.
                if (s.Completed < 0 && level - s.Given == LevelsToComplete + 1 && !stuck.Exists(x => x.StartsWith(q.QuestData.Name + " ", StringComparison.Ordinal)))
                    stuck.Add(q.QuestData.Name + " (" + s.Kind + ") given at level " + s.Given + " still at " + s.Count + "/" + s.Amount + " at level " + level);
            }
            // A quest can be completed and paid between two polls, or leave the current quests
            // before its last progress is read, so a missing completion level is filled from the
            // payment and the count is raised to the full amount.
            foreach (var name in p.CompletedQuests)
                if (seen.TryGetValue(name, out var s) && s.Paid < 0) { s.Paid = level; if (s.Completed < 0) s.Completed = level; s.Count = s.Amount; }
        }

        bool Done()
        {
            Watch();
            // The level cap ends the run on any screen, from level 101 on, while a random quest
            // ends it only once the main menu is showing and the castle's chain is idle.
            return random != null && player.Run.Scene == "MainMenu" && CastleRun.ChainIdle(player.Run)
                   || GameManager.Player!.CurrentLevelNumber > LastLevel;
        }

        // False means the limit of 21,600 ran out before Done held; the report is still written
        // and the assertion after it fails.
        var ran = player.Run.Until(() => player.Step(Done), 6 * 3600f);
        var report = Report(seen.Values, random, randomAt, stuck, player);
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, report);
        output.WriteLine(report);

        Assert.True(ran, "the run stopped: " + player.Where());
        // Watch takes nothing off this list, so a quest noted as stuck fails the run even if it
        // was paid later.
        Assert.True(stuck.Count == 0, "story quests stayed open for " + LevelsToComplete + " levels: " + string.Join("; ", stuck));
        Assert.All(seen.Values, s => Assert.True(s.Paid > 0, s.Name + " (" + s.Kind + ") was not paid: given " + s.Given + ", " + s.Count + "/" + s.Amount));
        Assert.True(GameManager.Player!.AllRegularQuestsUsed, "the story quests were all paid but the profile does not know it");
        Assert.True(random != null, "no random quest was offered by level " + LastLevel);
        // The level is still -1 when no random quest came, so the null check before this gives the
        // clearer message.
        Assert.True(randomAt >= 66, "a random quest came before level 66");
    }

    /// <summary>
    /// Reads the live profile and the player as well as its arguments, so it has to be called
    /// before the player is disposed.
    /// </summary>
    private static string Report(IEnumerable<Seen> quests, Quest? random, int randomAt, List<string> stuck, NewPlayer player)
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.AppendLine("# Story quests, played from a fresh profile");
        b.AppendLine();
        b.AppendLine("Written by `tools/StoryRun/story_run.sh`: a fresh profile played by the bot through the castle and level");
        b.AppendLine("screens, every quest given accepted, its tasks met by playing on, its reward claimed. Levels are the");
        b.AppendLine("profile's current level at each moment (a quest given \"at 15\" is offered after level 14 is won).");
        b.AppendLine();
        b.AppendLine("| quest | task | needed | given | accepted | completed | paid |");
        b.AppendLine("| --- | --- | --- | --- | --- | --- | --- |");
        string At(int level) => level < 0 ? "never" : level.ToString(c);
        // The needed column shows the plain amount for a paid quest and the progress for an unpaid
        // one, such as 3/10.
        foreach (var s in quests)
            b.AppendLine(string.Format(c, "| {0} \"{1}\" | {2} | {3} | {4} | {5} | {6} | {7} |", s.Name, Localer.GetText(s.Name.ToString()), s.Kind,
                s.Paid > 0 ? s.Amount.ToString(c) : s.Count + "/" + s.Amount, At(s.Given), At(s.Accepted), At(s.Completed), At(s.Paid)));
        b.AppendLine();
        var p = GameManager.Player!;
        b.AppendLine(string.Format(c, "Every story quest paid: {0}.", p.AllRegularQuestsUsed ? "yes" : "no"));
        b.AppendLine(random == null
            ? "No random quest was offered."
            : string.Format(c, "The first random quest, {0} \"{1}\" ({2}), was offered at level {3}.", random.QuestData.Name, Localer.GetText(random.QuestData.Name.ToString()),
                random.QuestData.Requirements[0].RequirementType, randomAt));
        foreach (var x in stuck) b.AppendLine("Open for " + LevelsToComplete + " levels: " + x + ".");
        var levels = player.Ends.Count(e => e.Won);
        b.AppendLine(string.Format(c, "Levels won: {0}; lost and played again: {1}; treasure chests opened: {2}; castle upgrades bought: {3}.",
            levels, player.Ends.Count(e => !e.Won), player.Heard.Count(h => h.What == "chest opened"), player.Bought.Count));
        b.AppendLine("Castles at the end:" + player.CastleWhere().Replace("\n", " "));
        // Lists at most four available upgrades across the castles, in stored order; a price of -1
        // means that none could be had from the upgrades controller.
        if (p.CastlesData is { } castles)
            b.AppendLine("Zones: " + string.Join("; ", castles.Select((k, i) => i + " " + string.Join(",", k._zonesState.Select(z => z.Key + "=" + z.Value))))
                         + "; repair factor " + p.REPAIR_COST_FACTOR_CASTLE.ToString(c)
                         + "; next upgrade prices " + string.Join(",", castles.SelectMany(k => k.upgradesStates).Where(u => u.elementState == CastleData.UpgradeState.ElementState.available)
                             .Take(4).Select(u => u.upgradeName + "=" + (GameManager.Instance!.castlesUpgradesController?.GetUpgradePrice(u.upgradeName) ?? -1))));
        return b.ToString();
    }
}

/// <summary>A fact that runs only when <see cref="StoryQuestsRunTests.ReportVariable"/> names the report's file.</summary>
public sealed class StoryRunFactAttribute : FactAttribute
{
    public StoryRunFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped, with this text as the reason,
        // without running its body.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(StoryQuestsRunTests.ReportVariable)))
            Skip = "the story's quests take an hour of play: run tools/StoryRun/story_run.sh";
    }
}
