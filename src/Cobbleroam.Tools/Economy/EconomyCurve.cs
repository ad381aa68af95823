using System.Globalization;
using System.Text;
using Cobbleroam.Castle;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Shop.Donkey;

namespace Cobbleroam.Tools.Economy;

/// <summary>
/// The expected gold of a player who wins levels 1 to N in order as the bot plays them, against the castle upgrades
/// that gold buys. Income per level: the level end's booking (board gold, star gold, badge gold, the sale, the
/// donkey's share), the two reward chests as their thresholds fill, and the story quests' gold at the quest's own
/// level. The player buys the next upgrade whenever the gold covers it. Sources that come by the day (daily gift,
/// daily quest, free spin), by gems (slot machine, shop) or by adverts are left out: they do not grow with levels.
/// A tool for tuning, not part of the game: it reads the sweep report and the content, and writes a report section.
/// </summary>
public static class EconomyCurve
{
    public const string SectionTitle = "## Economy";
    public const int Levels = 60;

    /// <summary>The target: after a level, the gold in hand buys about one to two upgrades, not dozens.</summary>
    public const double MinUpgradesPerLevel = 1.0, MaxUpgradesPerLevel = 2.0;

    /// <summary>The donkey's bars fall each level; a player tops them up (with care items, bought for gems) at the first warning.</summary>
    public const int DonkeyRefillAt = 60;

    /// <summary>One level as the bot's won runs played it (means over the runs).</summary>
    public sealed record LevelPlay(int Level, double Stars, double BadgeShare, double BoardGold, double Sequences, double Sold, int MovesGiven);

    public sealed record Upgrade(int Castle, string Name, int Price);

    public sealed record Row(int Level, int LevelGold, int Donkey, int Sold, int Chests, int Quests, int Income, int Total,
        int Bought, int Spent, int InHand, int NextPrice);

