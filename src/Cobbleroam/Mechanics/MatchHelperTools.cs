/*
 * Pairs insta charger items with the power-ups they charge, and does small jobs for board
 * mechanics: chance draws, a rectangle test and fades. The pair table is read in both directions,
 * and GetNeededInstaCharges goes through it to turn the player's unlocked power-ups into charger
 * items. Random draws come from the engine's shared random, so each call moves its sequence on.
 * The fades start tweens, and the two for canvas groups hand theirs back to the caller.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics;

/// <summary>Small helpers the board mechanics share: insta chargers and power-ups, chances, rectangles and fades.</summary>
public static class MatchHelperTools
{
    /// <summary>
    /// Each item and each power-up stands here once, so a lookup from either side has one answer.
    /// </summary>
    private static readonly (GameData.ItemType insta, GameData.PowerUpType power)[] Chargers =
    {
        (GameData.ItemType.Insta_bomb, GameData.PowerUpType.Bomb),
        (GameData.ItemType.Insta_jump, GameData.PowerUpType.Boots),
        (GameData.ItemType.Insta_lightning, GameData.PowerUpType.Lightning),
        (GameData.ItemType.Insta_tornado, GameData.PowerUpType.Tornado),
        (GameData.ItemType.Insta_morningstar, GameData.PowerUpType.Morningstar),
        (GameData.ItemType.Insta_fire, GameData.PowerUpType.Fire),
    };

    /// <summary>
    /// The draw picks by index, so reordering this list changes what a given seed yields. A new
    /// charger has to be added here as well as to the pair table to be drawn.
    /// </summary>
    private static readonly GameData.ItemType[] RandomChargers =
    {
        GameData.ItemType.Insta_jump, GameData.ItemType.Insta_bomb, GameData.ItemType.Insta_fire,
        GameData.ItemType.Insta_lightning, GameData.ItemType.Insta_morningstar, GameData.ItemType.Insta_tornado,
    };

    public static GameData.PowerUpType GetPowerUpForInsta(GameData.ItemType item)
    {
        // An item with no pair, such as a gem key, falls through to None.
        foreach (var (insta, power) in Chargers) if (insta == item) return power;
        return GameData.PowerUpType.None;
    }

    public static GameData.ItemType GetInstaForPowerUp(GameData.PowerUpType powerUp)
    {
        foreach (var (insta, power) in Chargers) if (power == powerUp) return insta;
        return GameData.ItemType.None;
    }

    /// <summary>
    /// The upper bound is left out, so six entries give indexes 0 to 5.
    /// </summary>
    public static GameData.ItemType GetRandomInstaCharger() => RandomChargers[Engine.Random.Range(0, RandomChargers.Length)];

    /// <summary>The chargers of the unlocked power-ups the player has two or fewer of.</summary>
    public static List<GameData.ItemType> GetNeededInstaCharges(UserData profile)
    {
        var list = new List<GameData.ItemType>();
        foreach (var (power, state) in profile.PowerUpsState)
        {
            // A negative state means locked. A power-up with no counter entry counts as zero held,
            // so it is listed; two held is still listed, three is not.
            if (state < 0) continue;
            var have = profile.PowerUpCounter.TryGetValue(power, out var n) ? n : 0;
            if (have <= 2) list.Add(GetInstaForPowerUp(power));
        }
        return list;
    }

    /// <summary>
    /// A profile with no power-up states gives false.
    /// </summary>
    public static bool IsAnyPowerupUnlocked(UserData profile) => profile.PowerUpsState.Values.Any(s => s >= 0);

    /// <summary>True with the given percent chance. Draws from the engine's seeded random, so headless runs repeat.</summary>
    public static bool GetChance(int percent) => Engine.Random.value < percent / 100f;

    /// <summary>
    /// All four edges count as inside.
    /// </summary>
    public static bool IsPointInRect(BoardPos p, float minX, float minY, float maxX, float maxY) =>
        minX <= p.x && p.x <= maxX && minY <= p.y && p.y <= maxY;

    /// <summary>
    /// Starts from the group's present alpha, so a fade begun halfway through another goes on
    /// without a jump.
    /// </summary>
    public static Tween FadeInCanvasGroup(CanvasGroup group, float time) =>
        Tweens.Value(group, group.alpha, 1f, time, a => group.alpha = a);

    public static Tween FadeOutCanvasGroup(CanvasGroup group, float time) =>
        Tweens.Value(group, group.alpha, 0f, time, a => group.alpha = a);

    /// <summary>Fades an object's own picture and then each child's, a parent before its children.</summary>
    public static void FadeAlphaRecursive(GameObject obj, float alpha, float time)
    {
        // The colour is read again at each step, so a tint changed during the fade is kept and
        // only alpha is driven.
        if (obj.GetComponent<Graphic>() is { } g)
            Tweens.Value(g, g.color.a, alpha, time, a => g.color = new Color(g.color.r, g.color.g, g.color.b, a));
        for (var i = 0; i < obj.transform.childCount; i++) FadeAlphaRecursive(obj.transform.GetChild(i).gameObject, alpha, time);
    }
}
