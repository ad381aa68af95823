using Cobbleroam.Engine;

namespace Cobbleroam.Board.Actions;

/// <summary>
/// A timed piece of board work: started, stepped once per frame with the frame time, marked complete, then ended,
/// after which its follow-ups start.
/// </summary>
public class QAction
{
    public int BoardArea;
    protected bool _isComplete;
    private readonly List<QAction> _aAction = new();

    public virtual void Start() { }
    public virtual void End() { }
    public virtual void Break() { }
    public virtual void Suspend(bool isSuspended) { }
    public virtual void Update(float dt) { }

    public bool IsComplete() => _isComplete;
    public void SetComplete() => _isComplete = true;

    public QAction AddAction(QAction ta)
    {
        _aAction.Add(ta);
        return ta;
    }

    public List<QAction> GetAAction() => _aAction;
}

/// <summary>Runs actions: each pass ends completed ones (starting their follow-ups) and steps the rest.</summary>
public class QActionWorker
{
    public QAction? _lastAction;
    private readonly List<QAction> _actionsList = new();

    public QAction AddParalelAction(QAction ta)
    {
        ta.Start();
        _actionsList.Add(ta);
        return ta;
    }

    public QAction AddAction(QAction ta)
    {
        if (_lastAction == null) AddParalelAction(ta);
        else if (_lastAction.IsComplete())
        {
            _lastAction = null;
            AddParalelAction(ta);
        }
        else _lastAction.AddAction(ta);
        _lastAction = ta;
        return ta;
    }

    public void UpdateActions(float dt)
    {
        var i = 0;
        while (i < _actionsList.Count)
        {
            var a = _actionsList[i];
            if (a.IsComplete())
            {
                a.End();
                var follow = a.GetAAction();
                for (var k = 0; k < follow.Count; k++) AddParalelAction(follow[k]);
                _actionsList.RemoveAt(i);
                continue;
            }
            a.Update(dt);
            i++;
        }
    }

    public void ResetActions()
    {
        for (var i = _actionsList.Count - 1; i >= 0; i--)
        {
            // Ending may touch the list (an action queuing another); stay within its current length.
            if (i < _actionsList.Count) _actionsList[i].End();
        }
        _actionsList.Clear();
        _lastAction = null;
    }

    public void Suspend(bool isSuspended)
    {
        for (var i = 0; i < _actionsList.Count; i++) _actionsList[i].Suspend(isSuspended);
    }

    public QAction? GetLastAction()
    {
        if (_lastAction != null && _lastAction.IsComplete()) _lastAction = null;
        return _lastAction;
    }

    public List<QAction> GetAAction() => _actionsList;
}

/// <summary>A pause of a given number of seconds.</summary>
public sealed class WaitAction : QAction
{
    private float _time;
    public WaitAction(float time) { _time = time; }

    public override void Update(float dt)
    {
        _time -= dt;
        if (_time <= 0f) SetComplete();
    }
}

/// <summary>A call made once a delay has passed.</summary>
public sealed class ExecuteAction : QAction
{
    private float _delay;
    private readonly Action? _action;

    public ExecuteAction(Action? callback, float delay)
    {
        _action = callback;
        _delay = delay;
    }

    public override void Update(float dt)
    {
        _delay -= dt;
        if (_delay <= 0f)
        {
            SetComplete();
            _action?.Invoke();
        }
    }
}
