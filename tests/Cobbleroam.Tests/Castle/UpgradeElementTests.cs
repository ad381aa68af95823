/*
 * Builds upgrade elements from generated piece lists and checks the game objects that come out:
 * their order, name, scale and whether they are active. Effects are checked through the world's
 * log, since a request for a template that cannot be found leaves a line there. Each test opens
 * its own world scope before it makes an object.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Tests.Castle;

/// <summary>How an upgrade element lays out its pieces: draw orders, scales, and which decay data starts effects.</summary>
public class UpgradeElementTests
{
    /// <summary>
    /// The zero defaults stand for a piece with no scale and no order of its own, which the element
    /// replaces with unit scale and a running order.
    /// </summary>
    private static List<CastleUpgradeItemData> Pieces(int n, Vector2 scale = default, int order = 0) =>
        Enumerable.Range(0, n).Select(i => new CastleUpgradeItemData { position = new Vector2(i, 0), localScale = scale, sortingOrder = order }).ToList();

    private static UpgradeElement Element() => new GameObject("element").AddComponent<UpgradeElement>();

    private static int Order(GameObject piece) => piece.GetComponent<SpriteRenderer>()!.sortingOrder;

    [Fact]
    public void Pieces_without_an_order_take_running_orders_start_pieces_first()
    {
        using var _ = new WorldScope();
        var e = Element();
        e.CreateElements(Pieces(2), Pieces(3), ZoneTypes.Towers, 40);
        Assert.Equal(new[] { 40, 41 }, e.startUpgradeSprites.Select(Order));
        Assert.Equal(new[] { 42, 43, 44 }, e.finishUpgradeSprites.Select(Order));
        Assert.All(e.startUpgradeSprites, p => Assert.True(p.activeSelf));
        Assert.All(e.finishUpgradeSprites, p => Assert.False(p.activeSelf));
        Assert.Equal(new[] { "start_upgrade_0", "start_upgrade_1" }, e.startUpgradeSprites.Select(p => p.name));
        // An order of its own wins over the running one.
        var f = Element();
        // The piece with order 7 still uses up a place in the run: the next one gets 41, not 40.
        f.CreateElements(Pieces(1, order: 7), Pieces(1), ZoneTypes.Towers, 40);
        Assert.Equal(7, Order(f.startUpgradeSprites[0]));
        Assert.Equal(41, Order(f.finishUpgradeSprites[0]));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.5f, 2f, 0.5f, 2f)]
    public void A_piece_without_a_scale_is_drawn_at_unit_scale(float x, float y, float sx, float sy)
    {
        using var _ = new WorldScope();
        var e = Element();
        // This overload takes a single list, and its pieces land in finishUpgradeSprites under
        // names that start with single_upgrade.
        e.CreateElements(Pieces(1, new Vector2(x, y)), ZoneTypes.Towers, true, 10, null, true);
        var s = e.finishUpgradeSprites[0].transform.localScale;
        Assert.Equal((sx, sy, 1f), (s.x, s.y, s.z));
        Assert.Equal("single_upgrade_0", e.finishUpgradeSprites[0].name);
    }

    [Fact]
    public void Decay_data_with_only_a_single_fire_starts_nothing_and_no_zone_starts_nothing()
    {
        using var world = new WorldScope();
        var player = new UserData();
        var record = new CastleData();
        record._zonesState.Add(ZoneTypes.Towers, 30);
        player.CastlesData = new List<CastleData> { record };
        // The zone's state of 30 reaches the element through this static player, so it has to be
        // set before the elements are created.
        Cobbleroam.Frame.GameManager.Player = player;
        // No template cache here: an effect that is asked for logs its template as missing.
        bool Asked(string template) => world.Log.Any(l => l.text.EndsWith("name " + template, StringComparison.Ordinal));
        Element().CreateElements(Pieces(1), ZoneTypes.Towers, true, 10, new DerelictData { singleFireEffectNeed = true }, true);
        // The log keeps growing through the test, so the checks for absence must come before the
        // last element, which asks for both templates.
        Assert.False(Asked("Fire"));
        Element().CreateElements(Pieces(1), ZoneTypes.None, true, 10, new DerelictData { fireEffectNeed = true, smokeEffectNeed = true }, true);
        Assert.False(Asked("Fire") || Asked("SmokeEffect"));
        // An element built from no pieces keeps every decay flag off.
        var empty = Element();
        empty.CreateElements(new List<CastleUpgradeItemData>(), ZoneTypes.Towers, true, 10, new DerelictData { fireEffectNeed = true }, true);
        Assert.False(empty.NeedFire);
        Assert.False(Asked("Fire"));
        // With smoke in the data as well, the zone's band (30: rubble, smoke and a single flame) is asked for.
        Element().CreateElements(Pieces(1), ZoneTypes.Towers, true, 10, new DerelictData { singleFireEffectNeed = true, smokeEffectNeed = true }, true);
        Assert.True(Asked("SmokeEffect"));
        Assert.True(Asked("Fire"));
    }

}
