using Cobbleroam.Board.Control;

namespace Cobbleroam.Level.Caves;

// Waits for its mechanic: holds its place in the broadcast order and does nothing yet.
public sealed class CaveLevelStrategy : BoardStrategyBase { }
