using Cobbleroam.Board.Control;

namespace Cobbleroam.Level.Battles;

// Waits for its mechanic: holds its place in the broadcast order and does nothing yet.
public sealed class BattleLevelStrategy : BoardStrategyBase { }
