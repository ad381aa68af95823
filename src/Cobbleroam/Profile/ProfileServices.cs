using Cobbleroam.Board;
using Cobbleroam.Frame;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Profile;

/// <summary>Where the profile code finds the quest asset, the tables and the shared helpers.</summary>
internal static class ProfileServices
{
    internal static QuestsSO? QuestsData;
    internal static GameData? GameData;

    [WorldReset]
    private static void ResetStatics()
    {
        QuestsData = null;
        GameData = null;
    }

    internal static void SetSystemLanguage() => Localer.SetSystemLanguage();

    internal static void SetMusicVolume(float volume) => MusicManager.setMusicVolume(volume, 0);
    internal static void SetSoundVolume(float volume) => MusicManager.setSoundVolume(volume);
    /// <summary>
    /// Makes the packaged picture at the path the mouse cursor, drawn by the engine with its hot spot at the
    /// picture's top-left. Null, or a path with no picture, gives the cursor back to the system.
    /// </summary>
    internal static void ApplyCursor(string? texturePath)
    {
        if (texturePath == null)
        {
            Cursor.SetCursor((Sprite?)null, Vector2.zero, CursorMode.Auto);
            return;
        }
        var picture = Resources.Load<Sprite>(texturePath);
        Cursor.SetCursor(picture, Vector2.zero, CursorMode.ForceSoftware);
    }

    internal static string GetText(string id) => Localer.GetText(id);

    /// <summary>Progress analytics: handed to the analytics sink, which keeps nothing; tests listen here.</summary>
    [KeptOverWorldReset("listeners take themselves off, as on the event bus")]
    internal static event Action<string, bool>? ProgressionReported;

    internal static void SimpleProgression(string eventName, bool attribution)
    {
        global::Cobbleroam.Stats.TolvaneAnalyticsWrapper.SimpleProgression(eventName, attribution);
        ProgressionReported?.Invoke(eventName, attribution);
    }

    /// <summary>Analytics marks given to the profile's hook, which keeps nothing; tests listen here.</summary>
    [KeptOverWorldReset("listeners take themselves off, as on the event bus")]
    internal static event Action<global::Cobbleroam.Stats.AnalyticsEvent>? AnalyticsMarked;

    internal static void MarkAnalytics(global::Cobbleroam.Stats.AnalyticsEvent mark) => AnalyticsMarked?.Invoke(mark);

    /// <summary>A row of the loaded level table; null (logged by the table) when there is none.</summary>
    internal static (string Filename, bool Flipped)? GetLevelRow(int row)
    {
        var table = GameData?.LevelsData;
        if (table == null)
        {
            Cobbleroam.Engine.Debug.LogError("The level table is not loaded; no level " + row);
            return null;
        }
        var r = table.GetRow(row);
        return r == null ? null : (r.Filename, r.Flipped);
    }

    internal static void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
