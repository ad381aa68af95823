using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Profile;

namespace Cobbleroam.Board;

/// <summary>A few board pieces built on top of the template cache.</summary>
public static class MatchAnimFabrik
{
    public const string BigTextConfirmPath = "Prefabs/UI/match_3_main_menu/BigTextConfirm";

    /// <summary>An item's picture, placed on its parent.</summary>
    public static BoardVisual InstantiateInventoryItem(MatchPrefabsCache cache, GameData.ItemType item, BoardVisual? parent)
    {
        var v = new BoardVisual("Item:" + GameData.GetStringFromInventoryItem(item))
        {
            SpriteName = cache.GetSprite(item.ToString()),
            LocalPosition = default,
        };
        parent?.AddChild(v);
        return v;
    }

    /// <summary>The picture of an item held in a rune rock, from the cells atlas.</summary>
    public static BoardVisual InstantiateRockItem(string itemName, BoardVisual? parent)
    {
        var v = new BoardVisual("Rock: " + itemName) { AtlasName = MatchConsts.CellsAtlas, SpriteName = itemName };
        parent?.AddChild(v);
        return v;
    }

    /// <summary>
    /// The sprite of a chip kind: regular kinds carry the player's upgrade level of that chip
    /// (<paramref name="chipUpgrade"/> as stored, 0 for none). Null when the chips atlas or the sprite is not held.
    /// </summary>
    public static string? GetChipSprite(MatchPrefabsCache cache, ChipType chipType, int chipUpgrade)
    {
        var name = (int)chipType <= MatchConsts.MaxChipsCount
            ? "chip_" + ((int)chipType).ToString(CultureInfo.InvariantCulture) + "_" + (chipUpgrade + 1).ToString(CultureInfo.InvariantCulture)
            : "chip_" + ((int)chipType).ToString(CultureInfo.InvariantCulture);
        if (cache.IsNamesOnly) return name;
        return cache.CreateSpriteFromAtlas(MatchConsts.ChipsAtlas, name);
    }

    /// <summary>The battle screen's big confirmation text, or an empty object (logged) when it is missing.</summary>
    public static BoardVisual InstantiateObjectWithName(MatchPrefabsCache cache, string name, BoardVisual? parent)
    {
        if (cache.HasTemplate(BigTextConfirmPath)) return cache.InstantiateObjectWithName(BigTextConfirmPath, parent);
        if (cache.HasTemplate(name)) return cache.InstantiateObjectWithName(name, parent);
        Debug.LogError("Prefab - " + name + " is not in PrefabsCache list or Resources folder!!!!!");
        return new BoardVisual(name);
    }
}
