using System.Globalization;

namespace Cobbleroam.Tools.LevelMaker;

public static partial class LevelMapWriter
{
    /// <summary>
    /// One map being drawn: its layers' grids, the random draw and the first area's free cells. The steps run in
    /// the order <see cref="Write"/> calls them: each draws from the random draw in turn, so the order is the map.
    /// </summary>
    private sealed class Draft
    {
        private readonly LevelDesign _d;
        private readonly int _aw, _ah;
        private readonly bool _gated;
        private readonly Draw _rnd;
        private readonly int _caveArea, _battleArea;

        public readonly int MapW, MapH;
        private readonly Grid _main, _preIce, _blockers, _pieces, _items, _chests, _veins, _portal, _portalBack, _caveEntry, _edges;
        public readonly Grid Gate;
        private readonly List<Grid> _areaGrids;

        // Cells of the first area free for goals and obstacles, the first and last of each column, and those taken.
        private readonly List<(int x, int y)> _free = new();
        private int[] _topOf = Array.Empty<int>(), _bottomOf = Array.Empty<int>();
        private readonly HashSet<(int, int)> _used = new();
        // The shapes of the gem blockers placed, each of which gets its key somewhere on the board.
        private readonly List<int> _gemShapes = new();
        // The rune tiles' cells around each rune rock, and the cells of the lasting obstacles and rune rocks.
        private readonly HashSet<(int, int)> _ring = new();
        private HashSet<(int, int)> _lastingCells = new();
        private string? _gateType;

        public Draft(LevelDesign d)
        {
            _d = d;
            _aw = d.Width;
            _ah = d.Height;
            // A gate is two columns wide, one on each of the areas it stands between: the first area's last column and
            // the column between the areas, so that its lock (drawn on the far column) stays in the first area's view.
            _gated = d.Has("gate") && d.Areas > 1;
            MapW = d.Areas * (_aw + 1) - 1;
            MapH = _ah + 1;
            _rnd = new Draw(d.Level * 7919 + 17);
            _main = new Grid(MapW, MapH);
            _preIce = new Grid(MapW, MapH);
            _blockers = new Grid(MapW, MapH);
            _pieces = new Grid(MapW, MapH);
            _items = new Grid(MapW, MapH);
            _chests = new Grid(MapW, MapH);
            _veins = new Grid(MapW, MapH);
            _portal = new Grid(MapW, MapH);
            _portalBack = new Grid(MapW, MapH);
            _caveEntry = new Grid(MapW, MapH);
            Gate = new Grid(MapW, MapH);
            _edges = new Grid(MapW, MapH);
            _areaGrids = new List<Grid> { _main };
            for (var a = 1; a < d.Areas; a++) _areaGrids.Add(new Grid(MapW, MapH));
            _caveArea = d.Has("cave") ? d.Areas - 1 : -1;
            _battleArea = d.Has("battle") ? (_caveArea == d.Areas - 1 ? d.Areas - 2 : d.Areas - 1) : -1;
        }

        /// <summary>Each area's floor in its shape, the border tiles over its columns, and a cave's dirt.</summary>
        public void LayAreas()
        {
            var mask = ShapeMask(_d.Shape, _aw, _ah);
            for (var a = 0; a < _d.Areas; a++)
            {
                var ox = a * (_aw + 1);
                var g = _areaGrids[a];
                // The battle screen stands beside a battle board: no wider than its room between the panels.
                var w = a == _battleArea ? Math.Min(_aw, MaxBattleWidth) : _aw;
                for (var x = 0; x < w; x++)
                    for (var y = 0; y < _ah; y++)
                    {
                        var areaMask = a == _caveArea || a == _battleArea ? true : mask[x, y];
                        if (!areaMask) continue;
                        g[ox + x, y + 1] = FloorFor(_d.Floor, x, y, _aw, _ah, _rnd);
                    }
                // Border tiles over the top of each column feed it with new chips.
                for (var x = 0; x < w; x++)
                    for (var y = 0; y < _ah; y++)
                        if (g[ox + x, y + 1] != 0) { _edges[ox + x, y] = Edge + (uint)((x + y) % 3); break; }
                if (a == _caveArea)
                {
                    // Dirt over the cave's lower half, spaced so chips still slide in under it, and a full bottom row:
                    // digging takes the view down row by row to the bottom.
                    for (var y = _ah / 2 + 1; y < _ah; y++)
                        for (var x = 1; x < _aw - 1; x++)
                            if ((x + 2 * y) % 4 == 0) _blockers[ox + x, y] = Dirt;
                    for (var x = 0; x < _aw; x++) _blockers[ox + x, _ah] = Dirt;
                }
            }
        }

