using System.Collections;

namespace Liftyard.Engine;

/// <summary>Base for the things a timed sequence can wait on.</summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting(Runtime engine);
}

/// <summary>Waits seconds of game time (stops while the game is paused with a time scale of 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly float seconds;
    double until = double.NaN;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    internal override bool KeepWaiting(Runtime e)
    {
        if (double.IsNaN(until)) until = e.Clock.timeAsDouble + seconds;
        return e.Clock.timeAsDouble < until - 1e-6;
    }
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly float seconds;
    double until = double.NaN;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    internal override bool KeepWaiting(Runtime e)
    {
        if (double.IsNaN(until)) until = e.Clock.unscaledTimeAsDouble + seconds;
        return e.Clock.unscaledTimeAsDouble < until - 1e-6;
    }
}

public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    internal override bool KeepWaiting(Runtime e) => !predicate();
}

public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
    internal override bool KeepWaiting(Runtime e) => predicate();
}

/// <summary>A running timed sequence. Yield null to wait a frame, a <see cref="YieldInstruction"/>,
/// another enumerator (run to its end first) or another coroutine.</summary>
public sealed class Coroutine : YieldInstruction
{
    readonly Component owner;
    readonly Stack<IEnumerator> stack = new();
    YieldInstruction? waiting;
    public bool isDone { get; private set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    internal override bool KeepWaiting(Runtime e) => !isDone;

    internal void Stop()
    {
        isDone = true;
        stack.Clear();
        owner.coroutines?.Remove(this);
    }

    /// <summary>Resumes the sequence if what it waits for is over. Returns false once it has ended.</summary>
    internal bool Advance()
    {
        if (isDone) return false;
        var engine = Runtime.Current;
        if (waiting != null)
        {
            if (waiting.KeepWaiting(engine)) return true;
            waiting = null;
        }
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                engine.ReportException(owner, "coroutine", ex);
                Stop();
                return false;
            }
            if (isDone) return false;
            if (!moved) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    if (y.KeepWaiting(engine)) { waiting = y; return true; }
                    continue;
                default:
                    return true;
            }
        }
        Stop();
        return false;
    }
}
