using Cobbleroam.Engine;
using Cobbleroam.Frame;

using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Castle;

/// <summary>
/// A castle's view on the castle screen, made from that castle's template: carries the castle's upgrade set and
/// hands it to the castle controller when it is made. The picture is the template's own.
/// </summary>
public class RestoreScript : Behaviour
{
    public int CastleId;
    /// <summary>The path of the castle's upgrade set.</summary>
    public string upgradesDataPath = "";
    private CastleUpgradesSO? _upgradesData;

    /// <summary>The outline helper the castle controller hands over (none while outlines are not built).</summary>
    public Behaviour? outlineManager;

    public CastleUpgradesSO? upgradesData
    {
        get => _upgradesData ??= upgradesDataPath.Length > 0 ? CastleUpgradesSO.Load(upgradesDataPath) : null;
        set => _upgradesData = value;
    }

    protected override void Awake()
    {
        var controller = GameManager.InstanceIfExists?.castlesUpgradesController;
        if (controller != null) controller.currentSOData = upgradesData;
    }
}