        /// <summary>
        /// Chests stand in place of the floor, low on the board: their cells feed the columns below them, and the
        /// goals and obstacles are laid out on the cells left.
        /// </summary>
        public void PlaceChests()
        {
            foreach (var e in _d.Mechanics.Where(e => !e.Planned && e.Kind is "chest" or "goldchest"))
                for (var k = 0; k < e.Count; k++)
                {
                    var cx = 2 + (int)(_rnd.Unit() * Math.Max(1, _aw - 4));
                    var cy = _ah - 1 - k * 3;
                    for (var dx = -2; dx <= 2; dx++)
                        for (var dy = -1; dy <= 1; dy++)
                        {
                            int x = Math.Clamp(cx + dx, 0, _aw - 1), y = cy + dy;
                            if (_main[x, y] == 0) continue;
                            _chests[x, y] = dx == 0 && dy == 0 ? (e.Kind == "goldchest" ? ChestGold : ChestSilver) : ChestBody;
                            _main[x, y] = 0;
                        }
                }
        }

        /// <summary>
        /// A portal stands under the middle of the first area's bottom row, its gems (placed by the game) above it;
        /// the second area has the portal that leads back. Their cells are taken from the floor before the goals.
        /// </summary>
        public void PlacePortals()
        {
            if (!_d.Has("portal") || _d.Areas <= 1) return;
            for (var k = 0; k < Math.Max(1, _d.CountOf("portal")); k++)
            {
                var x = (_aw - 1) / 2 - k;
                _portal[x, _ah] = PortalSlot;
                _main[x, _ah] = 0;
            }
            var bx = _aw + 1 + (_aw - 1) / 2;
            _portalBack[bx, _ah] = PortalSlot;
            _areaGrids[1][bx, _ah] = 0;
        }

        /// <summary>
        /// A vein lies across the bottom four rows: its rock (the anchor corner and the middle four columns of the
        /// middle two rows) stands in place of the floor and feeds the cells below it; the other cells of the block
        /// stay playable.
        /// </summary>
        public void PlaceVein()
        {
            if (!_d.Has("vein")) return;
            var vx = (_aw - 6) / 2;
            for (var x = 0; x < 6; x++)
                for (var y = 0; y < 4; y++)
                {
                    var rock = x == 0 && y == 0 || x is >= 1 and <= 4 && y is 1 or 2;
                    _veins[vx + x, _ah - 3 + y] = x == 0 && y == 0 ? VeinAnchor : rock ? VeinRock : VeinBody;
                    if (rock) _main[vx + x, _ah - 3 + y] = 0;
                }
        }

        /// <summary>
        /// The cave entrance is a mouth in the middle of the first area's bottom row, in place of its floor: a tap
        /// reaches it there without a chip standing on it, and nothing lies below for it to starve.
        /// </summary>
        public void PlaceCaveEntry()
        {
            if (!_d.Has("cave")) return;
            _caveEntry[(_aw - 1) / 2, _ah] = CaveEntry;
            _main[(_aw - 1) / 2, _ah] = 0;
        }

        /// <summary>
        /// The gate takes the first area's last column: no goal or obstacle goes there, and no new chip falls into it.
        /// </summary>
        public void KeepGateColumnClear()
        {
            if (!_gated) return;
            for (var y = 0; y <= _ah; y++)
            {
                if (y > 0) _main[_aw - 1, y] = 0;
                _edges[_aw - 1, y] = 0;
            }
        }

