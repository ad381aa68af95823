using Cobbleroam.Engine;

namespace Cobbleroam.Shop;

/// <summary>
/// The game has no advert service. Every offer window that would play a video keeps its watch button in its
/// layout for a service that might come, and hides it here, so no button promises something that never happens.
/// </summary>
public static class Adverts
{
    /// <summary>Whether a video can be played; never, in this game.</summary>
    public static bool Available => false;

    /// <summary>Hides a window's watch button while no advert service exists.</summary>
    public static void HideWatchButton(Component? button)
    {
        if (button != null && !Available) button.gameObject.SetActive(false);
    }
}
