using System.Collections;
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Shop.Donkey;

/// <summary>
/// The donkey's line in the end-of-level statistic window: the two bars as they were before the level end, and the
/// bonus gold each one earned, counted up from zero.
/// </summary>
public class DonkeyRewardScript : Behaviour
{
    public Text? _foodRewardCount, _healthRewardCount, _foodRewardDescription, _healthRewardDescription;
    public int foodGold, healthGold;

    /// <summary>The bonus: half the level's gold, once weighted by food and once by health (whole-number steps).</summary>
    public static (int food, int health) Parts(int food, int health, int match3Gold)
    {
        var half = match3Gold / 2;
        return (food * half / 100, health * half / 100);
    }

    public int CreateReward(int food, int health, Board.MatchLevelData data)
    {
        (foodGold, healthGold) = Parts(food, health, data.Match3Gold);
        return foodGold + healthGold;
    }

    /// <summary>
    /// Shows the bars as they were before the level end lowered them (the booking kept them) and the bonus they
    /// earned; the line hides while the donkey is locked.
    /// </summary>
    public void Prepare(bool shown, int food, int health, Board.MatchLevelData data)
    {
        gameObject.SetActive(shown);
        if (!shown) return;
        var inv = CultureInfo.InvariantCulture;
        if (_foodRewardDescription != null) _foodRewardDescription.text = Localer.GetText("Hunger") + " (" + food.ToString(inv) + "%)";
        if (_healthRewardDescription != null) _healthRewardDescription.text = Localer.GetText("Stamina") + " (" + health.ToString(inv) + "%)";
        if (_foodRewardCount != null) _foodRewardCount.text = "0";
        if (_healthRewardCount != null) _healthRewardCount.text = "0";
        CreateReward(food, health, data);
    }

    /// <summary>Counts both parts up from zero over a second; the food counter ticks every five.</summary>
    public void ShowReward()
    {
        if (!isActiveAndEnabled) return;
        StartCoroutine(Count(_foodRewardCount, foodGold, true));
        StartCoroutine(Count(_healthRewardCount, healthGold, false));
    }

    private static IEnumerator Count(Text? text, int to, bool sound)
    {
        if (text == null) yield break;
        if (to < 1) { text.text = "0"; yield break; }
        var t = 0f;
        var lastFive = 0;
        while (t < 1f)
        {
            t += Time.deltaTime;
            var v = (int)(to * MathF.Min(t, 1f));
            text.text = v.ToString(CultureInfo.InvariantCulture);
            if (sound && v / 5 > lastFive) { lastFive = v / 5; MusicManager.playSound("level_summary_counting"); }
            yield return null;
        }
        text.text = to.ToString(CultureInfo.InvariantCulture);
    }
}
