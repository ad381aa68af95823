using Cobbleroam.Board.Control;

namespace Cobbleroam.Mechanics.Treasures;

// Waits for its mechanic: holds its place in the broadcast order and does nothing yet.
public sealed class ResourceVeinStrategy : BoardStrategyBase { }
