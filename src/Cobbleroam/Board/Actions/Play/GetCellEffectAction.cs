/*
 * Shows a chip popping as it disappears, using a copy so that the real chip can be removed
 * meanwhile. The constructor takes the look from the cell, so it must run while the chip is still
 * there; End destroys the copy.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Actions.Play;

/// <summary>A copy of a removed chip that grows and fades out.</summary>
public sealed class GetCellEffectAction : QAction
{
    private float _time;
    private const float EndTime = 0.3f;
    private readonly BoardVisual? _fakeChip;
    private readonly int _flippedScale;

    public GetCellEffectAction(MatchBoard board, Cell cell)
    {
        BoardArea = cell.AreaIndex;
        _flippedScale = cell.FlippedScale.x < 0f ? -1 : 1;
        // Without a chip there is no copy, and the action merely runs out its time.
        if (cell.IsChip() && cell.ChipType != ChipType.AvailableForPlacement)
        {
            _fakeChip = new BoardVisual("ChipFade") { TemplateName = MatchPrefabsCache.ChipTemplateName(cell.ChipType), SortingLayer = "Chips" };
            _fakeChip.SpriteName = cell.ChipObject?.SpriteName;
            _fakeChip.AtlasName = cell.ChipObject?.AtlasName;
            cell.AddChild(_fakeChip);
        }
    }

    public override void Start()
    {
        if (_fakeChip != null) _fakeChip.LocalScale = new Vector3(_flippedScale, 1f, 1f);
    }

    public override void Update(float dt)
    {
        _time += dt;
        var p = Math.Min(1f, _time / EndTime);
        if (_fakeChip != null)
        {
            _fakeChip.Opacity = 1f - p;
            // Halfway, at 0.15 s, the copy is at 1.2 times its size and half opacity; a flipped
            // cell keeps its mirrored x.
            var s = 1f + 0.4f * p;
            _fakeChip.LocalScale = new Vector3(s * _flippedScale, s, 1f);
        }
        if (_time >= 1.01f * EndTime) SetComplete();
    }

    public override void End() => _fakeChip?.Destroy();
}
