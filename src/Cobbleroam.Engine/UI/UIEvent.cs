namespace Cobbleroam.Engine.UI;

/// <summary>
/// A list of callbacks a widget raises (a button's click, a field's end of edit). Listeners added or removed
/// while it is being raised take effect from the next call; a listener that throws is logged and the rest still run.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = Array.Empty<TDelegate>();
    private bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(TDelegate listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    protected TDelegate[] Listeners
    {
        get
        {
            if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
            return _snapshot;
        }
    }

    protected static void Report(Exception e) => Debug.LogException(e);
}

[Serializable]
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Listeners)
        {
            try { l(); } catch (Exception e) { Report(e); }
        }
    }
}

[Serializable]
public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var l in Listeners)
        {
            try { l(arg); } catch (Exception e) { Report(e); }
        }
    }
}
