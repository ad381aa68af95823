using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Spellcasting;
using Cobbleroam.Tools.PuzzleMaker;

namespace Cobbleroam.Tests.Tools;

/// <summary>The puzzle tool's lists: shipped levels stay as they are when a list grows, and difficulty keeps rising.</summary>
public sealed class PuzzleListTests
{
    private static readonly string Content = Path.Combine(Cobbleroam.Tools.ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!, "content");

    private static string Shipped(EMinigameType kind) => File.ReadAllText(Path.Combine(Content, "Data", "Minigames", kind + ".json"));

    // The spellcasting kind also writes the runes' art; its levels come from the maker alone.
    private static string Generate(IPuzzleKind kind, int count) => kind.Type == EMinigameType.Spellcasting
        ? SpellcastingMaker.ToJson(SpellcastingMaker.Make(count))
        : kind.Generate(count, PuzzleKinds.Seed + (int)kind.Type);

    public static TheoryData<EMinigameType> Kinds => new(PuzzleKinds.All.Select(k => k.Type));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_longer_list_keeps_every_shipped_level_and_writes_no_negative_zero(EMinigameType type)
    {
        var kind = PuzzleKinds.All.Single(k => k.Type == type);
        var shipped = JsonNode.Parse(Shipped(type))!.AsArray();
        var longer = Generate(kind, shipped.Count + 1);
        var grown = JsonNode.Parse(longer)!.AsArray();
        Assert.Equal(shipped.Count + 1, grown.Count);
        var changed = Enumerable.Range(0, shipped.Count).Where(i => !JsonNode.DeepEquals(shipped[i], grown[i])).ToList();
        Assert.True(changed.Count == 0, type + ": the longer list rewrites shipped levels " + string.Join(", ", changed));
        Assert.DoesNotMatch(new Regex(@"-0(?![.\d])"), longer);
    }

    [Fact]
    public void Painting_fields_never_shrink_over_the_levels()
    {
        var sizes = PaintingMaker.FromJson(Shipped(EMinigameType.InvisiblePainting)).Select(l => l.FieldSize).ToList();
        for (var i = 1; i < sizes.Count; i++) Assert.True(sizes[i] >= sizes[i - 1], $"level {i} is {sizes[i]} x {sizes[i]} after {sizes[i - 1]} x {sizes[i - 1]}");
        Assert.Equal(10, sizes[^1]);
    }

    [Fact]
    public void Difference_levels_ask_for_more_or_smaller_finds_every_ten_levels()
    {
        var levels = DifferenceMaker.FromJson(Shipped(EMinigameType.Difference));
        (int count, float size) At(int i) => (levels[i].Items.Count, levels[i].Items.Min(t => t.Size.x));
        for (var i = 1; i < levels.Count; i++)
        {
            Assert.True(At(i).count >= At(i - 1).count && At(i).size <= At(i - 1).size, $"level {i} is easier than level {i - 1}");
            if (i >= 10) Assert.True(At(i).count > At(i - 10).count || At(i).size < At(i - 10).size, $"level {i} is no harder than level {i - 10}");
        }
    }

    [Fact]
    public void Spellcasting_levels_after_the_first_round_keep_the_full_rules_on_runes_of_seven_knots_or_more()
    {
        var levels = SpellcastingLevelData.ListFromJson(Shipped(EMinigameType.Spellcasting));
        var round = SpellcastingMaker.Count;
        Assert.True(levels.Count > 3 * round);
        foreach (var (l, i) in levels.Select((l, i) => (l, i)).Skip(round))
        {
            Assert.True(l.UseMask && l.NeedCorrectPercents == 100f && (l.IsExactPath || l.StartPoint >= 0), $"level {i} loosens the rules");
            Assert.True(l.Knots.Count >= 7, $"level {i} ({l.Rune}) falls back to a rune of {l.Knots.Count} knots");
        }
    }

    [Fact]
    public void Every_spellcasting_level_with_a_start_knot_has_an_end_knot_when_its_rune_ends_on_one()
    {
        var levels = SpellcastingLevelData.ListFromJson(Shipped(EMinigameType.Spellcasting));
        Assert.Contains(levels, l => !l.IsExactPath && l.StartPoint >= 0 && l.BlinkPoints[0] == l.BlinkPoints[^1]);
        foreach (var (l, i) in levels.Select((l, i) => (l, i)).Where(p => !p.l.IsExactPath && p.l.StartPoint >= 0))
        {
            Assert.Equal(l.BlinkPoints[0], l.StartPoint);
            Assert.True(l.EndPoint > 0 && l.EndPoint == l.BlinkPoints[^1], $"level {i} ({l.Rune}) ends on knot {l.BlinkPoints[^1]} with end rule {l.EndPoint}");
        }
    }

    [Fact]
    public void A_closed_rune_with_a_start_knot_gets_its_end_rule_and_is_still_drawn()
    {
        // The peak starts and ends on its first corner, knot 0.
        var peak = SpellcastingMaker.Make(SpellcastingMaker.Count)[SpellcastingMaker.ShapeOf("Peak")];
        peak.StartPoint = 0;
        peak.EndPoint = 0;
        Assert.True(SpellcastingMaker.EndsUnruled(peak));
        var art = Path.Combine(Content, "art/minigames");
        Assert.Contains(SpellcastingMaker.Check(new[] { peak }, r => SpellcastingMaker.Mask(art, r)), p => p.Contains("reads as no end rule"));
        SpellcastingMaker.EndOffKnotZero(peak);
        Assert.Equal((1, 1), (peak.StartPoint, peak.EndPoint));
        Assert.Empty(SpellcastingMaker.Check(new[] { peak }, r => SpellcastingMaker.Mask(art, r)));
    }
}
