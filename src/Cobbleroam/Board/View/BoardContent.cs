using Cobbleroam.Engine.Content;

namespace Cobbleroam.Board.View;

/// <summary>Builds the board template cache from the templates under "Prefabs/Board" and the board art.</summary>
public static class BoardContent
{
    public const string TemplateFolder = "Prefabs/Board";

    /// <summary>Effects the board names by their full resource path ("Prefabs/Match3/Board/Effects/Unlock_1_particle").</summary>
    public const string EffectFolder = "Prefabs/Match3/Board/Effects";

    /// <summary>A bare name lives in the board folder; a name with a path is already a resource path.</summary>
    public static string TemplatePath(string templateName) =>
        templateName.Contains('/') ? templateName : TemplateFolder + "/" + templateName;

    /// <summary>The power-ups' board effects, named as the power-ups ask for them.</summary>
    public static readonly IReadOnlySet<string> PowerUpEffects =
        new HashSet<string>(StringComparer.Ordinal) { "Bomb", "Lightning", "WindPowerup", "FireAnimation", "CellHighlighter" };

    /// <summary>Board effects of the treasures, named as their mechanics ask for them.</summary>
    public static readonly IReadOnlySet<string> MechanicEffects = new HashSet<string>(StringComparer.Ordinal) { "Arrow_fall", "VeinFlyingParticle", "VeinDepleted", "CaveEffectLocked", "CaveEffectUnlocked" };

    /// <summary>Board effects of the older tutorials (the forced power-up target's outline).</summary>
    public static readonly IReadOnlySet<string> GuidanceEffects = new HashSet<string>(StringComparer.Ordinal) { "BaseTile_tutor_8_outlinr" };

    /// <summary>The designer list as the content holds it: templates sorted into the cache's kinds by name.</summary>
    public static MatchPrefabsCacheSO Describe(BoardArt art)
    {
        var names = Resources.List(TemplateFolder).Select(p => p[(p.LastIndexOf('/') + 1)..])
            .Distinct(StringComparer.Ordinal).OrderBy(n => n, StringComparer.Ordinal).ToList();
        bool Chip(string n) => n.StartsWith("Chip_", StringComparison.Ordinal) || n.StartsWith("UIChip_", StringComparison.Ordinal);
        bool Tile(string n) => n.StartsWith("BaseTile", StringComparison.Ordinal) || n.StartsWith("IceTile_", StringComparison.Ordinal)
            || n.StartsWith("ChainTile_", StringComparison.Ordinal);
        bool Background(string n) => n.StartsWith("Background_", StringComparison.Ordinal) || n.StartsWith("back_", StringComparison.Ordinal);
        bool Effect(string n) => n.EndsWith("_outline", StringComparison.Ordinal) || n.EndsWith("_anim", StringComparison.Ordinal)
            || n.EndsWith("Effect", StringComparison.Ordinal) || n.StartsWith("ChipExplosion_", StringComparison.Ordinal)
            || n.EndsWith("_particle", StringComparison.Ordinal) || n.EndsWith("_particles", StringComparison.Ordinal) || PowerUpEffects.Contains(n)
            || MechanicEffects.Contains(n) || GuidanceEffects.Contains(n);
        return new MatchPrefabsCacheSO
        {
            Chips = names.Where(Chip).ToArray(),
            Tiles = names.Where(n => !Chip(n) && Tile(n) && !Effect(n)).ToArray(),
            Backgrounds = names.Where(Background).ToArray(),
            Animations = names.Where(Effect).ToArray(),
            Prefabs = names.Where(n => !Chip(n) && !Tile(n) && !Background(n) && !Effect(n))
                .Concat(Resources.List(EffectFolder).Distinct(StringComparer.Ordinal).OrderBy(n => n, StringComparer.Ordinal)).ToArray(),
            Sprites = art.SpriteNames.OrderBy(n => n, StringComparer.Ordinal).ToArray(),
            Atlases = art.TileAtlases.ToArray(),
        };
    }

    public static MatchPrefabsCache CreatePrefabsCache(BoardArt art) => new(Describe(art));
}
