using System.Collections;

namespace Cobbleroam.Engine;

public abstract partial class Behaviour
{
    internal List<Coroutine>? _routines;

    /// <summary>
    /// Runs <paramref name="routine"/> now up to its first yield, then once per frame after Update. It stops when
    /// this behaviour is disabled or destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartChecked(routine, null) ?? Finished(routine);
    }

    /// <summary>Starts the iterator method of that name (any visibility), with an optional argument.</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        var m = (value != null ? MessageCache.FindRoutine(GetType(), methodName, true) : null)
                ?? MessageCache.FindRoutine(GetType(), methodName, false);
        if (m == null)
        {
            Debug.LogError("Coroutine '" + methodName + "' couldn't be started: " + GetType().Name + " has no such routine.");
            return null;
        }
        IEnumerator e;
        try { e = (IEnumerator)m.Invoke(this, m.GetParameters().Length == 1 ? new[] { value } : null)!; }
        catch (System.Reflection.TargetInvocationException ex)
        {
            Debug.LogError("Coroutine '" + methodName + "' failed to start: " + (ex.InnerException ?? ex));
            return null;
        }
        return StartChecked(e, methodName) ?? Finished(e);
    }

    private Coroutine? StartChecked(IEnumerator routine, string? name)
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning("Coroutine couldn't be started because '" + gameObject?.name + "' (" + GetType().Name + ") is inactive or disabled.");
            return null;
        }
        return Routines.Start(this, routine, name);
    }

    private Coroutine Finished(IEnumerator routine)
    {
        var c = new Coroutine(this, routine, null);
        c.Stop();
        return c;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this)) Routines.Stop(routine);
    }

    /// <summary>Stops the routines started by that method name.</summary>
    public void StopCoroutine(string methodName)
    {
        if (_routines == null) return;
        foreach (var c in _routines.ToArray()) if (c.MethodName == methodName) Routines.Stop(c);
    }

    public void StopAllCoroutines() => Routines.StopAll(this);

    /// <summary>Calls the parameterless method of that name after <paramref name="time"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float time) => Routines.Invoke(this, methodName, time, 0f);

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Debug.LogError("InvokeRepeating " + methodName + ": the repeat rate must be above zero.");
            return;
        }
        Routines.Invoke(this, methodName, time, repeatRate);
    }

    public void CancelInvoke(string methodName) => Routines.CancelInvokes(this, methodName);
    public void CancelInvoke() => Routines.CancelInvokes(this, null);
    public bool IsInvoking(string methodName) => Routines.IsInvoking(this, methodName);
    public bool IsInvoking() => Routines.IsInvoking(this, null);
}
