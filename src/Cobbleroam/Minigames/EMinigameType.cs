namespace Cobbleroam.Minigames;

/// <summary>The puzzle kinds; the value indexes every per-kind list (levels, templates, the profile's progress).</summary>
public enum EMinigameType { None = -1, Pipes = 0, Difference = 1, Gears = 2, InvisiblePainting = 3, Spellcasting = 4 }
