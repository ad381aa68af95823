namespace Cobbleroam.Frame;

/// <summary>
/// What the application object uses of the static game data and the profiles: loading them, saving, and the
/// current profile's few values that start-up, focus loss and the music read. The profile code supplies it
/// through <see cref="GameManager.ProfileFactory"/>.
/// </summary>
public interface IProfileSession
{
    /// <summary>Reads the static content tables.</summary>
    void LoadStaticData();

    /// <summary>Reads the save blob, or makes a first profile.</summary>
    void LoadLocal();

    void Save(Action<bool>? callback, bool isExitSave, bool force);

    float MusicVolume { get; }
    float SoundVolume { get; }
    int CurrentLevelNumber { get; }
    bool IsLevelWin { get; set; }
    string LastMatch3Track { get; set; }
}
