/*
 * Builds what tutorial steps put on the screen. Spawn finds a template through LoadTemplate and
 * makes an active copy of it; the arrow, popup, window and fader methods build on that and return
 * null when a piece cannot be made. Lesson windows normally reuse the one kept in tutorialWindow,
 * whereas GetNewTutorialWindow makes a separate one. The IBoardTutorialHost members offer the same
 * pieces to board steps, mostly as components instead of game objects. SetElementUIOrder creates
 * no piece but lifts an existing element over the dimmed screen.
 */
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Arrows;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;

namespace Cobbleroam.Guidance.Tutorials;

// The pieces steps put on the screen: templates, arrows, popups, tip windows, the fader and raised elements.
public partial class MainTutorialsManager
{
    private Transform? UiParent() => Flow?.GetUICanvas()?.transform;

    /// <summary>A template by name: the scene's template cache first, then the tutorials' folder.</summary>
    public static GameObject? LoadTemplate(string name)
    {
        var cached = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>(name);
        if (cached != null) return cached;
        // Checks that the file exists before loading it. "SimpleArrow" is tried as
        // Prefabs/UI/tutorials/SimpleArrow and then as Prefabs/UI/SimpleArrow.
        foreach (var folder in new[] { "Prefabs/UI/tutorials/", "Prefabs/UI/" })
            if (Resources.FindFile(folder + name, ".xml") != null) return Resources.Load<GameObject>(folder + name);
        Debug.LogError("Tutorials: no template " + name);
        return null;
    }