        /// <summary>The first area's cells left for goals and obstacles, and each column's first and last.</summary>
        public void FindFreeCells()
        {
            _topOf = new int[_aw];
            _bottomOf = new int[_aw];
            for (var x = 0; x < _aw; x++) { _topOf[x] = -1; _bottomOf[x] = -1; }
            for (var x = 0; x < _aw; x++)
                for (var y = 1; y <= _ah; y++)
                    if (_main[x, y] != 0) { if (_topOf[x] < 0) _topOf[x] = y; _bottomOf[x] = y; _free.Add((x, y)); }
        }

        // The n free cells not taken yet that pass the test, ranked by weight with a random draw added; taken.
        private List<(int x, int y)> Pick(int n, Func<(int x, int y), bool> ok, Func<(int x, int y), double> weight)
        {
            var ranked = _free.Where(p => !_used.Contains(p) && ok(p)).Select(p => (p, key: weight(p) + _rnd.Unit())).ToList();
            ranked.Sort((l, r) => r.key.CompareTo(l.key) != 0 ? r.key.CompareTo(l.key) : l.p.CompareTo(r.p));
            var chosen = ranked.Take(n).Select(t => t.p).ToList();
            foreach (var p in chosen) _used.Add(p);
            return chosen;
        }

        private double Low((int x, int y) p) => (double)p.y / _ah;
        private double Central((int x, int y) p) => 1.0 - Math.Abs(p.x - (_aw - 1) / 2.0) / _aw;
        private bool NotTop((int x, int y) p) => p.y > _topOf[p.x] + 1;
        private bool Bottom((int x, int y) p) => p.y == _bottomOf[p.x];

        /// <summary>Lasting obstacles stand where nothing lies below them: the bottom of a column.</summary>
        public void PlaceLastingObstacles()
        {
            foreach (var e in _d.Obstacles.Where(e => !e.Planned && e.Kind is "bars" or "web" or "ice" or "ice2" or "gem"))
                foreach (var p in Pick(e.Count, Bottom, p => Central(p)))
                {
                    switch (e.Kind)
                    {
                        case "bars": _blockers[p.x, p.y] = Bars; break;
                        case "web": _blockers[p.x, p.y] = Web; break;
                        // Ice sits under the area tile, so the cell keeps a frozen chip.
                        case "ice": _preIce[p.x, p.y] = Ice1; break;
                        case "ice2": _preIce[p.x, p.y] = Ice2; break;
                        case "gem":
                            _blockers[p.x, p.y] = GemBlocker1 + (uint)(p.x % 4);
                            if (!_gemShapes.Contains(p.x % 4)) _gemShapes.Add(p.x % 4);
                            break;
                    }
                }
        }

        /// <summary>
        /// A rune rock lets no chip through until it opens: it stands at the bottom of its column, and its ring of rune
        /// tiles takes the floor of the eight cells around it, so no level tile may lie there.
        /// </summary>
        public void PlaceRuneRocks()
        {
            foreach (var e in _d.Mechanics.Where(e => !e.Planned && e.Kind == "rune"))
                for (var k = 0; k < e.Count; k++)
                foreach (var p in Pick(1, p => Bottom(p) && NotTop(p) && _blockers[p.x, p.y] == 0 && !_ring.Contains(p), Central))
                {
                    _items[p.x, p.y] = Rune;
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dx = -1; dx <= 1; dx++) _ring.Add((p.x + dx, p.y + dy));
                }
            _lastingCells = new HashSet<(int, int)>(_used);
        }

        // A level tile needs room for runs through it: at least three lines of three board cells.
        private int Lines((int x, int y) p)
        {
            bool On(int x, int y) => x >= 0 && x < _aw && y >= 1 && y <= _ah && _main[x, y] != 0 && !_lastingCells.Contains((x, y));
            var n = 0;
            for (var k = -2; k <= 0; k++)
            {
                if (On(p.x + k, p.y) && On(p.x + k + 1, p.y) && On(p.x + k + 2, p.y)) n++;
                if (On(p.x, p.y + k) && On(p.x, p.y + k + 1) && On(p.x, p.y + k + 2)) n++;
            }
            return n;
        }

