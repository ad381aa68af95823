/*
 * Builds the sprites of one castle upgrade and switches between its ruined and finished looks. The
 * CreateElements overloads turn item data into child objects through MakePiece and file them as
 * start or finished pieces, the two lists that the show, hide, build and renderer methods work on.
 * The single-look overload also records the castle's zone states and the wanted effects before it
 * calls StartDerelictEffect, which reads them. From there LookFor turns zone health into a look,
 * CheckZonesHP creates the matching effects and SetTransformsForEffect places them.
 * DerelictController hands a sorting order on to the parts of a rubble effect.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Castle;

/// <summary>
/// One upgrade on the castle picture: its ruined start look, its finished look, or both; plays its build and, on a
/// restored castle, shows the cracks, rubble, smoke and fire its zone's health calls for.
/// </summary>
public class UpgradeElement : Behaviour
{
    /// <summary>The sorting layer the castle's pieces draw on: above the landscape canvas, under the HUD.</summary>
    public const string SORTING_LAYER = "Tiles";
    /// <summary>Decay and build effects draw over every piece of the castle.</summary>
    public const string EFFECTS_LAYER = "TopEffects";
    /// <summary>
    /// Build effects emit for 3 seconds and are destroyed 4 seconds after that, so they last about
    /// 7 seconds in all.
    /// </summary>
    public const float PARTICLES_STOP_TIME = 3f;
    public const float PARTICLES_DESTROY_DELAY = 4f;
    private const float BUILD_POP = 0.92f;

    public List<GameObject> startUpgradeSprites = new();
    public List<GameObject> finishUpgradeSprites = new();
    public List<GameObject> upgradePlayingParticles = new();
    public List<SpriteRenderer> allSprites = new();
    public ZoneTypes zoneType = ZoneTypes.None;
    public RestoreScript? restoreScript;
    public GameObject? crackEffect, derelictEffect, smokeEffect, fireEffect, singlefireEffect;
    /// <summary>
    /// Null when the current castle's index lies outside the player's list; StartDerelictEffect
    /// then makes nothing.
    /// </summary>
    private CastleData.DerelictZones? _zonesState;
    public int CurrentCustle;
    public bool NeedDerelict, NeedSingleFire, NeedFire, NeedSmoke;
    public Vector3 DerelictPosition, SingleFirePosition, FirePosition, SmokePosition;

    /// <summary>Both looks: the start pieces shown, the finished pieces made hidden. No decay effects.</summary>
    public void CreateElements(List<CastleUpgradeItemData> startState, List<CastleUpgradeItemData> finishState, ZoneTypes zone, int spriteOrder)
    {
        zoneType = zone;
        // One counter runs through both lists, so the finished pieces continue after the start
        // pieces: from 10, two start pieces take 10 and 11 and the first finished piece 12, unless
        // the data sets an order.
        int order = spriteOrder;
        for (int i = 0; i < startState.Count; i++)
            startUpgradeSprites.Add(MakePiece("start_upgrade_" + i, startState[i], ref order, true));
        for (int i = 0; i < finishState.Count; i++)
            finishUpgradeSprites.Add(MakePiece("finish_upgrade_" + i, finishState[i], ref order, false));
    }

    /// <summary>One look, shown or hidden, kept as finished or start pieces; starts the zone's decay effects.</summary>
    public void CreateElements(List<CastleUpgradeItemData> singleState, ZoneTypes zone, bool visible, int spriteOrder, DerelictData? derelictData, bool finish)
    {
        zoneType = zone;
        // Cleared first, so that an upgrade without derelict data or without pieces asks for no
        // effects.
        NeedDerelict = NeedSingleFire = NeedFire = NeedSmoke = false;
        var player = GameManager.Player;
        CurrentCustle = player?.CurrentCastle ?? 0;
        var castles = player?.CastlesData;
        _zonesState = castles != null && CurrentCustle >= 0 && CurrentCustle < castles.Count ? castles[CurrentCustle]._zonesState : null;
        int order = spriteOrder;
        for (int i = 0; i < singleState.Count; i++)
        {
            if (derelictData != null) InitDerelictData(derelictData);
            var piece = MakePiece("single_upgrade_" + i, singleState[i], ref order, visible);
            var r = piece.GetComponent<SpriteRenderer>();
            if (r != null) allSprites.Add(r);
            (finish ? finishUpgradeSprites : startUpgradeSprites).Add(piece);
        }
        // One above the last running order: from 10 with three pieces, the effects are given 13.
        StartDerelictEffect(zone, spriteOrder + singleState.Count);
    }

    /// <summary>The finished look made on first use (an upgrade that had no two-look element).</summary>
    public void CreateFinishSprites(CastleUpgradeItemSOData soData)
    {
        var list = soData.finishStateSprite;
        if (list.Count == 0) return;
        // The first piece's order is the base for later pieces that have none of their own.
        int order = list[0].sortingOrder;
        for (int i = 0; i < list.Count; i++)
            finishUpgradeSprites.Add(MakePiece("finish_upgrade_" + i, list[i], ref order, true));
        zoneType = soData.zoneType;
    }

    public void ShowFinishState(CastleUpgradeItemSOData soData)
    {
        foreach (var s in startUpgradeSprites) if (s != null) s.SetActive(false);
        // Finished pieces that already exist are only switched on again; they are built here just
        // when the list is empty.
        if (finishUpgradeSprites.Count > 0)
            foreach (var s in finishUpgradeSprites) { if (s != null) s.SetActive(true); }
        else CreateFinishSprites(soData);
    }

    public void HideElement()
    {
        // Leaves the start pieces as they are, so going back from a shown finished look also takes
        // a call to ShowStartState.
        foreach (var s in finishUpgradeSprites) if (s != null) s.SetActive(false);
    }

    public void ShowStartState()
    {
        foreach (var s in startUpgradeSprites) if (s != null) s.SetActive(true);
    }

    /// <summary>The renderers of the finished pieces (for the outline).</summary>
    public List<SpriteRenderer> FinishRenderers() =>
        finishUpgradeSprites.Where(s => s != null).Select(s => s.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>().ToList();

    /// <summary>The renderers of every piece now shown.</summary>
    public List<SpriteRenderer> ShownRenderers() =>
        startUpgradeSprites.Concat(finishUpgradeSprites).Where(s => s != null && s.activeSelf)
            .Select(s => s.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>().ToList();

    /// <summary>The build: dust shaped like each finished piece, then the ruin taken away.</summary>
    public void StartUpgradeElement(IReadOnlyList<GameObject?> effects)
    {
        upgradePlayingParticles = new List<GameObject>();
        foreach (var p in finishUpgradeSprites)
        {
            if (p == null) continue;
            // The new piece settles into place with a small bounce.
            var full = p.transform.localScale;
            // The full scale is read before this shrink because it is the tween's target: a piece
            // of scale 1 starts at 0.92 and eases back to 1.
            p.transform.localScale = new Vector3(full.x * BUILD_POP, full.y * BUILD_POP, full.z);
            Tweens.Scale(p.transform, full, 0.45f).SetEase(Ease.OutBack);
            var sprite = p.GetComponent<SpriteRenderer>();
            foreach (var e in effects)
            {
                if (e == null) continue;
                var fx = Instantiate(e);
                fx.name = e.name;
                fx.transform.SetParent(p.transform, false);
                fx.transform.localPosition = Vector3.zero;
                fx.transform.localScale = Vector3.one;
                foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true))
                {
                    // A piece without a sprite leaves the effect with its own shape.
                    if (sprite?.sprite != null)
                    {
                        ps.shape.shapeType = ParticleSystemShapeType.Sprite;
                        ps.shape.sprite = sprite.sprite;
                    }
                    // The piece is already shrunk here, so a full scale of 1 reads as 0.92 and is
                    // copied to the shape, while 1.2 reads as 1.104 and is not.
                    if (p.transform.localScale.x < 1f) ps.shape.scale = p.transform.localScale;
                    ps.Play();
                }
                upgradePlayingParticles.Add(fx);
            }
        }
        // Drops the timer of an earlier build, which would otherwise stop these effects before
        // their own time is up.
        CancelInvoke(nameof(DisableUpgradeParticles));
        Invoke(nameof(DisableUpgradeParticles), PARTICLES_STOP_TIME);
        // The ruin cannot come back after this: ShowStartState will find an empty list.
        foreach (var s in startUpgradeSprites) if (s != null) Destroy(s);
        startUpgradeSprites.Clear();
    }

    protected override void OnDestroy()
    {
        // The build tweens are tied to the pieces' transforms, so they are ended here before they
        // can write to destroyed ones.
        foreach (var p in finishUpgradeSprites) if (p != null) Tweens.KillTweensOf(p.transform);
    }

    public void DisableUpgradeParticles()
    {
        foreach (var fx in upgradePlayingParticles)
        {
            if (fx == null) continue;
            // Stopping ends the emission but lets living particles finish, which is what the delay
            // before destruction is for.
            foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true)) ps.Stop();
            Destroy(fx, PARTICLES_DESTROY_DELAY);
        }
        upgradePlayingParticles.Clear();
    }

    public void InitDerelictData(DerelictData d)
    {
        NeedDerelict = d.derelictEffectNeed;
        NeedSingleFire = d.singleFireEffectNeed;
        NeedFire = d.fireEffectNeed;
        NeedSmoke = d.smokeEffectNeed;
        DerelictPosition = d.derelictPosition;
        SingleFirePosition = d.singleFirePosition;
        FirePosition = d.firePosition;
        SmokePosition = d.smokePosition;
    }

    public void StartDerelictEffect(ZoneTypes zone, int localOrder)
    {
        // No effects without zone states for the castle, for an upgrade that belongs to no zone,
        // or for a zone the states do not list.
        if (_zonesState == null || _zonesState.Count < 1 || zone == ZoneTypes.None) return;
        if (!NeedDerelict && !NeedFire && !NeedSmoke) return;
        if (!_zonesState.TryGetValue(zone, out var hp)) return;
        CheckZonesHP(hp);
        // Has to follow the creation, since it places just those effects whose fields are filled.
        SetTransformsForEffect(localOrder);
    }

    /// <summary>Which decay effects a zone's health calls for, by the three bands.</summary>
    public static DecayLook LookFor(int zoneHp) =>
        zoneHp > Consts.ZONE_75_PERCENT ? DecayLook.None
        : zoneHp > Consts.ZONE_50_PERCENT ? DecayLook.Crack
        : zoneHp > Consts.ZONE_25_PERCENT ? DecayLook.RubbleSmokeAndFlame
        : DecayLook.Fire;

    public void CheckZonesHP(int zoneHp)
    {
        // A health equal to a bound falls in the lower band: exactly ZONE_75_PERCENT gives Crack
        // and exactly ZONE_25_PERCENT gives Fire. None has no case, so nothing is made.
        switch (LookFor(zoneHp))
        {
            case DecayLook.Crack:
                CreateCrackEffect();
                break;
            case DecayLook.RubbleSmokeAndFlame:
                CreateDerelictEffect();
                CreateSmokeEffect();
                CreateSingleFireEffect();
                break;
            case DecayLook.Fire:
                CreateFireEffect();
                break;
        }
    }

    public void SetTransformsForEffect(int OrderInLayer)
    {
        // An effect field may be null because the upgrade did not ask for it, the health did not
        // call for it, or its template was not found.
        if (crackEffect != null)
        {
            // Picks one of two fixed angles at even odds.
            crackEffect.transform.localRotationZ = Engine.Random.value < 0.5f ? 65f : -113f;
            crackEffect.transform.localPosition = DerelictPosition + new Vector3(0.1f, 0f, 0f);
        }
        if (derelictEffect != null)
        {
            // Given 13, the rubble is drawn at 18. The other effects get a position here but no
            // order.
            derelictEffect.GetComponent<DerelictController>()?.SetOrderInLayer(OrderInLayer + 5);
            derelictEffect.transform.localPosition = DerelictPosition;
        }
        if (fireEffect != null) fireEffect.transform.localPosition = FirePosition;
        if (smokeEffect != null) smokeEffect.transform.localPosition = SmokePosition;
        if (singlefireEffect != null) singlefireEffect.transform.localPosition = SingleFirePosition;
    }

    public void CreateCrackEffect() { if (NeedDerelict) crackEffect = Effect("Crack_1"); }

    public void CreateDerelictEffect()
    {
        if (!NeedDerelict) return;
        // Castles 0 to 2 each have their own rubble. Another index gives null and quietly makes
        // none, without the error Effect would log.
        var name = CurrentCustle switch { 0 => "DerelictEffect", 1 => "DerelictEffect_1", 2 => "DerelictEffect_2", _ => null };
        if (name != null) derelictEffect = Effect(name);
    }

    public void CreateSmokeEffect() { if (NeedSmoke) smokeEffect = Effect("SmokeEffect"); }
    public void CreateSingleFireEffect() { if (NeedSingleFire) singlefireEffect = Effect("Fire"); }
    /// <summary>
    /// The same template as the single flame, kept in another field so that it is placed at
    /// FirePosition and not at SingleFirePosition.
    /// </summary>
    public void CreateFireEffect() { if (NeedFire) fireEffect = Effect("Fire"); }

    private GameObject? Effect(string name)
    {
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>(name);
        if (template == null)
        {
            Debug.LogError("InstantiateObjectWithName: can't find resourse with name " + name);
            // The caller's field stays null, and SetTransformsForEffect passes over it.
            return null;
        }
        var fx = Instantiate(template, transform, false);
        fx.name = name;
        return fx;
    }

    private GameObject MakePiece(string name, CastleUpgradeItemData data, ref int runningOrder, bool visible)
    {
        var piece = new GameObject(name);
        piece.transform.SetParent(transform, false);
        piece.transform.localPosition = new Vector3(data.position.x, data.position.y, 0f);
        // The z scale is left at 1: the picture is flat.
        var scale = data.localScale;
        // Compares the squared length, so a scale shorter than 0.00001 counts as unset and becomes
        // 1. A stored scale of (0, 0) would otherwise make the piece vanish.
        piece.transform.localScale = scale.x * scale.x + scale.y * scale.y >= 1e-10f ? new Vector3(scale.x, scale.y, 1f) : Vector3.one;
        var r = piece.AddComponent<SpriteRenderer>();
        r.sprite = data.sprite.Length > 0 ? Resources.Load<Sprite>(data.sprite) : null;
        // A piece with no sprite name is simply blank; the error is for a named sprite that does
        // not load. The piece is made in both cases, so the lists keep their length.
        if (r.sprite == null && data.sprite.Length > 0) Debug.LogError("Castle piece sprite '" + data.sprite + "' is missing");
        r.sortingLayerName = SORTING_LAYER;
        // An order of 0 means unset. The counter moves on even when the data's own order is used:
        // from 10, stored orders 0, 7, 0 give 10, 7, 12.
        r.sortingOrder = data.sortingOrder != 0 ? data.sortingOrder : runningOrder;
        runningOrder++;
        if (!visible) piece.SetActive(false);
        return piece;
    }
}

/// <summary>What a zone's health shows on its upgrades.</summary>
public enum DecayLook { None, Crack, RubbleSmokeAndFlame, Fire }

/// <summary>On a rubble effect: draws its particles at the order the upgrade asks for.</summary>
public class DerelictController : Behaviour
{
    public List<ParticleSystem?> allParticles = new();

    public void SetOrderInLayer(int setOrder)
    {
        foreach (var ps in allParticles)
        {
            // A null entry, or a system without a renderer, is passed over.
            var r = ps?.GetComponent<Renderer>();
            if (r != null) r.sortingOrder = setOrder;
        }
        // Sprite stones of the heap follow the same order.
        foreach (var s in GetComponentsInChildren<SpriteRenderer>(true)) s.sortingOrder = setOrder;
    }
}
