using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Profile;

/// <summary>Where the profile code finds the current profile, the quest asset and the shared helpers.</summary>
internal static class ProfileServices
{
    internal static UserData? Player;
    internal static QuestsSO? QuestsData;

    internal static void SetSystemLanguage() { }

    internal static void SetMusicVolume(float volume) { }
    internal static void SetSoundVolume(float volume) { }
    /// <summary>Null gives the cursor back to the system.</summary>
    internal static void ApplyCursor(string? texturePath) { }

    internal static string GetText(string id) => "#" + id + "#";

    /// <summary>Progress analytics: reported nowhere; tests listen here.</summary>
    internal static event Action<string, bool>? ProgressionReported;

    internal static void SimpleProgression(string eventName, bool attribution) => ProgressionReported?.Invoke(eventName, attribution);

    internal static (string Filename, bool Flipped)? GetLevelRow(int row) => null;

    internal static void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>Constants the profile code needs from the frame and board constants.</summary>
internal static class ProfileConsts
{
    internal const string APP_NAME = "Cobbleroam3";
    internal const int APP_VERSION = 1;
    internal const int SETTINGS_STRUCTURE_VERSION = 1;
    internal const string DEFAULT_USER_NAME = "Player";
    internal const int START_POWERUP_COUNT = 1;
    internal const int START_GEMS_COUNT = 0;
    internal const int PUSH_NOTIFICATIONS_COUNT = 8;
    internal const int CASTLES_AMOUNT = 3;
    internal const int FLASH_SALE_AMOUNT = 100;
    internal const float FLASH_SALE_COST = 0.99f;
    internal const int MaxChipsCount = 13;
    internal const int TUTOR_LEVELS_AMOUNT = 15;
    internal const int LEVELS_COUNT = 270;
}
