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
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Board;

namespace Cobbleroam.Level.Battles;

// Waits for its mechanic: holds its place in the broadcast order and does nothing yet.
public sealed class BattleLevelStrategy : BoardStrategyBase { }
