using Cobbleroam.Engine;

namespace Cobbleroam.Frame;

/// <summary>A persistent single component: found or created on first use, kept across scene loads, and gone for
/// good once the application has begun to quit.</summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour
{
    private static T? _instance;
    // Monitor locks are re-entrant: attaching the component runs its creation hook, which reads Instance again.
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    [WorldReset]
    private static void ResetStatics()
    {
        _instance = null;
        applicationIsQuitting = false;
    }

    /// <summary>The instance if it was already made; never creates one.</summary>
    public static T? InstanceIfExists => applicationIsQuitting || _instance == null ? null : _instance;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Debug.LogWarning("[Singleton] Instance '" + typeof(T).Name +
                                 "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance == null)
                {
                    var found = FindObjectsOfType<T>();
                    _instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }
                    if (_instance == null)
                    {
                        var go = new GameObject("(singleton) " + typeof(T).Name) { tag = "Management" };
                        DontDestroyOnLoad(go);
                        _instance = (T)go.AddComponent(typeof(T));
                        Debug.Log("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + go.name +
                                  "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        Debug.Log("[Singleton] Using instance already created: " + _instance.gameObject.name);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        applicationIsQuitting = true;
    }
}
