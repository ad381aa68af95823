using System.Runtime.CompilerServices;
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Profile;

/// <summary>
/// The static game data and the profiles as the application object holds them: made during its
/// initialisation, loaded in its load step (tables first, then the save blob).
/// </summary>
public sealed class ProfileSession : IProfileSession
{
    /// <summary>The session the application object made; null before start-up.</summary>
    public static ProfileSession? Current { get; private set; }

    [WorldReset]
    private static void ResetStatics() => Current = null;

    public GameData GameData { get; }
    public PlayerSettings Settings { get; }

    // The session's own profile set's user (the current profile once it is loaded).
    private UserData Player => Settings.User;

    public ProfileSession()
    {
        GameData = new GameData();
        Settings = new PlayerSettings();
        Current = this;
    }

    // The application object asks its factory for the session; the game assembly installs it as it loads,
    // so every host (desktop, tests, tools) gets the same start-up without wiring it by hand.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => GameManager.ProfileFactory ??= () => new ProfileSession();

    public void LoadStaticData() => GameData.Load();

    public void LoadLocal() => Settings.LoadLocal();

    public void Save(Action<bool>? callback, bool isExitSave, bool force) => Settings.Save(callback, isExitSave, force);

    public float MusicVolume => Player?.MusicVolume ?? 0.5f;
    public float SoundVolume => Player?.SoundVolume ?? 0.5f;
    public int CurrentLevelNumber => Player?.CurrentLevelNumber ?? 1;

    public bool IsLevelWin
    {
        get => Player?.IsLevelWin ?? false;
        set { if (Player != null) Player.IsLevelWin = value; }
    }

    public string LastMatch3Track
    {
        get => Player?.LastMatch3Track ?? "";
        set { if (Player != null) Player.LastMatch3Track = value; }
    }
}
