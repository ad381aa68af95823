using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Mechanics.PowerUps;

namespace Cobbleroam.Guidance.Legacy;

/// <summary>An invisible tip: the next power-up use is limited to the given cells, and the first of them is outlined.</summary>
public class ForcePowerupTutorial : BaseTutorial
{
    public List<Cell> forcedCells = new();
    public Cell? cellWithSelection;
    public BoardVisual? effect;

    /// <summary>Makes the outline on a cell; set by the manager from the board's effect cache.</summary>
    public Func<Cell, BoardVisual?>? MakeEffect;

    public override void Show()
    {
        base.Show();
        if (forcedCells.Count == 0) { Debug.LogWarning("ForcePowerupTutorial: no cells to force"); return; }
        PowerUpsBase.forcedCells.AddRange(forcedCells);
        cellWithSelection = forcedCells[0];
        effect = MakeEffect?.Invoke(cellWithSelection) ?? MatchPrefabsCache.NamesOnly.InstantiateBoardEffect(TutorialManager.ForcedCellEffect, cellWithSelection.Root);
    }

    public override void Hide()
    {
        if (effect == null) return;
        effect.Destroy();
        effect = null;
        PowerUpsBase.forcedCells.Clear();
        NextTutorial?.Invoke();
    }
}
