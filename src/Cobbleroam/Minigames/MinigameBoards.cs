using System.Text.Json;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Minigames;

/// <summary>
/// The boards of the five kinds, in kind order: each board's template and its level list. A level list is the
/// data file content/Data/Minigames/&lt;Kind&gt;.json (a JSON array of the board's level records, written by
/// tools/PuzzleMaker); a kind without a board has no levels, so its obstacles open as tool-only ones.
/// </summary>
public static class MinigameBoards
{
    public const string TemplateFolder = "Prefabs/UI/minigame_window/";
    public const string LevelsFolder = "Data/Minigames/";

    /// <summary>The board template of each kind by its name under <see cref="TemplateFolder"/>; empty while a kind has no board.</summary>
    public static readonly string?[] TemplateNames = { "PipesBoard", "DifferenceBoard", "GearsBoard", "InvisiblePaintingBoard", "SpellcastingBoard" };

    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    // Keyed by the content folder too: a list read from one folder is never served for another.
    [KeptOverWorldReset("the level lists are content: read once per content folder, never changed")]
    private static readonly Dictionary<(string root, EMinigameType type), LevelList> Lists = new();

    /// <summary>A kind's levels as read, and which of them cannot be played (a broken record keeps its place).</summary>
    private sealed class LevelList
    {
        public object Levels = null!;
        public readonly HashSet<int> Unreadable = new();
        public bool Damaged;
    }

    public static bool HasBoard(EMinigameType type) => (int)type >= 0 && (int)type < TemplateNames.Length && TemplateNames[(int)type] != null;

    public static GameObject? Template(EMinigameType type) =>
        HasBoard(type) ? Resources.Load<GameObject>(TemplateFolder + TemplateNames[(int)type]) : null;

    public static int LevelsCount(EMinigameType type) => type switch
    {
        EMinigameType.Pipes => Levels<Pipes.PipesLevelData>(type).Count,
        EMinigameType.Gears => Levels<Gears.GearsLevelData>(type).Count,
        EMinigameType.Difference => Levels<Difference.DifferenceLevelData>(type).Count,
        EMinigameType.InvisiblePainting => Levels<Painting.InvisiblePaintingLevelData>(type).Count,
        EMinigameType.Spellcasting => Levels<Spellcasting.SpellcastingLevelData>(type).Count,
        _ => 0,
    };

    /// <summary>
    /// The level list of a kind, read from its data file on first use. A file that does not read is an empty list;
    /// a record that breaks its level's rules keeps its place but cannot be played (<see cref="Readable"/>). Either
    /// names the file as damaged.
    /// </summary>
    public static IReadOnlyList<T> Levels<T>(EMinigameType type) => (List<T>)Entry<T>(type).Levels;

    /// <summary>Whether the level at that index of a kind's list can be played.</summary>
    public static bool Readable(EMinigameType type, int level) => type switch
    {
        EMinigameType.Pipes => Readable<Pipes.PipesLevelData>(type, level),
        EMinigameType.Gears => Readable<Gears.GearsLevelData>(type, level),
        EMinigameType.Difference => Readable<Difference.DifferenceLevelData>(type, level),
        EMinigameType.InvisiblePainting => Readable<Painting.InvisiblePaintingLevelData>(type, level),
        EMinigameType.Spellcasting => Readable<Spellcasting.SpellcastingLevelData>(type, level),
        _ => false,
    };

    private static bool Readable<T>(EMinigameType type, int level)
    {
        var entry = Entry<T>(type);
        return level >= 0 && level < ((List<T>)entry.Levels).Count && !entry.Unreadable.Contains(level);
    }

    private static LevelList Entry<T>(EMinigameType type)
    {
        var path = LevelsFolder + type;
        lock (Lists)
        {
            var key = (Resources.RootFolder, type);
            if (Lists.TryGetValue(key, out var cached))
            {
                // A fresh world has not heard of it yet.
                if (cached.Damaged) Frame.DamagedContent.Name(path);
                return cached;
            }
            var entry = new LevelList();
            var list = new List<T>();
            var text = HasBoard(type) ? Resources.LoadText(path)?.text : null;
            if (text != null)
            {
                try { list = JsonSerializer.Deserialize<List<T>>(text, Json) ?? list; }
                catch (JsonException e)
                {
                    entry.Damaged = true;
                    Frame.DamagedContent.Report(path, "the puzzle list does not read: " + e.Message);
                }
            }
            else if (HasBoard(type))
            {
                entry.Damaged = true;
                Frame.DamagedContent.Report(path, "the puzzle list is missing");
            }
            var problems = new List<string>();
            for (var i = 0; i < list.Count; i++)
            {
                var problem = list[i] == null ? "the level is empty" : (list[i] as IPuzzleLevel)?.Problem();
                if (problem == null) continue;
                entry.Unreadable.Add(i);
                problems.Add("level " + i + ": " + problem);
            }
            if (problems.Count > 0)
            {
                entry.Damaged = true;
                Frame.DamagedContent.Report(path, string.Join("; ", problems.Take(5)) + "; those levels open their obstacles without a puzzle");
            }
            entry.Levels = list;
            Lists[key] = entry;
            return entry;
        }
    }
}

/// <summary>A puzzle level record that can tell what in it breaks its board's rules.</summary>
public interface IPuzzleLevel
{
    /// <summary>What makes the level unplayable, or null.</summary>
    string? Problem();
}