    /// <summary>The level rows of the sweep report, by their column names.</summary>
    public static List<LevelPlay> ReadReport(string report)
    {
        var plays = new List<LevelPlay>();
        string[]? header = null;
        foreach (var raw in report.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith('|')) { header = null; continue; }
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            if (cells.Length > 1 && cells[0] == "level" && cells[1] == "map") { header = cells; continue; }
            if (header == null || cells[0].StartsWith("---", StringComparison.Ordinal)) continue;
            string Cell(string name) { var i = Array.IndexOf(header, name); return i >= 0 && i < cells.Length ? cells[i] : "-"; }
            double Num(string name) => double.TryParse(Cell(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
            if (!int.TryParse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) continue;
            var wins = Cell("wins").Split('/');
            var won = wins.Length == 2 && int.TryParse(wins[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : 0;
            plays.Add(new LevelPlay(level, Num("stars"), won > 0 ? Num("badges") / won : 0, Num("board gold"), Num("sequences"), Num("sold"),
                (int)Num("moves given")));
        }
        return plays;
    }

    /// <summary>The three castles' upgrades in build order, priced as the castle screen prices them.</summary>
    public static List<Upgrade> ReadUpgrades()
    {
        var list = new List<Upgrade>();
        for (var castle = 0; castle < 3; castle++)
        {
            var set = CastleUpgradesSO.Load(CastleUpgradesSO.Folder + "CastleUpgrades_" + (castle + 1).ToString(CultureInfo.InvariantCulture));
            if (set == null) continue;
            foreach (var item in set.castleUpgradeItems)
                list.Add(new Upgrade(castle, item.upgradeName, CastlesUpgradesController.PriceAdjuster(item.price, castle)));
        }
        return list;
    }

    /// <summary>The story quests' gold (as paid, doubled) by the level they are given on.</summary>
    public static Dictionary<int, int> ReadQuestGold()
    {
        var gold = new Dictionary<int, int>();
        var quests = Resources.Load<QuestsSO>(GameData.QuestsDataPath);
        foreach (var q in quests?.Quests ?? new List<QuestsSO.Quest>())
            if (q.RewardItem == QuestsSO.QuestReward.Gold)
                gold[q.Level] = gold.GetValueOrDefault(q.Level) + q.RewardAmount * QuestWindowUIController.BALANCE_RATIO;
        return gold;
    }

    private static int LastStoryLevel() =>
        Resources.Load<QuestsSO>(GameData.QuestsDataPath)?.Quests.Select(q => q.Level).DefaultIfEmpty(0).Max() ?? 0;

    /// <summary>
    /// The expected gold of a chest drawn at random (once the first badges chest is claimed): the draw of two kinds of
    /// different classes from the eleven, every kind open from level 10 on, gold in either place.
    /// </summary>
    public static double RandomChestGold()
    {
        var kinds = Enumerable.Range(0, 11).Select(k => (GameData.DailyRewardType)k).ToList();
        var gold = GameData.DailyRewardType.DRT_Gold;
        var chance = 0.0;
        foreach (var first in kinds)
        {
            if (first == gold) { chance += 1.0 / kinds.Count; continue; }
            var others = kinds.Count(k => DailyRewardMechanics.GetRewardClass(k) != DailyRewardMechanics.GetRewardClass(first));
            chance += 1.0 / kinds.Count / others;
        }
        // The chest draws its gold uniformly from 3000 to 5000.
        return chance * (3000 + 5000) / 2.0;
    }

    public static List<Row> Compute(IReadOnlyList<LevelPlay> plays, IReadOnlyList<Upgrade> upgrades, IReadOnlyDictionary<int, int> questGold, int levels = Levels)
    {
        var rows = new List<Row>();
        var chestGold = RandomChestGold();
        double stars = 0, badges = 0, total = 0, hand = 0, spent = 0;
        int starsNeed = LevelRewardBooking.STARS_FOR_FIRST_REWARD, badgesNeed = LevelRewardBooking.BADGES_FOR_FIRST_REWARD;
        bool firstStars = false, firstBadges = false;
        int food = 100, health = 100, bought = 0;
        foreach (var p in plays.Where(p => p.Level <= levels).OrderBy(p => p.Level))
        {
            // The level end's booking.
            var starGold = LevelRewardBooking.StarGold((int)Math.Round(p.Stars));
            var levelGold = p.BoardGold + p.Sequences * (Consts.SEQUENCE_REWARD_MIN + Consts.SEQUENCE_REWARD_MAX) / 2.0
                            + starGold + p.BadgeShare * Consts.REWARD_FOR_BADGE;
            var donkey = 0;
            if (p.Level > 4)
            {
                var (f, h) = DonkeyRewardScript.Parts(food, health, (int)levelGold);
                donkey = f + h;
            }
            (food, health) = DonkeyAfter(p.Level, food, health, p.MovesGiven, (int)levelGold);

            // The chests: the stars chest first fills at 9 and pays 1000 gold; later ones, and the badges chest after
            // its first (apples and gems), are random draws, until the first badges chest: apples and gems too.
            double chests = 0;
            stars += p.Stars;
            badges += p.BadgeShare;
            while (badges >= badgesNeed)
            {
                badges -= badgesNeed;
                if (firstBadges) chests += chestGold;
                firstBadges = true;
                badgesNeed = LevelRewardBooking.BADGES_FOR_REWARD;
            }
            while (stars >= starsNeed)
            {
                stars -= starsNeed;
                if (!firstStars) chests += SlotsRewardWindowUIController.FirstStarsChestGold;
                else if (firstBadges) chests += chestGold;
                firstStars = true;
                starsNeed = LevelRewardBooking.STARS_FOR_REWARD;
            }
            var quests = questGold.GetValueOrDefault(p.Level);
            var income = levelGold + donkey + p.Sold + chests + quests;
            total += income;
            hand += income;
            while (bought < upgrades.Count && upgrades[bought].Price <= hand)
            {
                hand -= upgrades[bought].Price;
                spent += upgrades[bought].Price;
                bought++;
            }
            rows.Add(new Row(p.Level, (int)levelGold, donkey, (int)p.Sold, (int)chests, quests, (int)income, (int)total, bought, (int)spent,
                (int)hand, bought < upgrades.Count ? upgrades[bought].Price : 0));
        }
        return rows;
    }

    /// <summary>
    /// The donkey's bars after a level, by the level end's rule with its mean draws: health loses 6 to 9 a level,
    /// from level 10 a tenth of the moves times 1 to 1.5; food loses a point a hundred gold; level 4 sets 80 and 100.
    /// </summary>
    private static (int food, int health) DonkeyAfter(int level, int food, int health, int moves, int gold)
    {
        health = Math.Max(0, health - (level >= 10 ? (int)(moves * 0.1 * 1.25) : 7));
        if (level == 4) (food, health) = (80, 100);
        food = Math.Max(0, food - gold / 100);
        if (food <= DonkeyRefillAt || health <= DonkeyRefillAt) (food, health) = (100, 100);
        return (food, health);
    }

    /// <summary>
    /// The upgrades the gold earned so far buys: those bought, and the gold in hand as a share of the next one (once
    /// every castle is built, of the last one's price, so gold with nothing left to buy still counts).
    /// </summary>
    public static double UpgradesInReach(Row row, IReadOnlyList<Upgrade> upgrades)
    {
        var price = row.NextPrice > 0 ? row.NextPrice : upgrades.Count > 0 ? upgrades[^1].Price : 0;
        return row.Bought + (price > 0 ? (double)row.InHand / price : 0);
    }

    /// <summary>The report section: the sources and sinks, the assumptions and the curve.</summary>
    public static string Section(IReadOnlyList<Row> rows, IReadOnlyList<Upgrade> upgrades)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(SectionTitle).Append("\n\n");
        sb.Append("Written by `tools/LevelBot` from the level rows above and the content (`--economy` rewrites only this section); do not edit by hand.\n\n");
        sb.Append("A player wins levels 1 to ").Append(Levels.ToString(inv)).Append(" in order as the bot's won runs did and buys the next castle upgrade whenever the gold covers it. ")
          .Append("Income of a level: level gold (board gold, the chip sequence's ").Append(Consts.SEQUENCE_REWARD_MIN.ToString(inv)).Append('-').Append(Consts.SEQUENCE_REWARD_MAX.ToString(inv))
          .Append(" a completed sequence, ").Append(Consts.GOLD_PER_STAR.ToString(inv)).Append(" x (1 + .. + stars), ").Append(Consts.REWARD_FOR_BADGE.ToString(inv))
          .Append(" for the badge by the runs' badge share), the donkey's share of it (from level 5; its bars topped up at the first warning, ")
          .Append(DonkeyRefillAt.ToString(inv)).Append("), the items sold, the reward chests (stars: first at ")
          .Append(LevelRewardBooking.STARS_FOR_FIRST_REWARD.ToString(inv)).Append(" with ").Append(SlotsRewardWindowUIController.FirstStarsChestGold.ToString(inv))
          .Append(" gold, then every ").Append(LevelRewardBooking.STARS_FOR_REWARD.ToString(inv)).Append("; badges: first at ").Append(LevelRewardBooking.BADGES_FOR_FIRST_REWARD.ToString(inv))
          .Append(", then every ").Append(LevelRewardBooking.BADGES_FOR_REWARD.ToString(inv)).Append("; a random chest holds gold, 3000 to 5000, worth ")
          .Append(RandomChestGold().ToString("0", inv)).Append(" on average; until the first badges chest both give apples and gems) and the story quests' gold at the quest's level. ")
          .Append("Not counted, as they come by the day, for gems or by adverts: the daily gift and daily quest (100 to 300 gold when gold is drawn), the slot machine, the shop, the doubled level gold; ")
          .Append("nor the random quests that follow the last story quest (level ").Append(LastStoryLevel().ToString(inv)).Append("), one in four of them for 2000 to 4000 gold. ")
          .Append("Gold is spent only on the castles: power-ups, extra moves and donkey care cost gems. Not counted either: the repairs of a finished castle, whose zones decay as levels are won; ")
          .Append("a zone's repair costs the drawn factor (0.2 to 0.5) x its missing health x 100, so once the castles stand the gold goes there.\n\n");
        sb.Append("Target: after each level the gold in hand buys about ").Append(MinUpgradesPerLevel.ToString("0", inv)).Append(" to ").Append(MaxUpgradesPerLevel.ToString("0", inv))
          .Append(" upgrades a level played so far (\"in reach\": the upgrades bought plus the share of the next one the gold in hand covers; once all are built, of the last one's price), so a player chooses what to build and the ")
          .Append(upgrades.Count.ToString(inv)).Append(" upgrades of the three castles last some ").Append((upgrades.Count / MaxUpgradesPerLevel).ToString("0", inv)).Append(" to ")
          .Append((upgrades.Count / MinUpgradesPerLevel).ToString("0", inv)).Append(" levels. The castle prices aim at the middle of the band, about 1.4 (one and two's geometric mean), ")
          .Append("so the lumps of the chests and quests and a new sweep's noise stay inside it. Now: ");
        foreach (var level in new[] { 7, 30 })
            if (rows.FirstOrDefault(r => r.Level == level) is { } at)
                sb.Append(((double)UpgradesInReach(at, upgrades) / level).ToString("0.0", inv)).Append(" at level ").Append(level.ToString(inv)).Append(", ");
        var done = rows.FirstOrDefault(r => r.Bought == upgrades.Count);
        sb.Append(done != null ? "every castle built after level " + done.Level.ToString(inv) : "not every castle built by level " + Levels.ToString(inv)).Append(".\n\n");
        sb.Append("| level | level gold | donkey | sold | chests | quests | income | total | upgrades bought | spent | in hand | next price | in reach a level |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in rows)
        {
            var reach = UpgradesInReach(r, upgrades) / r.Level;
            sb.Append("| ").Append(r.Level.ToString(inv)).Append(" | ").Append(r.LevelGold.ToString(inv)).Append(" | ").Append(r.Donkey.ToString(inv))
              .Append(" | ").Append(r.Sold.ToString(inv)).Append(" | ").Append(r.Chests.ToString(inv)).Append(" | ").Append(r.Quests.ToString(inv))
              .Append(" | ").Append(r.Income.ToString(inv)).Append(" | ").Append(r.Total.ToString(inv))
              .Append(" | ").Append(r.Bought.ToString(inv)).Append(" | ").Append(r.Spent.ToString(inv)).Append(" | ").Append(r.InHand.ToString(inv))
              .Append(" | ").Append(r.NextPrice > 0 ? r.NextPrice.ToString(inv) : "-").Append(" | ").Append(reach.ToString("0.0", inv)).Append(" |\n");
        }
        return sb.ToString();
    }

    /// <summary>The section as the report and the content make it now.</summary>
    public static string SectionFor(string report)
    {
        var upgrades = ReadUpgrades();
        return Section(Compute(ReadReport(report), upgrades, ReadQuestGold()), upgrades);
    }

    /// <summary>The report with its economy section put in place of the old one (or added at its end).</summary>
    public static string WithSection(string report, string section)
    {
        var at = report.IndexOf("\n" + SectionTitle + "\n", StringComparison.Ordinal);
        var head = at >= 0 ? report[..(at + 1)] : report.EndsWith('\n') ? report : report + "\n";
        if (!head.EndsWith("\n\n", StringComparison.Ordinal)) head += "\n";
        return head + section;
    }

    /// <summary>The section the report holds now, or null.</summary>
    public static string? SectionIn(string report)
    {
        var at = report.IndexOf("\n" + SectionTitle + "\n", StringComparison.Ordinal);
        return at >= 0 ? report[(at + 1)..] : null;
    }
}
