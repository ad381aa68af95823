/*
 * Plays a looping power-up lesson over the interface and reports its end through a callback.
 * InitTutorial finds the slot's button, hangs a copy of the matching picture on the carrying hand
 * and defers StartActions with a zero-delay call. StartActions counts a loop and starts the hand's
 * flight and the arrows; Arrived shows the burst and schedules StartActions again, until the count
 * reaches playingTimes and FinishActions cleans up. The button's handler feeds
 * PowerUpCallbackHandler, which can stop, end or restart the cycle in between. The loop's tweens
 * are tied to one of the two hand objects, because StopAnimation cancels them by owner.
 */
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Callback = Cobbleroam.Mechanics.PowerUps.PowerUpActionsHandler.PowerUpActionTypeCallback;
using CustomType = Cobbleroam.Guidance.Tutorials.TutorialNodeData.CustomActionType;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>A scripted tutorial made from a template by a custom step, which hears its end through the callback.</summary>
public class BaseCustomTutorial : Behaviour
{
    /// <summary>
    /// Null until SetCallbackAction is called, and SendCallback then does nothing. A later
    /// SetCallbackAction replaces the earlier listener instead of adding to it.
    /// </summary>
    protected Action? callbackAction;
    public Transform? originalPowerUpTransform;

    public virtual void SetCallbackAction(Action callback) => callbackAction = callback;
    public virtual void SendCallback() => callbackAction?.Invoke();
    public virtual void InitTutorial(CustomType customActionType) { }
}

/// <summary>
/// The bomb and lightning demonstration: the power-up's button is lifted above a blocker while a hand carries the
/// power-up to the board's middle, where it bursts, and arrows flash from the button towards the board; up to four
/// times. Pressing the button hides it, using the power-up ends it, putting it back starts it again.
/// </summary>
public class BasePowerUpsTutorial : BaseCustomTutorial
{
    public const string TemplatePath = "Prefabs/UI/tutorials/PowerUpTutorialPrefab";
    public const string BombButtonPath = "match_3_main_menu/PowerUpsPanel/BombContainer/PowerUpBomb";
    public const string LightningButtonPath = "match_3_main_menu/PowerUpsPanel/LightingContainer/PowerUpLighting";

    public Canvas? canvasTutorial;
    public RectTransform? HandRect;
    public RectTransform? HandWithPowerUp;
    public GameObject? powerUpPrefab;
    public GameObject? particlePowerUpEffect;
    public Vector3 HandWithPowerUpStartPosition;
    public Vector3 HandStartPosition = new(-60f, -41f, 0f);
    public List<GameObject> gameObjectsToDisable = new();
    public PowerUpActionsHandler? powerUpActionsHandler;
    private Coroutine? _arrowsAnimationCoroutine;
    public List<GameObject> arrows = new();
    public RectTransform? arrowsContainer;
    public Vector3 arrowsStartPosition;
    public Vector3 arrowsDirectionOffset = new(-40f, 0f, 0f);
    public float arrowsFinishDelay;
    public GameObject? bomb;
    public GameObject? lighting;
    public GraphicRaycaster? targetElementRaycaster;
    public GameObject? raycastBlocker;
    /// <summary>
    /// The count goes 1, 2, 3, 4 as the loops start; the fifth call of StartActions finds 4 equal
    /// to 4 and finishes instead of playing.
    /// </summary>
    public int playingTimes = 4;
    public int currentPlayingTimes;
    public GameData.PowerUpType currentType;

    private GameObject? _button;
    private Canvas? _buttonCanvas;
    private bool _buttonHadCanvas;
    private Image? _handImage;

    /// <summary>Loops played since the last stop.</summary>
    public int PlayedLoops => currentPlayingTimes;

