/*
 * Lights up castle pieces in one of two modes and gives them their plain look back when the mode
 * ends. EnableOutline swaps in the outline material, places embers and starts a pulsing coroutine;
 * EnableSingleOutline leaves the material alone and starts a coroutine that tints. Both coroutines
 * run Leg, which moves mainColor and then calls the mode's own method to paint it. The modes share
 * mainColor, animate and mainActionsCoroutine, so one has to be disabled before the other is
 * enabled. Restoring the look relies on spritesRenderer and _single still holding the pieces that
 * were changed.
 */
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Castle;

/// <summary>
/// The castle's highlight. A previewed upgrade's pieces get the outline material, its colour pulsing between two
/// colours, with embers rising off their shapes; the upgrade's icon in the panel takes the same colour. A clicked
/// zone's pieces only pulse their tint. Both modes share the colour and the one pulse routine.
/// </summary>
public class SpriteOutlineManager : Behaviour
{
    public const string OUTLINE_SIZE = "_OutlineSize";
    public const string OUTLINE_COLOR = "_OutlineColor";

    public Color mainColor = Color.white;
    public Color color1 = new(1f, 0.95f, 0.55f, 1f);
    public Color color2 = new(1f, 0.62f, 0.2f, 1f);
    /// <summary>
    /// Seconds held on color1, and a third of a leg's length: 0.3 gives legs of 0.9 seconds, so one
    /// round takes about 0.9 + 0.3 + 0.9 = 2.1 seconds.
    /// </summary>
    public float fadeTime = 0.3f;
    public List<SpriteRenderer> spritesRenderer = new();
    public Graphic? uiImage;
    /// <summary>
    /// EnableOutline puts only clones in here. The shared embers stay out, because
    /// ClearParticleSystemList destroys what it finds.
    /// </summary>
    public List<ParticleSystem> particleSystems = new();
    public Material? outlineMaterial;
    public float _outlineSize = 2f;
    /// <summary>Given back when the outline ends; none is the plain sprite material.</summary>
    public Material? _preMat;
    /// <summary>
    /// The pulse loops test this at the start of a round, so clearing it lets the current round run
    /// out. UpdateUIOutline and UpdateSingleOutline read it on each call and paint white once it is
    /// off.
    /// </summary>
    public bool animate;
    public ParticleSystem? embers;
    /// <summary>
    /// One handle for both modes. Starting a pulse overwrites it, so a pulse still running has to
    /// be stopped first or it can no longer be reached.
    /// </summary>
    public Coroutine? mainActionsCoroutine;

    private readonly List<SpriteRenderer> _single = new();
    private readonly MaterialPropertyBlock _block = new();

    /// <summary>The sprite of the zone mode (the first, where a zone is drawn in several pieces).</summary>
    public SpriteRenderer? SingleSpriteRenderer
    {
        get => _single.Count > 0 ? _single[0] : null;
        set
        {
            _single.Clear();
            if (value != null) _single.Add(value);
        }
    }

    public bool HasSingleOutline => _single.Count > 0;
    public IReadOnlyList<SpriteRenderer> Outlined => spritesRenderer;
    public IReadOnlyList<SpriteRenderer> SingleOutlined => _single;

    protected override void Awake()
    {
        outlineMaterial ??= new Material(Shader.Outline) { name = "SpriteOutline" };
        EventManager.OnRestoreCastlesAction += DisableParticle;
    }

    protected override void OnDestroy()
    {
        EventManager.OnRestoreCastlesAction -= DisableParticle;
        ClearParticleSystemList();
    }

    public void DisableParticle(EventData? data)
    {
        // Null data, a missing key and other actions are ignored.
        if (data != null && data.Data.TryGetValue("action", out var a) && a as string == "disable") DisableOutline();
    }

    // ---- the outline mode ----

    public void EnableOutline(IEnumerable<SpriteRenderer>? sprites)
    {
        var list = sprites?.Where(s => s != null).ToList();
        // While embers rise off one of these sprites, a repeated call changes nothing, so the
        // pulse is not restarted.
        if (list == null || list.Count == 0 || IsParticlesActive(list)) return;
        // DisableOutline restores materials from this list, so an earlier set has to be given back
        // before a new one takes its place.
        spritesRenderer = list;
        ClearParticleSystemList();
        particleSystems = new List<ParticleSystem>();
        foreach (var r in list)
        {
            r.sharedMaterial = outlineMaterial;
            if (embers == null) continue;
            // A particle system has one shape and one place, so several pieces need one clone
            // each, while a lone piece borrows the shared embers.
            var ps = list.Count > 1 ? Instantiate(embers.gameObject, transform, false).GetComponent<ParticleSystem>()! : embers;
            ps.shape.sprite = r.sprite;
            ps.transform.position = r.transform.position;
            ps.transform.localScale = r.transform.lossyScale;
            if (ps.GetComponent<ParticleSystemRenderer>() is { } pr)
            {
                pr.sortingLayerID = r.sortingLayerID;
                pr.sortingOrder = r.sortingOrder + 1;
            }
            // DisableOutline leaves the embers object inactive, and a clone copies that, so it is
            // switched on before it plays.
            ps.gameObject.SetActive(true);
            ps.Play();
            if (list.Count > 1) particleSystems.Add(ps);
        }
        // Paints at once, because the first leg applies its colour only after a frame has passed.
        UpdateOutline();
        animate = true;
        mainActionsCoroutine = StartCoroutine(StartOutlineAnimation());
    }

