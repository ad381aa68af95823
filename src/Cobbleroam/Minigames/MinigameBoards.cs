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

    [KeptOverWorldReset("the level lists are content: read once, never changed")]
    private static readonly Dictionary<EMinigameType, object> Lists = new();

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

    /// <summary>The level list of a kind, read from its data file on first use; a missing or broken file is an empty list.</summary>
    public static IReadOnlyList<T> Levels<T>(EMinigameType type)
    {
        lock (Lists)
        {
            if (Lists.TryGetValue(type, out var cached)) return (List<T>)cached;
            var list = new List<T>();
            var text = HasBoard(type) ? Resources.LoadText(LevelsFolder + type)?.text : null;
            if (text != null)
            {
                try { list = JsonSerializer.Deserialize<List<T>>(text, Json) ?? list; }
                catch (JsonException e) { Debug.LogError("Minigame levels " + type + ": " + e.Message); }
            }
            Lists[type] = list;
            return list;
        }
    }
}
