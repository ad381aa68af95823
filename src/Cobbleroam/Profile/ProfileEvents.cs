/*
 * Packs each notification's values into an EventData under string keys and hands it to
 * EventManager; the sound volume one carries no data.
 */
using Cobbleroam.Frame;

namespace Cobbleroam.Profile;

/// <summary>The currency and volume notifications the profile raises on the event bus.</summary>
internal static class ProfileEvents
{
    internal static void ResourceCollectedInMatch3(int levelGold, bool force)
    {
        var data = new EventData("OnResourceCollectedInMatch3Event");
        data.Data["type"] = "Gold";
        data.Data["amount"] = levelGold;
        // The key exists only when force is true, so a listener has to allow for its absence.
        if (force) data.Data["force"] = true;
        EventManager.CallOnResourceCollectedInMatch3Event(data);
    }

    internal static void ResourceCollectedGlobal(bool force)
    {
        var data = new EventData("OnResourceCollectedGlobalEvent");
        data.Data["type"] = "Gold";
        if (force) data.Data["force"] = true;
        EventManager.CallOnResourceCollectedGlobalEvent(data);
    }

    internal static void GemsCountChanged() => EventManager.CallOnGemsCountChangedEvent(new EventData("OnGemsCountChangedEvent"));

    /// <summary>
    /// PlayerSettings.SetSoundVolume stores the volume before calling this, so a listener reading
    /// the profile finds the new value.
    /// </summary>
    internal static void SoundVolumeChanged() => EventManager.CallOnSoundVolumeChangedEvent();
}