    public void EnableUIOutline(Graphic? image)
    {
        if (image == null) return;
        uiImage = image;
        UpdateUIOutline();
    }

    public void DisableOutline()
    {
        if (embers != null)
        {
            embers.Stop();
            embers.gameObject.SetActive(false);
        }
        ClearParticleSystemList();
        animate = false;
        // With no outlined pieces the handle may belong to the zone mode, so it is left alone.
        // That pulse ends through the cleared flag, its pieces turning white at the next step.
        if (spritesRenderer.Count > 0)
        {
            foreach (var r in spritesRenderer)
            {
                if (r == null) continue;
                r.sharedMaterial = _preMat;
                // Removes the size and colour that UpdateOutline put on this renderer.
                r.SetPropertyBlock(null);
            }
            if (mainActionsCoroutine != null) StopCoroutine(mainActionsCoroutine);
            spritesRenderer = new List<SpriteRenderer>();
        }
        if (uiImage != null) uiImage.color = Color.white;
    }

    /// <summary>Whether embers already rise off one of these sprites.</summary>
    public bool IsParticlesActive(IEnumerable<SpriteRenderer> sprites)
    {
        // The match goes by sprite and not by renderer, so two pieces drawn with the same sprite
        // count as the same one.
        var shapes = sprites.Where(s => s != null).Select(s => s.sprite).Where(s => s != null).ToHashSet();
        return GetComponentsInChildren<ParticleSystem>(false)
            .Any(ps => ps.gameObject.activeInHierarchy && ps.shape.sprite != null && shapes.Contains(ps.shape.sprite));
    }

    public void ClearParticleSystemList()
    {
        foreach (var ps in particleSystems) if (ps != null) Destroy(ps.gameObject);
        particleSystems.Clear();
    }

    // ---- the zone mode ----

    public void EnableSingleOutline(SpriteRenderer? sprite)
    {
        // Null keeps the pieces already held, and the pulse starts on those.
        if (sprite != null) SingleSpriteRenderer = sprite;
        StartSingle();
    }

    /// <summary>A zone drawn in several pieces pulses them all alike.</summary>
    public void EnableSingleOutline(IEnumerable<SpriteRenderer> sprites)
    {
        var list = sprites.Where(s => s != null).ToList();
        if (list.Count > 0)
        {
            _single.Clear();
            _single.AddRange(list);
        }
        StartSingle();
    }

    private void StartSingle()
    {
        animate = true;
        mainActionsCoroutine = StartCoroutine(StartSingleOutlineAnimation());
    }

    public void DisableSingleOutline()
    {
        // Stopped before the colours are reset, or a later step could tint the pieces again.
        if (mainActionsCoroutine != null) StopCoroutine(mainActionsCoroutine);
        foreach (var r in _single) if (r != null) r.color = Color.white;
        _single.Clear();
    }

    // ---- applying the colour ----

    public void UpdateOutline()
    {
        foreach (var r in spritesRenderer)
        {
            if (r == null) continue;
            // Reading the renderer's own block first keeps the other properties set on it.
            r.GetPropertyBlock(_block);
            _block.SetFloat(OUTLINE_SIZE, _outlineSize);
            _block.SetColor(OUTLINE_COLOR, mainColor);
            r.SetPropertyBlock(_block);
        }
    }

    public void UpdateUIOutline()
    {
        if (uiImage != null) uiImage.color = animate ? mainColor : Color.white;
    }

    public void UpdateSingleOutline()
    {
        foreach (var r in _single) if (r != null) r.color = animate ? mainColor : Color.white;
    }

    // ---- the pulse ----

    public IEnumerator StartOutlineAnimation()
    {
        while (animate)
        {
            yield return Lerping(color1);
            yield return new WaitForSeconds(fadeTime);
            yield return Lerping(color2);
        }
    }

    public IEnumerator StartSingleOutlineAnimation()
    {
        while (animate)
        {
            yield return SingleLerping(color1);
            yield return new WaitForSeconds(fadeTime);
            yield return SingleLerping(color2);
        }
    }

    /// <summary>One leg: eases from the colour it has towards the target over three times the fade time.</summary>
    public IEnumerator Lerping(Color target) => Leg(target, () => { UpdateOutline(); UpdateUIOutline(); });

    public IEnumerator SingleLerping(Color target) => Leg(target, UpdateSingleOutline);

    /// <summary>
    /// mainColor is both the starting point and the result, so each step blends what is left and
    /// the change speeds up. If elapsed reaches a third, two thirds and then all of the total, the
    /// distance left is 2/3, 2/9 and 0.
    /// </summary>
    private IEnumerator Leg(Color target, Action apply)
    {
        var elapsed = 0f;
        // Read once, so a new fadeTime counts from the next leg. At zero the loop body never runs,
        // which also keeps the division below from meeting a zero.
        var total = fadeTime;
        while (elapsed < total)
        {
            elapsed += Time.deltaTime / 3f;
            mainColor = Color.Lerp(mainColor, target, elapsed / total);
            yield return null;
            // Painting comes after the wait and before the loop test, so the final colour is still
            // applied.
            apply();
        }
    }
}
