using System.Globalization;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Board;

namespace Cobbleroam.Mechanics.Treasures;

// Waits for its mechanic: holds its place in the broadcast order and does nothing yet.
public sealed class PortalStrategy : BoardStrategyBase { }
