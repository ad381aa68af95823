using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;

namespace Cobbleroam.Rewards;

/// <summary>
/// Reward, item and giver pictures by their bare names: the scene's template cache first, then the reward and quest
/// sets. A missing name answers null quietly; callers log what they could not show.
/// </summary>
public static class RewardArt
{
    private static readonly string[] Sets = { "art/rewards/", "art/rewards/medallions/", "art/quests/items/", "art/quests/givers/", "art/quests/" };

    public static Sprite? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var cached = ProjectCoreHelper.prefabCacheLoader?.GetSprite(name);
        if (cached != null) return cached;
        foreach (var set in Sets)
        {
            var s = ContentSetup.LoadSprite(set + name);
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>The picture, or null with the error a player-facing window reports for a missing one.</summary>
    public static Sprite? FindOrReport(string name)
    {
        var s = Find(name);
        if (s == null) Debug.LogError("Sprite " + name + " is not in prefabs cache");
        return s;
    }
}
