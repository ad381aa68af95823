using Cobbleroam.Board;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>One particle effect of an obstacle, from the obstacle table.</summary>
public readonly record struct ObstaclesParticlesData(string Name, float X, float Y, bool Locked, bool Unlocked, float Xf, float Yf);

/// <summary>
/// One obstacle of the level being played: the art cells that keep an area closed, how it is opened and its state.
/// Kept in the level record's obstacle table under <see cref="Id"/>.
/// </summary>
public sealed class ObstacleUnlockingData : ISavedObstacle
{
    public const string ItemRequirement = "Item";
    public const string PuzzleRequirement = "Puzzle";
    public const string PortalType = "portal";
    public const string LiansType = "lians";

    public int Id = -1;
    public int UnlockedFromArea = -1;
    public bool Flipped;
    public string Type = "";
    public string? Item;
    public string Required = ItemRequirement;
    public string? UnlockSound;
    public List<Cell> Cells = new();
    public BoardPos Center;
    public BoardPos CellPosWithType = BoardPos.Zero;
    public bool Unlocked;
    public bool Unlocking;
    /// <summary>The lock drawn on the obstacle; none unless it opens with an item or a puzzle.</summary>
    public BoardVisual? LockedButton;
    /// <summary>Areas the obstacle's closed cells lie in, in the order first met.</summary>
    public List<int> ConnectedAreas = new();
    public bool BlinkingLock;
    public List<ObstaclesParticlesData> ParticlesData = new();
    public bool BlockedByMinigame;

    int ISavedObstacle.Id => Id;
    bool ISavedObstacle.Unlocked => Unlocked;
    bool ISavedObstacle.BlockedByMinigame => BlockedByMinigame;

    public bool IsPortal => Type == PortalType;

    /// <summary>Opened with a tool (and perhaps a puzzle after it): such obstacles carry a lock.</summary>
    public bool HasLock => Required is ItemRequirement or PuzzleRequirement;

    /// <summary>The tool that opens it, as an item.</summary>
    public GameData.ItemType ItemType => string.IsNullOrEmpty(Item) ? GameData.ItemType.None : GameData.GetInventoryItemByString(Item);

    /// <summary>Not a portal, and the player holds its tool.</summary>
    public bool CouldBeUnlocked(UserData profile) => !IsPortal && ItemType != GameData.ItemType.None && profile.GetObstcleItemsCount(ItemType) > 0;

    public void AddConnectedArea(int area)
    {
        if (!ConnectedAreas.Contains(area)) ConnectedAreas.Add(area);
    }
}
