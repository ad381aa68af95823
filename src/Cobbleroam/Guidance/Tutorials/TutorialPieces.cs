/*
 * Turns each bridge call into a search for a component by class name, followed by a reflected call
 * on it. The bridges supply the names; Pieces.Find looks on the object and then below it, and
 * Pieces.Call picks an overload and converts the arguments through Fit. Nothing is cached, so each
 * call searches afresh. Renaming a piece's class or operation, or changing its parameters, still
 * compiles and shows up only at run time, as a log line and mostly a null or false result.
 */
using System.Reflection;
using Cobbleroam.Engine;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;

namespace Cobbleroam.Guidance.Tutorials;

// How the engine reaches the pieces it shows (the board step, the info popup, the tutorial window, the power-up
// demonstration): by their class and operation names, so the engine and each piece are built and changed apart.
// A piece that is missing, or lacks the operation, is logged and its step ends rather than waiting.
internal static class Pieces
{
    private const string Ns = "Cobbleroam.Guidance.Tutorials.";

    /// <summary>
    /// Gives null for an unknown name instead of throwing. The class must sit directly in the
    /// namespace above.
    /// </summary>
    public static Type? TypeOf(string name) => typeof(Pieces).Assembly.GetType(Ns + name);

    public static Component? Find(GameObject go, string typeName)
    {
        var t = TypeOf(typeName);
        // Matches by type, so a component of a derived class is found under its base class name
        // too.
        return t == null ? null : go.GetComponent(t) ?? go.GetComponentsInChildren<Component>(true).FirstOrDefault(t.IsInstanceOfType);
    }

    /// <summary>Calls the first public operation of that name whose parameters take the arguments; false when there is none.</summary>
    public static bool Call(object target, string method, params object?[] args)
    {
        foreach (var m in target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            // Parameters beyond the given arguments must have defaults: three arguments fit an
            // operation with a fourth, optional parameter, but not one whose fourth is required.
            if (ps.Length < args.Length || ps.Skip(args.Length).Any(p => !p.HasDefaultValue)) continue;
            var call = new object?[ps.Length];
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++)
            {
                if (i >= args.Length) { call[i] = ps[i].DefaultValue; continue; }
                var fitted = Fit(args[i], ps[i].ParameterType);
                if (fitted.ok) call[i] = fitted.value; else fits = false;
            }
            if (!fits) continue;
            // The operation's own return value is dropped, so true means that it was found and
            // ran, not that it succeeded. An exception inside it reaches the caller wrapped in a
            // TargetInvocationException.
            m.Invoke(target, call);
            return true;
        }
        Debug.LogError("Tutorials: " + target.GetType().Name + " has no operation " + method + " for these arguments");
        return false;
    }

    /// <summary>
    /// Conversions are tried from the exact type outwards. There are no numeric ones, so an int
    /// does not fit a float parameter, and null fits reference types only, not nullable values.
    /// </summary>
    private static (bool ok, object? value) Fit(object? arg, Type to)
    {
        if (arg == null) return (!to.IsValueType, null);
        if (to.IsInstanceOfType(arg)) return (true, arg);
        if (arg is GameObject go && to == typeof(Transform)) return (true, go.transform);
        if (arg is GameObject g2 && typeof(Component).IsAssignableFrom(to)) { var c = g2.GetComponent(to); return (c != null, c); }
        if (arg is Component comp && to == typeof(GameObject)) return (true, comp.gameObject);
        // Lets a piece declare its own delegate type: an Action is rebound to it when that type
        // takes nothing and returns nothing.
        if (arg is Action a && to.IsSubclassOf(typeof(Delegate)))
        {
            var invoke = to.GetMethod("Invoke");
            if (invoke != null && invoke.GetParameters().Length == 0 && invoke.ReturnType == typeof(void))
                return (true, Delegate.CreateDelegate(to, a.Target, a.Method));
        }
        if (arg is Vector3 v && to == typeof(Vector2)) return (true, new Vector2(v.x, v.y));
        return (false, null);
    }
}

internal static class BoardStepBridge
{
    /// <summary>Adds the board step to the manager's object and starts it; null when it cannot.</summary>
    public static Component? Start(GameObject host, Node.TutorialGameBoardData data, MainTutorialsManager manager, Action done)
    {
        var t = Pieces.TypeOf("GameBoardTutorialActionsController");
        if (t == null)
        {
            Debug.LogError("Tutorials: the board step is not in this build; the step ends");
            return null;
        }
        var c = host.AddComponent(t);
        if (!Pieces.Call(c, "Initialize", data, manager, done))
        {
            // Removes the component just added, so that a failed start leaves no uninitialised
            // step on the host.
            EngineObject.Destroy(c);
            return null;
        }
        return c;
    }
}

internal static class PopUpBridge
{
    public static void Init(GameObject popup, GameObject target, Node.TutorialPopUpData data, bool clickable, float delay)
    {
        var c = Pieces.Find(popup, "SimpleInfoPopUp");
        if (c != null) Pieces.Call(c, "InitPopUp", target, data, clickable, delay);
        else Debug.LogError("Tutorials: InfoPopUp carries no SimpleInfoPopUp");
    }

    /// <summary>
    /// Uses the same operation name as Init; the Vector3 in first place is what steers Pieces.Call
    /// to the overload that takes a position.
    /// </summary>
    public static void InitAt(GameObject popup, Vector3 position, Node.TutorialPopUpData data, bool clickable)
    {
        var c = Pieces.Find(popup, "SimpleInfoPopUp");
        if (c != null) Pieces.Call(c, "InitPopUp", position, data, clickable);
        else Debug.LogError("Tutorials: InfoPopUp carries no SimpleInfoPopUp");
    }

    public static void OnClick(GameObject popup, Action action)
    {
        var c = Pieces.Find(popup, "SimpleInfoPopUp");
        // Stays silent when the controller is missing, an absence that Init and InitAt do log.
        if (c != null) Pieces.Call(c, "SetCallbackInstance", action);
    }

    public static void Hide(GameObject? popup)
    {
        if (popup == null) return;
        var c = Pieces.Find(popup, "SimpleInfoPopUp");
        if (c != null) Pieces.Call(c, "HidePopUp");
        else EngineObject.Destroy(popup);
    }
}

internal static class WindowBridge
{
    public static bool Show(GameObject window, Node.TutorialUIFormData data)
    {
        var c = Pieces.Find(window, "TutorialWindowController");
        if (c == null)
        {
            Debug.LogError("Tutorials: TutorialWindowPrefab carries no TutorialWindowController");
            return false;
        }
        return Pieces.Call(c, "ShowWindow", data);
    }
}

internal static class PowerUpDemoBridge
{
    public static bool Start(GameObject demo, Node.CustomActionType kind, Action done)
    {
        var c = Pieces.Find(demo, "BasePowerUpsTutorial");
        if (c == null)
        {
            Debug.LogError("Tutorials: PowerUpTutorialPrefab carries no BasePowerUpsTutorial");
            return false;
        }
        // The callback goes in first, and if it is not accepted the demonstration is not started,
        // since its end could not be reported.
        return Pieces.Call(c, "SetCallbackAction", done) && Pieces.Call(c, "InitTutorial", kind);
    }
}