    /// <summary>
    /// A value other than BombTutorial gives the lightning lesson. Without a button, a picture or
    /// an interface canvas the steps that need it are skipped, and StartActions is still scheduled.
    /// </summary>
    public override void InitTutorial(CustomType customActionType)
    {
        currentType = customActionType == CustomType.BombTutorial ? GameData.PowerUpType.Bomb : GameData.PowerUpType.Lightning;
        var unlock = new EventData("UnlockPowerUp");
        unlock.Data["UnlockPowerUp"] = currentType;
        unlock.Data["ShowUnlockAnim"] = true;
        EventManager.CallOnPowerUpChangedEvent(unlock);

        var canvasObject = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        _button = TutorialLayers.FindUnderCanvas(currentType == GameData.PowerUpType.Bomb ? BombButtonPath : LightningButtonPath)?.gameObject;
        var picture = currentType == GameData.PowerUpType.Bomb ? bomb : lighting;
        if (_button != null)
        {
            powerUpActionsHandler = _button.GetComponent<PowerUpActionsHandler>() ?? _button.AddComponent<PowerUpActionsHandler>();
            powerUpActionsHandler.Init(currentType);
        }
        if (picture != null && HandWithPowerUp != null)
        {
            var carried = Instantiate(picture, HandWithPowerUp);
            var pictureName = currentType == GameData.PowerUpType.Bomb ? "BombPrefab" : "LightningsPrefab";
            var burstName = currentType == GameData.PowerUpType.Bomb ? "BombExplosionEffect" : "Lightnings";
            // If the named child is missing, the whole copy serves as the picture and the burst is
            // looked for beside it under the carrying hand. A burst that is not found stays null
            // and the loop plays without it.
            powerUpPrefab = carried.transform.Find(pictureName)?.gameObject ?? carried;
            particlePowerUpEffect = powerUpPrefab.transform.parent?.Find(burstName)?.gameObject;
            // Behind the hand that holds it.
            powerUpPrefab.transform.parent?.SetAsFirstSibling();
        }
        if (_button != null)
        {
            // Must be read before the next line, which may add a canvas and would then make the
            // answer true in every case. FinishActions uses it to choose between removing and
            // restoring.
            _buttonHadCanvas = _button.GetComponent<Canvas>() != null;
            _buttonCanvas = _button.GetComponent<Canvas>() ?? _button.AddComponent<Canvas>();
            targetElementRaycaster = _button.GetComponent<GraphicRaycaster>() ?? _button.AddComponent<GraphicRaycaster>();
        }
        HandStartPosition = new Vector3(-60f, -41f, 0f);
        originalPowerUpTransform = _button?.transform.parent;
        if (originalPowerUpTransform != null)
        {
            var p = originalPowerUpTransform.position;
            arrowsStartPosition = new Vector3(p.x - Scale, p.y, 0f);
            HandWithPowerUpStartPosition = new Vector3(p.x, p.y, 0f);
        }
        if (canvasTutorial != null)
        {
            canvasTutorial.overrideSorting = true;
            canvasTutorial.sortingLayerName = Consts.SORTING_LAYER_UI_TUTORIALS;
        }
        if (powerUpActionsHandler != null) powerUpActionsHandler.callBackAction = PowerUpCallbackHandler;
        if (canvasObject != null && Resources.Load<GameObject>(TutorialLayers.RaycastBlockerPath) is { } blocker)
            raycastBlocker = Instantiate(blocker, canvasObject.transform);
        _handImage = HandRect?.GetComponent<Image>();
        SetElementsState(false);
        Tweens.DelayedCall(gameObject, 0f, StartActions);
    }

    /// <summary>The interface's world units per design unit (1 on a 1920-wide screen).</summary>
    private float Scale => TutorialLayers.WorldUnitsPerDesignUnit(GameManager.InstanceIfExists?.GameFlow?.GetUICanvas());

    public void SetElementsState(bool state)
    {
        foreach (var o in gameObjectsToDisable) if (o != null) o.SetActive(state);
    }

    /// <summary>
    /// With state false the canvas returns to the ordinary interface layer and keeps its last
    /// sortingOrder, since order is used only when lifting. A null canvas is ignored, so callers
    /// may pass one that was not created.
    /// </summary>
    public static void SetOrderOfCanvasObjects(Canvas? canvas, bool state, int order)
    {
        if (canvas == null) return;
        canvas.overrideSorting = state;
        canvas.sortingLayerName = state ? Consts.SORTING_LAYER_UI_TUTORIALS : Consts.SORTING_LAYER_UI;
        if (state) canvas.sortingOrder = order;
    }