        /// <summary>
        /// The level tiles, low and central first. Behind a gate lies a third of them, so the level is won only by
        /// opening it; a battle behind its entrance is fought for its own prize and holds none.
        /// </summary>
        public void PlaceLevelTiles()
        {
            var behindGate = _gated && _battleArea != 1 ? _d.Tiles / 3 : 0;
            foreach (var p in Pick(_d.Tiles - behindGate, p => Lines(p) >= 3 && !_ring.Contains(p), p => 0.8 * Low(p) + 0.6 * Central(p)))
                _main[p.x, p.y] = LevelTile;
            if (behindGate > 0) PlaceTilesBehindGate(behindGate);
            _used.Clear();
            foreach (var p in _lastingCells) _used.Add(p);
        }

        private void PlaceTilesBehindGate(int count)
        {
            var second = _areaGrids[1];
            var ox = _aw + 1;
            bool On2(int x, int y) => x >= 0 && x < _aw && y >= 1 && y <= _ah && second[ox + x, y] != 0;
            int Lines2(int x, int y)
            {
                var n = 0;
                for (var k = -2; k <= 0; k++)
                {
                    if (On2(x + k, y) && On2(x + k + 1, y) && On2(x + k + 2, y)) n++;
                    if (On2(x, y + k) && On2(x, y + k + 1) && On2(x, y + k + 2)) n++;
                }
                return n;
            }
            var cells = new List<((int x, int y) p, double key)>();
            for (var x = 0; x < _aw; x++)
                for (var y = 1; y <= _ah; y++)
                    if (On2(x, y) && Lines2(x, y) >= 3) cells.Add(((x, y), 0.8 * Low((x, y)) + 0.6 * Central((x, y)) + _rnd.Unit()));
            cells.Sort((l, r) => r.key.CompareTo(l.key) != 0 ? r.key.CompareTo(l.key) : l.p.CompareTo(r.p));
            foreach (var (p, _) in cells.Take(count)) second[ox + p.x, p.y] = LevelTile;
        }

        // Crates, dirt and chains stop falling chips until they break, so the first fill reaches the cell under one
        // only by a diagonal slide from beside it: keep their neighbours free, and keep them out of the first
        // column, which no chip slides into.
        private bool Stops(int x, int y) => x >= 0 && x < _aw && y >= 0 && y <= _ah && _blockers[x, y] is Crate or Dirt or TopDirt or Chain1 or Chain2;

        private bool Board(int x, int y) =>
            x >= 0 && x < _aw && y >= 1 && y <= _ah && _main[x, y] != 0 && !_lastingCells.Contains((x, y)) && !Stops(x, y);

        private bool Spaced((int x, int y) p)
        {
            if (!NotTop(p)) return false;
            if (p.y == _bottomOf[p.x]) return true;
            if (p.x == 0 || _d.Flipped && p.x == _aw - 1) return false;
            for (var dy = -1; dy <= 1; dy++)
                if (Stops(p.x - 1, p.y + dy) || Stops(p.x + 1, p.y + dy)) return false;
            // A neighbour from the third column on (either way round when the level plays mirrored) slides a chip in under it.
            bool Slides(int x) => Board(x, p.y) && x >= 2 && (!_d.Flipped || _aw - 1 - x >= 2);
            return Slides(p.x - 1) || Slides(p.x + 1);
        }

        /// <summary>Crates, dirt, chains and fog, each where the first fill still reaches the cell under it.</summary>
        public void PlaceBreakableObstacles()
        {
            foreach (var e in _d.Obstacles.Where(e => !e.Planned && e.Kind is "crate" or "dirt" or "topdirt" or "chain" or "chain2" or "fog"))
                for (var k = 0; k < e.Count; k++)
                    foreach (var p in Pick(1, e.Kind == "fog" ? NotTop : Spaced, p => 0.5 * Low(p) + (_main[p.x, p.y] == LevelTile ? 0.4 : 0)))
                        _blockers[p.x, p.y] = e.Kind switch
                        {
                            "crate" => Crate, "dirt" => Dirt, "topdirt" => TopDirt, "chain" => Chain1, "chain2" => Chain2, _ => Fog,
                        };
        }

