/*
 * Builds a board's set of behaviours: one static method creates each strategy and hands it to the
 * given MatchBoard through AddBoardStrategy. Nothing is kept here, so a call makes new instances,
 * and state such as shine timers or a remembered chip kind lives in the strategies themselves. The
 * order of the calls matters, because the board's broadcasts reach the strategies in that order.
 */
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
using Cobbleroam.Level;
using Cobbleroam.Level.Battles;
using Cobbleroam.Level.Caves;
using Cobbleroam.Mechanics.Items;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Mechanics.Treasures;

namespace Cobbleroam.Board.Strategies;

/// <summary>The twenty board strategies in the order every broadcast walks them.</summary>
public static class BoardStrategyRegistry
{
    /// <summary>
    /// The optional arguments are only forwarded, and a null object goes through as null. The
    /// reloaded flag goes to both the background and the start/end sequence.
    /// </summary>
    public static void RegisterAll(MatchBoard board, object? boardObject = null, object? boardBackgroundObject = null, bool reloaded = false)
    {
        board.AddBoardStrategy(new ItemInRockStrategy());
        board.AddBoardStrategy(new SaveLoadStrategy());
        board.AddBoardStrategy(new CrateStrategy());
        board.AddBoardStrategy(new FogStrategy());
        board.AddBoardStrategy(new StatisticStrategy());
        board.AddBoardStrategy(new BackgroundStrategy(boardBackgroundObject, reloaded));
        board.AddBoardStrategy(new ObstaclesStrategy(boardObject));
        board.AddBoardStrategy(new PortalStrategy());
        // Stands ahead of EffectsStrategy, so on BVT_TileGet the minimap event goes out before the
        // shine list drops the tile.
        board.AddBoardStrategy(new SignalsStrategy());
        board.AddBoardStrategy(new TreasureChestStrategy());
        board.AddBoardStrategy(new ResourcesStrategy());
        board.AddBoardStrategy(new ResourceVeinStrategy());
        board.AddBoardStrategy(new PowerUpStrategy());
        board.AddBoardStrategy(new StartEndSequenceStrategy(reloaded));
        board.AddBoardStrategy(new EffectsStrategy());
        board.AddBoardStrategy(new BoardItemsStrategy());
        board.AddBoardStrategy(new CaveLevelStrategy());
        board.AddBoardStrategy(new SecretCaveEntranceStrategy());
        board.AddBoardStrategy(new BattleLevelStrategy());
        board.AddBoardStrategy(new GemBlockerStrategy());
    }
}
