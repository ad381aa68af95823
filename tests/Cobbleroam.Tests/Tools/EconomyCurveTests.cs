using Cobbleroam.Tests.Board;
using Cobbleroam.Tools;
using Cobbleroam.Tools.Economy;

namespace Cobbleroam.Tests.Tools;

/// <summary>
/// The gold of levels 1 to 60 against the castles' prices, as the sweep report's level rows and the content make it.
/// </summary>
public class EconomyCurveTests
{
    private static readonly string Root = ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!;
    private static string Report => File.ReadAllText(Path.Combine(Root, "docs", "level-report.md"));

    private static (List<EconomyCurve.Row> rows, List<EconomyCurve.Upgrade> upgrades) Curve()
    {
        Cobbleroam.Engine.Content.Resources.RootFolder = Path.Combine(Root, "content");
        var upgrades = EconomyCurve.ReadUpgrades();
        return (EconomyCurve.Compute(EconomyCurve.ReadReport(Report), upgrades, EconomyCurve.ReadQuestGold()), upgrades);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(30)]
    public void The_gold_won_by_a_level_buys_one_to_two_castle_upgrades_a_level_played(int level)
    {
        using var world = new WorldScope();
        var (rows, upgrades) = Curve();
        var row = rows.Single(r => r.Level == level);
        // The first `level` upgrades cost no more than the gold won so far; the first 2 x `level` (all of them, when
        // fewer) cost more, so a player can neither finish the castles nor be left with nothing to build.
        var low = upgrades.Take(level).Sum(u => u.Price);
        var high = upgrades.Take(2 * level).Sum(u => u.Price);
        Assert.True(row.Total >= low && row.Total < high,
            $"level {level}: {row.Total} gold won, the first {level} upgrades cost {low}, the first {Math.Min(2 * level, upgrades.Count)} cost {high}");
        var reach = EconomyCurve.UpgradesInReach(row, upgrades) / level;
        Assert.InRange(reach, EconomyCurve.MinUpgradesPerLevel, EconomyCurve.MaxUpgradesPerLevel);
    }

    [Fact]
    public void The_castles_are_not_all_built_before_level_thirty_and_gold_never_piles_up_past_a_few_upgrades_on_the_way()
    {
        using var world = new WorldScope();
        var (rows, upgrades) = Curve();
        Assert.True(rows.Single(r => r.Level == 30).Bought < upgrades.Count, "every upgrade is bought by level 30");
        // While there is something to buy, the gold left after buying stays below the next price (it is bought at
        // once), and what a level brings never buys more than a handful at a time.
        foreach (var r in rows.Where(r => r.NextPrice > 0))
            Assert.True(r.Income < 5 * r.NextPrice, $"level {r.Level}: {r.Income} gold in one level against a next price of {r.NextPrice}");
    }

    [Fact]
    public void The_report_holds_the_curve_the_content_makes_now()
    {
        using var world = new WorldScope();
        Cobbleroam.Engine.Content.Resources.RootFolder = Path.Combine(Root, "content");
        var report = Report.Replace("\r\n", "\n");
        var section = EconomyCurve.SectionIn(report);
        Assert.NotNull(section);
        Assert.Equal(EconomyCurve.SectionFor(report), section);
        Assert.Equal(EconomyCurve.Levels, EconomyCurve.ReadReport(report).Count(p => p.Level <= EconomyCurve.Levels));
    }

    [Fact]
    public void The_level_rows_are_read_by_their_column_names_and_the_section_replaces_the_old_one()
    {
        var report = "# Level sweep\n\n| level | map | wins | moves given | stars | badges | board gold | sequences | sold |\n|---|---|---|---|---|---|---|---|---|\n"
                     + "| 1 | BQ_T01 | 4/8 | 0 | 2.5 | 2 | 90 | 0.5 | 30 |\n| 2 | BQ_T02 | 0/8 | 0 | - | 0 | - | - | - |\n\n## Economy\n\nold\n";
        var plays = EconomyCurve.ReadReport(report);
        Assert.Equal(new[] { 1, 2 }, plays.Select(p => p.Level));
        Assert.Equal(new EconomyCurve.LevelPlay(1, 2.5, 0.5, 90, 0.5, 30, 0), plays[0]);
        Assert.Equal(0, plays[1].Stars);
        var written = EconomyCurve.WithSection(report, "## Economy\n\nnew\n");
        Assert.EndsWith("|\n\n## Economy\n\nnew\n", written);
        Assert.DoesNotContain("\nold\n", written);
        Assert.Equal("## Economy\n\nnew\n", EconomyCurve.SectionIn(written));
    }

    [Fact]
    public void A_level_books_its_star_badge_and_donkey_gold_and_the_chests_pay_as_their_thresholds_fill()
    {
        var upgrades = new List<EconomyCurve.Upgrade> { new(0, "a", 100000) };
        // Three stars and the badge every level, 10 board gold, 20 moves.
        var plays = Enumerable.Range(1, 12).Select(l => new EconomyCurve.LevelPlay(l, 3, 1, 10, 0, 0, 20)).ToList();
        var rows = EconomyCurve.Compute(plays, upgrades, new Dictionary<int, int> { [5] = 1000 });
        // 10 + 300 for three stars + 250 for the badge.
        Assert.All(rows, r => Assert.Equal(560, r.LevelGold));
        Assert.Equal(0, rows[3].Donkey);
        // Level 4 sets the bars to 80 and 100, its 560 gold eat 5 of the food: 75 % and 100 % of half the gold.
        Assert.Equal(75 * 280 / 100 + 280, rows[4].Donkey);
        Assert.Equal(1000, rows[4].Quests);
        // Nine stars after level 3: the first stars chest pays 1000; seven badges after level 7 give apples and gems.
        Assert.Equal(1000, rows[2].Chests);
        Assert.Equal(0, rows[6].Chests);
        // The second stars chest (30 more stars, level 13) would be a random draw: not reached here.
        Assert.All(rows.Where(r => r.Level != 3), r => Assert.Equal(0, r.Chests));
        Assert.Equal(rows.Sum(r => r.Income), rows[^1].Total);
    }
}
