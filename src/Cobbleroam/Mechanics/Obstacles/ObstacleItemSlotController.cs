using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>One slot of the obstacle items dock: the item's icon and, from two on, a counter badge.</summary>
public class ObstacleItemSlotController : Behaviour
{
    public Image? Icon;
    public Text? CounterText;
    public GameObject? Counter;

    public void SetCount(int count)
    {
        if (count < 2)
        {
            Counter?.SetActive(false);
            return;
        }
        if (CounterText != null) CounterText.text = count.ToString(CultureInfo.InvariantCulture);
        Counter?.SetActive(true);
    }
}