        /// <summary>Amphoras and bombs high on the board, and the gate between the first two areas.</summary>
        public void PlaceMechanics()
        {
            foreach (var e in _d.Mechanics.Where(e => !e.Planned))
            {
                switch (e.Kind)
                {
                    case "amphora":
                    case "bomb":
                        foreach (var p in Pick(e.Count, p => _blockers[p.x, p.y] == 0, p => 1 - Low(p)))
                            _pieces[p.x, p.y] = e.Kind == "amphora" ? ChipAmphora : ChipBomb;
                        break;
                    case "gate":
                        _gateType = e.Arg.Length > 0 && !char.IsDigit(e.Arg[0]) ? e.Arg : "door";
                        // The gate stands between the first two areas, its left column on the first and its right column on
                        // the second, so it is reached from the first and leads into the second.
                        for (var y = 1; y <= _ah; y++)
                            for (var k = 0; k < 2; k++)
                            {
                                Gate[_aw - 1 + k, y] = ObstacleTiles + (uint)Array.IndexOf(GateTypes, _gateType);
                                (k == 0 ? _main : _areaGrids[Math.Min(1, _d.Areas - 1)])[_aw - 1 + k, y] = Empty;
                            }
                        break;
                }
            }
        }

        /// <summary>The map's layers in file order, each with its properties.</summary>
        public List<(string name, Grid grid, string props)> Layers()
        {
            var layers = new List<(string name, Grid grid, string props)>();
            if (_preIce.Any) layers.Add(("Blockers-0", _preIce, ""));
            layers.Add(("Main", _main, MainProps() + HiddenItemProps(_d)));
            for (var a = 1; a < _d.Areas; a++)
            {
                var props = a == _caveArea ? Prop("boardtype", "cave") : a == _battleArea ? Prop("boardtype", "battle") : "";
                layers.Add(("New-" + a.ToString(CultureInfo.InvariantCulture), _areaGrids[a], props));
            }
            layers.Add(("Blockers", _blockers, ""));
            if (_pieces.Any) layers.Add(("Game Pieces", _pieces, ""));
            if (_items.Any) layers.Add(("Items", _items, ""));
            if (_chests.Any) layers.Add(("TreasureChests", _chests, ""));
            if (_veins.Any) layers.Add(("Resource veins", _veins, ""));
            if (_portal.Any)
            {
                layers.Add(("Portal", _portal, Prop("GemsAreaIndex", "0") + Prop("LinkedAreaIndex", "1")
                                               + Prop("GemsCount", _d.CountOf("portal").ToString(CultureInfo.InvariantCulture))));
                layers.Add(("Portal-1", _portalBack, Prop("GemsAreaIndex", "1") + Prop("LinkedAreaIndex", "0") + Prop("GemsCount", "0")));
            }
            if (_caveEntry.Any)
                layers.Add(("SecretCaveEntry-0", _caveEntry, Prop("LinkedAreaIndex", _caveArea.ToString(CultureInfo.InvariantCulture)) + Prop("EntryAreaIndex", "0")));
            if (Gate.Any) layers.Add(("Obstacle-1", Gate, Prop("unlockaction", PuzzleGates.Contains(_gateType) ? "Puzzle" : "Item")));
            layers.Add(("Edges", _edges, ""));
            return layers;
        }

        // The keys of the gem blockers placed; the gate's tool under the first level tile of the first area, found as
        // that tile is cleared; a cave's treasure map under the next level tile: finding it lights the cave's entrance.
        private string MainProps()
        {
            var mainProps = "";
            foreach (var shape in _gemShapes)
                mainProps += Prop("putgemblockerkey" + (shape + 1).ToString(CultureInfo.InvariantCulture), GemShapes[shape]);
            var tools = new List<string>();
            if (_gateType != null) tools.Add(GateTools[_gateType]);
            if (_d.Has("cave")) tools.Add("treasure_map");
            // A tile under a chain, crate or ice hides nothing: the item needs the bare tile.
            var toolTiles = _free.Where(p => _main[p.x, p.y] == LevelTile && _blockers[p.x, p.y] == 0 && _preIce[p.x, p.y] == 0).Take(tools.Count).ToList();
            for (var k = 0; k < toolTiles.Count; k++)
                mainProps += Prop("putitem[" + toolTiles[k].x.ToString(CultureInfo.InvariantCulture) + "," + toolTiles[k].y.ToString(CultureInfo.InvariantCulture) + "]", tools[k]);
            return mainProps;
        }
    }
}
