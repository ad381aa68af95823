namespace Cobbleroam.Profile;

/// <summary>
/// Playing a won level again from its end window. The profile's level goes back by one for the replay, so every
/// rule of that level holds, but nothing the replay earns is kept: its end books nothing, the items found on its
/// board go again when it ends, and the save never holds it - a quit at any moment leaves the profile as the won
/// level left it. A replay lasts until its end window opens or the player leaves the level screen.
/// </summary>
public partial class UserData
{
    [NonSerialized] private int _replayReturnLevel;
    [NonSerialized] private DictInventoryItems? _replayFinds;

    /// <summary>A won level is being played again.</summary>
    public bool IsReplaying => _replayReturnLevel > 0;

    /// <summary>Goes back to the level just won; false when there is none (level 1) or a replay already runs.</summary>
    public bool StartReplay()
    {
        if (IsReplaying || CurrentLevelNumber < 2) return false;
        _replayReturnLevel = CurrentLevelNumber;
        _replayFinds = new DictInventoryItems();
        CurrentLevelNumber -= 1;
        ClearSavedLevel();
        return true;
    }

    /// <summary>Back to the level the profile had reached; the replay's finds and its running level go.</summary>
    public void EndReplay()
    {
        if (!IsReplaying) return;
        CurrentLevelNumber = _replayReturnLevel;
        _replayReturnLevel = 0;
        InventoryItems = WithoutReplayFinds();
        _replayFinds = null;
        ClearSavedLevel();
    }

    private void NoteReplayFind(GameData.ItemType type, int count)
    {
        // A replay always has its finds' table; the null test only tells the compiler so.
        if (!IsReplaying || count <= 0 || _replayFinds == null) return;
        _replayFinds.TryGetValue(type, out var had);
        _replayFinds[type] = had + count;
    }

    private DictInventoryItems WithoutReplayFinds()
    {
        var left = new DictInventoryItems();
        if (InventoryItems == null) return left;
        foreach (var (item, count) in InventoryItems)
        {
            var found = _replayFinds != null && _replayFinds.TryGetValue(item, out var n) ? n : 0;
            left[item] = Math.Max(0, count - found);
        }
        return left;
    }

    /// <summary>Runs <paramref name="write"/> with the profile as it stands outside a replay (what a save must hold).</summary>
    public T AsSaved<T>(Func<T> write)
    {
        if (!IsReplaying) return write();
        var (level, saved, savedData, flipped, items) = (CurrentLevelNumber, SavedLevel, SavedLevelData, FlippedLevel, InventoryItems);
        CurrentLevelNumber = _replayReturnLevel;
        SavedLevel = -1;
        SavedLevelData = null;
        FlippedLevel = false;
        InventoryItems = WithoutReplayFinds();
        try { return write(); }
        finally { (CurrentLevelNumber, SavedLevel, SavedLevelData, FlippedLevel, InventoryItems) = (level, saved, savedData, flipped, items); }
    }
}
