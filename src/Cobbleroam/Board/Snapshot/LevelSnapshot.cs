namespace Cobbleroam.Board.Snapshot;

/// <summary>The saved state of a level in progress.</summary>
[Serializable]
public class LevelSnapshot : SavedLevelData
{
}