    /// <summary>
    /// Starts one pass; called after setup, at the end of the previous pass and when the power-up
    /// is put back. A pass lasts 4.5 seconds: 0.5 of waiting, 2 of flight and 2 after the arrival.
    /// </summary>
    public void StartActions()
    {
        if (this == null || gameObject.IsDestroyed) return;
        if (currentPlayingTimes == playingTimes) { FinishActions(); return; }
        currentPlayingTimes++;
        SetElementsState(true);
        var blockerCanvas = BlockerCanvas();
        // Orders 9, 10 and 11 stack the blocker, the button and its badges, so the button and its
        // count stay above the blocker. This is repeated on each pass because StopAnimation takes
        // the blocker down.
        if (blockerCanvas != null) { blockerCanvas.enabled = true; SetOrderOfCanvasObjects(blockerCanvas, true, 9); }
        SetOrderOfCanvasObjects(_buttonCanvas, true, 10);
        LiftBadges();
        ResetMainAnimation();
        if (_handImage != null && HandRect != null)
        {
            _handImage.color = new Color(_handImage.color.r, _handImage.color.g, _handImage.color.b, 0f);
            FadeHand(HandRect.gameObject, 0f, 1f);
        }
        powerUpPrefab?.SetActive(true);
        particlePowerUpEffect?.SetActive(false);
        // An earlier run is stopped first; two at once would both move the container and switch
        // the same arrows.
        if (_arrowsAnimationCoroutine != null) StopCoroutine(_arrowsAnimationCoroutine);
        _arrowsAnimationCoroutine = StartCoroutine(StartArrowsAnimation());
        if (HandWithPowerUp == null) return;
        var carrier = HandWithPowerUp.gameObject;
        // Every step of the loop is bound to the carrying hand, so a press stops all of it.
        Tweens.DelayedCall(carrier, 0.5f, () =>
        {
            var from = HandWithPowerUp.position;
            var to = BoardMiddle();
            Tweens.Value(carrier, from, to, 2f, p => HandWithPowerUp.position = p).SetEase(Ease.OutSine).OnComplete(Arrived);
        });
    }

    /// <summary>The middle of the screen, where the board is.</summary>
    private Vector3 BoardMiddle()
    {
        var c = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject()?.transform.position;
        return c is { } p ? new Vector3(p.x, p.y, 0f) : Vector3.zero;
    }

    private void Arrived()
    {
        if (HandWithPowerUp == null) return;
        var carrier = HandWithPowerUp.gameObject;
        // The burst appears 0.1 second before the picture goes, so the board's middle is not left
        // empty between the two.
        Tweens.DelayedCall(carrier, 0.4f, () => particlePowerUpEffect?.SetActive(true));
        Tweens.DelayedCall(carrier, 0.5f, () => powerUpPrefab?.SetActive(false));
        if (HandRect != null && _handImage != null)
        {
            // These steps belong to the inner hand, not the carrier, which is why StopAnimation
            // kills the tweens of both. The slide and the fade take 1 second together, so they end
            // before the next pass begins at 2 seconds.
            var hand = HandRect.gameObject;
            var start = HandRect.localPosition;
            Tweens.Value(hand, start, new Vector3(start.x - 200f, start.y, start.z), 0.5f, p => HandRect.localPosition = p)
                .OnComplete(() => FadeHand(hand, 1f, 0f));
        }
        Tweens.DelayedCall(carrier, 2f, () =>
        {
            particlePowerUpEffect?.SetActive(false);
            if (_arrowsAnimationCoroutine != null) { StopCoroutine(_arrowsAnimationCoroutine); _arrowsAnimationCoroutine = null; }
            StartActions();
        });
    }

    private void FadeHand(GameObject owner, float from, float to)
    {
        var img = _handImage;
        if (img == null) return;
        Tweens.Value(owner, from, to, 0.5f, a => img.color = new Color(img.color.r, img.color.g, img.color.b, a));
    }

    /// <summary>
    /// Holds only canvases that LiftBadges added. A list that is not empty also means the badges
    /// are already up, so later passes leave them alone.
    /// </summary>
    private readonly List<Canvas> _badgeCanvases = new();

    /// <summary>
    /// The slot's pieces drawn over the button (its count badge, its buy button) go up with it: the lifted button
    /// would otherwise hide the count it is showing.
    /// </summary>
    private void LiftBadges()
    {
        if (_button == null || _badgeCanvases.Count > 0 || _button.transform.parent is not { } slot) return;
        // Later siblings are drawn over earlier ones, so the walk begins just after the button:
        // with the button at index 1 of 4 children, pieces 2 and 3 are considered.
        for (var i = _button.transform.GetSiblingIndex() + 1; i < slot.childCount; i++)
        {
            var piece = slot.GetChild(i).gameObject;
            // A piece with a canvas of its own is left as it is, and so stays out of the list
            // whose canvases LowerBadges destroys.
            if (piece.GetComponent<Canvas>() != null) continue;
            var c = piece.AddComponent<Canvas>();
            SetOrderOfCanvasObjects(c, true, 11);
            _badgeCanvases.Add(c);
        }
    }

    private void LowerBadges()
    {
        foreach (var c in _badgeCanvases) if (c != null) Destroy(c);
        _badgeCanvases.Clear();
    }

    private Canvas? BlockerCanvas()
    {
        if (raycastBlocker == null) return null;
        return raycastBlocker.GetComponent<Canvas>() ?? raycastBlocker.AddComponent<Canvas>();
    }

    public void ResetMainAnimation()
    {
        ResetArrowsAnimation();
        if (HandWithPowerUp != null) HandWithPowerUp.position = HandWithPowerUpStartPosition;
        if (HandRect != null) HandRect.localPosition = HandStartPosition;
    }

