using System.Collections;
using Cobbleroam.Engine;

using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Castle;

/// <summary>A step of the castle screen's start chain: it does its work, then hands over to the step linked after it.</summary>
public interface IChainHandler
{
    /// <summary>Links the step that follows and returns it, so a chain is built by chaining the calls.</summary>
    IChainHandler SetNext(IChainHandler next);

    void Handle();
}

/// <summary>
/// The usual shape of a step: a successor, a done flag, and a routine that waits across frames until the flag is
/// set and then enters the successor (on the next frame at the earliest).
/// </summary>
public abstract class ChainStep : Behaviour, IChainHandler
{
    protected IChainHandler? nextHandler;
    protected bool runNextChain;

    public IChainHandler? NextHandler => nextHandler;
    public bool RunNextChain => runNextChain;

    public IChainHandler SetNext(IChainHandler next)
    {
        nextHandler = next;
        return next;
    }

    public abstract void Handle();

    /// <summary>Marks the step done; its waiting routine hands over on its next turn.</summary>
    public void RunNextChainStep() => runNextChain = true;

    private Coroutine? _handOver;

    /// <summary>
    /// Starts the wait for the done flag unless one already runs: a step handled again while it waits (a shorter
    /// chain links it anew) still enters its successor once, the one linked last.
    /// </summary>
    protected void HandOverWhenDone()
    {
        if (_handOver is { IsDone: false }) return;
        _handOver = StartCoroutine(WaitAndRunNextChain());
    }

    protected IEnumerator WaitAndRunNextChain()
    {
        do yield return null; while (!runNextChain);
        BeforeHandOver();
        nextHandler?.Handle();
    }

    protected virtual void BeforeHandOver() { }
}
