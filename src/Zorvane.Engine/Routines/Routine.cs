using System.Collections;

namespace Zorvane.Engine;

/// <summary>
/// A frame routine started on a behaviour. Nested enumerators run inside the same routine; a
/// routine waiting on another resumes as soon as that one ends (finished or stopped).
/// </summary>
public sealed class Routine : YieldInstruction
{
    private readonly Stack<IEnumerator> stack = new();
    private List<Routine>? waiters;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has finished, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended by being stopped (explicitly or with its object).</summary>
    public bool WasStopped { get; private set; }

    internal RoutineWait Wait;

    /// <summary>Runs until the next wait (or the end).</summary>
    internal void Step()
    {
        Wait = default;
        while (!IsDone)
        {
            if (stack.Count == 0)
            {
                Finish(false);
                return;
            }
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, Owner);
                Finish(false);
                return;
            }
            if (IsDone)
                return; // stopped from inside its own step
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Park(RoutineWait.NextFrame());
                    return;
                case WaitForEndOfFrame:
                    Park(RoutineWait.EndOfFrame());
                    return;
                case WaitForFixedUpdate:
                    Park(RoutineWait.FixedStep());
                    return;
                case WaitForSeconds w:
                    Park(RoutineWait.Timed(Time.CurrentTimeExact + w.Seconds, realtime: false));
                    return;
                case WaitForSecondsRealtime w:
                    Park(RoutineWait.Timed(Time.RealtimeExact + w.Seconds, realtime: true));
                    return;
                case AsyncOperation op:
                    if (op.IsDone)
                    {
                        Park(RoutineWait.NextFrame());
                        return;
                    }
                    Park(RoutineWait.For(op));
                    return;
                case Routine other:
                    if (other == this || other.IsDone)
                        continue;
                    other.waiters ??= new List<Routine>();
                    other.waiters.Add(this);
                    Wait = RoutineWait.ForRoutine(other);
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    // any other value waits one frame, like null
                    Park(RoutineWait.NextFrame());
                    return;
            }
        }
    }

    private void Park(RoutineWait wait)
    {
        Wait = wait;
        RoutineScheduler.Add(this);
    }

    internal void Stop()
    {
        if (IsDone)
            return;
        Finish(true);
    }

    private void Finish(bool stopped)
    {
        IsDone = true;
        WasStopped = stopped;
        stack.Clear();
        Owner.Forget(this);
        var w = waiters;
        waiters = null;
        if (w is null)
            return;
        foreach (var r in w)
        {
            if (!r.IsDone && r.Wait.Routine == this)
                r.Step();
        }
    }
}