    private GameObject? Spawn(string template, Transform? parent)
    {
        var t = LoadTemplate(template);
        if (t == null) return null;
        var go = Instantiate(t, parent, false);
        // The copy carries the plain template name and is switched on even if the template was
        // stored inactive.
        go.name = template;
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// The tutorial flag says that the running step depends on this arrow: if it cannot be made,
    /// the step is completed so the lesson does not hang. Without the flag, failure only gives
    /// null.
    /// </summary>
    public GameObject? CreateArrow(GameObject? targetObject, Node.TutorialArrowData.ArrowType arrowType, Vector3 offset, bool isUI, bool tutorial)
    {
        if (targetObject == null)
        {
            Debug.Log("Arrow actions are skipped. target object is null: ");
            if (tutorial && _arm != null) CompleteFrom(_arm);
            return null;
        }
        // Interface arrows go under the canvas, board arrows under this manager's own transform.
        var arrow = Spawn(isUI ? "SimpleUIArrow" : "SimpleArrow", isUI ? UiParent() : transform);
        if (arrow == null)
        {
            if (tutorial && _arm != null) CompleteFrom(_arm);
            return null;
        }
        if (isUI)
        {
            arrow.transform.SetAsLastSibling();
            // Interface offsets are written in design pixels; the canvas may be drawn in world units.
            var scale = TutorialLayers.WorldUnitsPerDesignUnit(Flow?.GetUICanvas());
            // At a scale of 0.01, an offset of (50, -20, 0) becomes (0.5, -0.2, 0); z is left as
            // it is.
            offset = new Vector3(offset.x * scale, offset.y * scale, offset.z);
        }
        arrow.GetComponent<SimpleArrow>()?.Show(arrowType, targetObject.transform, offset);
        return arrow;
    }

    public GameObject? CreateTutorialPopUp(GameObject? target, Node.TutorialPopUpData data, bool clickable, float apearingDelay)
    {
        if (target == null) return null;
        // These two texts use a delay of 0.2 whatever the caller passed.
        if (data.textID is "Tutor_Shop_1" or "Tutor_FirstUpgrade_Text") apearingDelay = 0.2f;
        var popup = Spawn("InfoPopUp", UiParent());
        if (popup == null) return null;
        popup.transform.SetAsLastSibling();
        var info = popup.GetComponent<SimpleInfoPopUp>();
        // A popup that cannot be filled is destroyed, so no empty panel stays on the screen.
        if (info == null) { Debug.LogError("Tutorials: InfoPopUp carries no SimpleInfoPopUp"); Destroy(popup); return null; }
        // Set before InitPopUp, so that the popup can already ask for its arrow while it is being
        // set up.
        info.ArrowMaker = PopUpArrow;
        info.InitPopUp(target.transform, data, clickable, apearingDelay);
        return popup;
    }

    /// <summary>
    /// Passes false for tutorial, so a popup whose arrow fails does not end the step.
    /// </summary>
    private GameObject? PopUpArrow(Transform target, Node.TutorialArrowData a) => CreateArrow(target.gameObject, a.arrowType, a.offset, true, false);

    /// <summary>
    /// Places the popup at a position instead of beside an object, so there is no target to check
    /// and no delay to pass.
    /// </summary>
    public GameObject? CreateTutorialPopUp(Vector3 position, Node.TutorialPopUpData data, bool clickable)
    {
        var popup = Spawn("InfoPopUp", UiParent());
        if (popup == null) return null;
        popup.transform.SetAsLastSibling();
        var info = popup.GetComponent<SimpleInfoPopUp>();
        if (info == null) { Debug.LogError("Tutorials: InfoPopUp carries no SimpleInfoPopUp"); Destroy(popup); return null; }
        info.ArrowMaker = PopUpArrow;
        info.InitPopUp(position.x, position.y, position.z, data, clickable);
        return popup;
    }

    private GameObject? CreateTutorialWindow(Node.TutorialUIData ui)
    {
        // Made on first use and then kept; steps share it, so each one must set its own state
        // before showing it.
        if (tutorialWindow == null) tutorialWindow = Spawn("TutorialWindowPrefab", UiParent());
        if (tutorialWindow == null) return null;
        tutorialWindow.SetActive(true);
        tutorialWindow.transform.SetAsLastSibling();
        var controller = tutorialWindow.GetComponent<TutorialWindowController>();
        if (controller == null) { Debug.LogError("Tutorials: TutorialWindowPrefab carries no TutorialWindowController"); return null; }
        // On the board, the lesson's words stand clear of the cells they are about.
        var board = FindObjectOfType<Board.Control.MatchManager>()?.GetBoard();
        // Assigned afresh for each step, which drops the areas kept clear for the previous one.
        controller.KeepClear = LessonSubject.WithArrowReach(LessonSubject.ScreenRects(board, LessonSubject.CellsOf(_currentTutorial, _currentActionID, board)),
            _currentTutorial, _currentActionID);
        // The puzzle's tip, asked for as the puzzle opens, waits for the puzzle to stand, then keeps clear of its
        // pieces, its rules and its buttons.
        if (_puzzleTip != Consts.TutorialNames.none && _currentTutorial?.tutorialName == _puzzleTip)
        {
            // The window is returned at once, while its text appears only when the coroutine calls
            // ShowWindow.
            StartCoroutine(ShowOverPuzzle(controller, ui.formData));
            return tutorialWindow;
        }
        controller.ShowWindow(ui.formData);
        return tutorialWindow;
    }

    private IEnumerator ShowOverPuzzle(TutorialWindowController controller, Node.TutorialUIFormData data)
    {
        Minigames.MinigameWindow? puzzle = null;
        // Waits frame by frame until a puzzle window is active and has its minigame. After
        // PuzzleWait seconds it gives up, and the tip is still shown, without puzzle areas if none
        // is active.
        for (var waited = 0f; waited < PuzzleWait && (puzzle = FindObjectOfType<Minigames.MinigameWindow>()) is not { Active: true, Minigame: not null }; waited += Time.deltaTime)
            yield return null;
        // Its slide done, the pieces are where the player sees them.
        yield return new WaitForSeconds(UIConsts.SHOW_TWEEN_TIME);
        // The tip window may have been destroyed during the waits.
        if (controller == null) yield break;
        // Added to the areas already set by CreateTutorialWindow, not put in their place.
        if (puzzle is { Active: true } && puzzle != null) controller.KeepClear.AddRange(LessonSubject.PuzzleRects(puzzle));
        controller.ShowWindow(data);
    }

    private const float PuzzleWait = 3f;

    /// <summary>
    /// Not stored in tutorialWindow, so the caller has to keep it and remove it; CloseTip does not
    /// reach it.
    /// </summary>
    public GameObject? GetNewTutorialWindow()
    {
        var w = Spawn("TutorialWindowPrefab", UiParent());
        w?.transform.SetAsLastSibling();
        return w;
    }

    /// <summary>
    /// A null target is passed on, so the check in CreateArrow can complete a step that depends on
    /// the arrow.
    /// </summary>
    GameObject? IBoardTutorialHost.CreateArrow(Transform? target, Node.TutorialArrowData.ArrowType arrowType, Vector3 offset, bool isUI, bool tutorial) =>
        CreateArrow(target != null ? target.gameObject : null, arrowType, offset, isUI, tutorial);

    TutorialWindowController? IBoardTutorialHost.GetNewTutorialWindow() => GetNewTutorialWindow()?.GetComponent<TutorialWindowController>();

    // A board step's words need the window even when no earlier step of this visit made it (its lesson resumed).
    TutorialWindowController? IBoardTutorialHost.SceneTutorialWindow
    {
        get
        {
            if (tutorialWindow == null) tutorialWindow = Spawn("TutorialWindowPrefab", UiParent());
            return tutorialWindow != null ? tutorialWindow.GetComponent<TutorialWindowController>() : null;
        }
    }

    SimpleInfoPopUp? IBoardTutorialHost.CreateTutorialPopUp(Vector3 position, Node.TutorialPopUpData data, bool clickable) =>
        CreateTutorialPopUp(position, data, clickable)?.GetComponent<SimpleInfoPopUp>();

    public GameObject? GetUIFader() => Spawn("UIFader", UiParent());

    /// <summary>Raises an element above the dimmed screen (its own canvas on the tutorials' layer) or returns it to the UI layer; gives back what it added.</summary>
    public static List<Component> SetElementUIOrder(GameObject? element, bool high, int neededOrder, bool raycaster)
    {
        // Holds only components created here, so a caller can remove exactly those. A canvas the
        // element already had is changed but not listed, and a call that lowers the element
        // returns an empty list.
        var added = new List<Component>();
        if (element == null) return added;
        var canvas = element.GetComponent<Canvas>();
        if (high)
        {
            if (canvas == null) { canvas = element.AddComponent<Canvas>(); added.Add(canvas); }
            // Put ahead of the canvas because a raycaster depends on it: components removed in
            // list order then go in the right order.
            if (raycaster && element.GetComponent<GraphicRaycaster>() == null) added.Insert(0, element.AddComponent<GraphicRaycaster>());
            // Without its own sorting the element would follow its parent canvas, and the layer
            // and order set next would have no effect.
            canvas.overrideSorting = true;
            canvas.sortingLayerName = TutorialLayer;
            canvas.sortingOrder = neededOrder;
            return added;
        }
        // The canvas stays on the element and only changes layer; neededOrder is not used when
        // lowering.
        if (canvas != null) canvas.sortingLayerName = UILayer;
        if (raycaster) { var r = element.GetComponent<GraphicRaycaster>(); if (r != null) Destroy(r); }
        return added;
    }
}