    public void ResetArrowsAnimation()
    {
        if (arrowsContainer != null) arrowsContainer.position = arrowsStartPosition;
        foreach (var a in arrows) a.SetActive(false);
    }

    /// <summary>
    /// Lights the arrows one by one, puts them out in the same order and shifts the container, four
    /// times over. The offset's negative x is subtracted, so at Scale 1 the container moves 40
    /// units right per cycle, 160 in all. Five arrows would make a cycle last about half a second.
    /// </summary>
    public IEnumerator StartArrowsAnimation()
    {
        ResetArrowsAnimation();
        var shift = new Vector3(arrowsDirectionOffset.x * Scale, arrowsDirectionOffset.y * Scale, 0f);
        for (var cycle = 0; cycle < 4; cycle++)
        {
            foreach (var a in arrows) { a.SetActive(true); yield return new WaitForSeconds(0.05f); }
            foreach (var a in arrows) { a.SetActive(false); yield return new WaitForSeconds(0.05f); }
            if (arrowsContainer != null) arrowsContainer.position = arrowsContainer.position - shift;
        }
        yield return null;
        _arrowsAnimationCoroutine = null;
    }

    /// <summary>
    /// A power-up that is pressed and then put back gets the full number of loops again, because
    /// StopAnimation has set the count to 0 in between.
    /// </summary>
    public void PowerUpCallbackHandler(Callback callbackType)
    {
        switch (callbackType)
        {
            case Callback.Activated: StopAnimation(); break;
            case Callback.Used: FinishActions(); break;
            case Callback.Returned: StartActions(); break;
        }
    }

    /// <summary>
    /// Pauses the lesson without ending it: the blocker's canvas is disabled, not destroyed, and
    /// the button and badges stay lifted, so StartActions can take up again from here.
    /// </summary>
    public void StopAnimation()
    {
        currentPlayingTimes = 0;
        if (HandWithPowerUp != null) Tweens.KillTweensOf(HandWithPowerUp.gameObject);
        if (HandRect != null) Tweens.KillTweensOf(HandRect.gameObject);
        if (_arrowsAnimationCoroutine != null) { StopCoroutine(_arrowsAnimationCoroutine); _arrowsAnimationCoroutine = null; }
        if (BlockerCanvas() is { } c) { SetOrderOfCanvasObjects(c, false, 0); c.enabled = false; }
        SetElementsState(false);
    }

    private bool _finished;

    /// <summary>
    /// The last loop, the use of the power-up and CompleteTutorial can all lead here; the flag lets
    /// only the first through, so the callback is sent once.
    /// </summary>
    public void FinishActions()
    {
        if (_finished) return;
        _finished = true;
        StopAnimation();
        StopAllCoroutines();
        SendCallback();
        if (powerUpActionsHandler != null) Destroy(powerUpActionsHandler);
        if (raycastBlocker != null) Destroy(raycastBlocker);
        if (targetElementRaycaster != null) Destroy(targetElementRaycaster);
        // A canvas the button had beforehand is kept and put back in the interface layer; one that
        // InitTutorial added is removed.
        if (_buttonCanvas != null && !_buttonHadCanvas) Destroy(_buttonCanvas);
        else SetOrderOfCanvasObjects(_buttonCanvas, false, 0);
        LowerBadges();
    }

    /// <summary>Marks the demonstration's tutorial shown and ends it (for a control the template may wire to it).</summary>
    public void CompleteTutorial()
    {
        // Types other than Bomb are recorded as TUTORIAL_9. The hook runs before FinishActions, so
        // the tutorial is marked before the end callback goes out.
        var name = currentType == GameData.PowerUpType.Bomb ? Consts.TutorialNames.TUTORIAL_7 : Consts.TutorialNames.TUTORIAL_9;
        CompleteTutorialHook?.Invoke(name);
        FinishActions();
    }

    /// <summary>The manager's "remove from the queue, shown" for <see cref="CompleteTutorial"/>; set by the manager.</summary>
    public static Action<Consts.TutorialNames>? CompleteTutorialHook;

    /// <summary>
    /// A static delegate keeps its target referenced after the scene's objects are gone, so it is
    /// cleared here and has to be set again afterwards.
    /// </summary>
    [WorldReset]
    private static void ResetStatics() => CompleteTutorialHook = null;

    /// <summary>
    /// Covers an object destroyed before FinishActions: the blocker hangs under the interface
    /// canvas and the badge canvases sit on the slot's pieces, so neither would go away with this
    /// object.
    /// </summary>
    protected override void OnDestroy()
    {
        if (raycastBlocker != null) Destroy(raycastBlocker);
        LowerBadges();
    }
}
