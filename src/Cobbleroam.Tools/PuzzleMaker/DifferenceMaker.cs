using System.Text.Json;
using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Difference;

namespace Cobbleroam.Tools.PuzzleMaker;

/// <summary>
/// The find-the-difference pictures: four drawn scenes, each with places where a thing can stand (a shelf, the
/// table, the path), and the game's own drawn items put on them, more and smaller as the levels rise. The check
/// proves every difference is there once: named once, drawn, inside its picture and clear of every other item,
/// so a tap finds exactly it.
/// </summary>
public static class DifferenceMaker
{
    public const string File = "Data/Minigames/Difference.json";

    // Places in the scene's own drawing (x right, y down from the top, picture pixels).
    private static readonly (string backdrop, (int x, int y)[] spots)[] Scenes =
    {
        ("Diff_Back_Meadow", new[] { (70, 120), (200, 90), (300, 190), (60, 440), (150, 520), (330, 440), (420, 560), (260, 560), (100, 620), (380, 640), (200, 380), (440, 440) }),
        ("Diff_Back_Room", new[] { (70, 228), (150, 228), (330, 228), (420, 228), (160, 390), (245, 390), (330, 390), (60, 560), (430, 560), (244, 600), (110, 628), (380, 628) }),
        ("Diff_Back_Yard", new[] { (140, 470), (244, 470), (350, 470), (80, 560), (190, 610), (300, 560), (420, 610), (65, 200), (423, 200), (244, 140), (110, 350), (380, 350) }),
        ("Diff_Back_Forest", new[] { (60, 400), (200, 370), (420, 390), (250, 470), (120, 560), (380, 560), (244, 630), (80, 470), (440, 470), (160, 430), (330, 430), (300, 645) }),
    };

    private static readonly string[] Things =
    {
        "OB_lantern", "OB_doorkey", "OB_mirror", "OB_paintbrush", "OB_pickaxe", "OB_cogs", "Quest_Horn", "Quest_Scroll",
        "Quest_MugShroom", "Quest_Seedling", "Quest_RabbitFoot", "Quest_Medallion", "Quest_Mask", "Quest_LightHelmet",
        "treasure_map", "diamond", "gold_nugget", "mystic_crystal", "Quest_Dagger", "OB_battleshield", "PhoenixFeather",
    };

    public const int Levels = 14;

    /// <summary>
    /// Differences to find and their size at level i: one more every second level and smaller up to level 12, then
    /// one more every tenth level and a little smaller each level down to what a finger still taps.
    /// </summary>
    public static (int count, float size) Shape(int i) => i < 12
        ? (3 + i / 2, 92f - i * 2.5f)
        : (Math.Min(MostDifferences, 9 + (i - 12) / 10), Math.Max(SmallestSize, 62f - (i - 12) * 0.5f));

    public const int MostDifferences = 11;
    public const float SmallestSize = 46f;

    public static List<DifferenceLevelData> Make(int levels = Levels, int seed = 1187)
    {
        var random = new System.Random(seed);
        var list = new List<DifferenceLevelData>();
        for (var i = 0; i < levels; i++)
        {
            var (backdrop, spots) = Scenes[i % Scenes.Length];
            var (count, size) = Shape(i);
            var level = new DifferenceLevelData { Backdrop = backdrop };
            // Places far enough apart that two items never share a tap.
            var places = new List<(int x, int y)>();
            foreach (var p in spots.OrderBy(_ => random.Next()))
                if (places.Count < count && places.All(q => Math.Abs(q.x - p.x) >= size + 6 || Math.Abs(q.y - p.y) >= size + 6)) places.Add(p);
            if (places.Count < count) throw new InvalidOperationException(backdrop + " has too few free places for " + count + " items");
            var things = Things.OrderBy(_ => random.Next()).Take(count).ToList();
            for (var k = 0; k < count; k++)
            {
                var (x, y) = places[k];
                level.Items.Add(new DifferencePiece
                {
                    Name = things[k], Art = things[k],
                    Pos = new LevelPoint(x - DifferenceLevelData.PICTURE_WIDTH / 2f, DifferenceLevelData.PICTURE_HEIGHT / 2f - y),
                    Size = new LevelPoint(size, size),
                });
            }
            list.Add(level);
        }
        return list;
    }

    /// <summary>Problems of the shipped list, each naming its level; <paramref name="artExists"/> answers for a picture name.</summary>
    private static List<(int level, string label, string problem)> Problems(IReadOnlyList<DifferenceLevelData> levels, Func<string, bool> artExists)
    {
        var problems = new List<(int level, string label, string problem)>();
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var label = "Difference level " + i + " (" + l.Backdrop + ")";
            if (!artExists(l.Backdrop)) problems.Add((i, label, "the scene " + l.Backdrop + " is not drawn"));
            if (l.Items.Count == 0) problems.Add((i, label, "no differences"));
            foreach (var dup in l.Items.GroupBy(t => t.Name).Where(g => g.Count() > 1))
                problems.Add((i, label, "the difference " + dup.Key + " is there " + dup.Count() + " times"));
            foreach (var t in l.Items)
            {
                if (!artExists(t.Art)) problems.Add((i, label, "the difference " + t.Name + " has no picture " + t.Art));
                if (MathF.Abs(t.Pos.x) + t.Size.x / 2 > DifferenceLevelData.PICTURE_WIDTH / 2f
                    || MathF.Abs(t.Pos.y) + t.Size.y / 2 > DifferenceLevelData.PICTURE_HEIGHT / 2f)
                    problems.Add((i, label, "the difference " + t.Name + " lies outside the picture"));
            }
            for (var a = 0; a < l.Items.Count; a++)
                for (var b = a + 1; b < l.Items.Count; b++)
                    if (Overlap(l.Items[a], l.Items[b]))
                        problems.Add((i, label, "the differences " + l.Items[a].Name + " and " + l.Items[b].Name + " overlap, so a tap cannot tell them apart"));
        }
        return problems;
    }

    /// <summary>Problems of the shipped list, each naming its level; empty when every level is sound.</summary>
    public static List<string> Check(IReadOnlyList<DifferenceLevelData> levels, Func<string, bool> artExists) =>
        Problems(levels, artExists).Select(p => p.label + ": " + p.problem).ToList();

    /// <summary>The same problems by level index, as the puzzle tool reports them.</summary>
    public static List<(int level, string problem)> CheckByLevel(IReadOnlyList<DifferenceLevelData> levels, Func<string, bool> artExists) =>
        Problems(levels, artExists).Select(p => (p.level, p.problem)).ToList();

    private static bool Overlap(DifferencePiece a, DifferencePiece b) =>
        MathF.Abs(a.Pos.x - b.Pos.x) * 2 < a.Size.x + b.Size.x && MathF.Abs(a.Pos.y - b.Pos.y) * 2 < a.Size.y + b.Size.y;

    public static string ToJson(IReadOnlyList<DifferenceLevelData> levels) => JsonSerializer.Serialize(levels, MinigameBoards.Json);

    public static List<DifferenceLevelData> FromJson(string json) =>
        JsonSerializer.Deserialize<List<DifferenceLevelData>>(json, MinigameBoards.Json) ?? new();
}
