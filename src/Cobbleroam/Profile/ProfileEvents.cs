namespace Cobbleroam.Profile;

/// <summary>The currency notifications the profile raises on the event bus.</summary>
internal static class ProfileEvents
{
    internal static void ResourceCollectedInMatch3(int levelGold, bool force) { }
    internal static void ResourceCollectedGlobal(bool force) { }
    internal static void GemsCountChanged() { }
    internal static void SoundVolumeChanged() { }
}
