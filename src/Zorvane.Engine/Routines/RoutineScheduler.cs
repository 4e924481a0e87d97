namespace Zorvane.Engine;

/// <summary>
/// Parked routines of all behaviours, resumed by the frame loop at their stage. Each pass works on
/// the routines parked before it began, so a routine that parks again during a pass waits for the next.
/// </summary>
internal static class RoutineScheduler
{
    private static List<Routine> frameWaiters = new();
    private static List<Routine> endOfFrameWaiters = new();
    private static List<Routine> fixedWaiters = new();
    private static List<Routine> spare = new();

    // frame deltas summed in binary fractions fall a hair short of round wait times (10 x 0.1 < 1)
    private const double TimeTolerance = 1e-6;

    /// <summary>Frame whose end-of-frame pass has run (or is running); parks during it go to the next one.</summary>
    internal static int EndOfFramePassFrame { get; private set; } = -1;

    internal static int FixedStepCounter { get; private set; }

    public static void Add(Routine r)
    {
        switch (r.Wait.Kind)
        {
            case RoutineWaitKind.EndOfFrame:
                endOfFrameWaiters.Add(r);
                break;
            case RoutineWaitKind.FixedStep:
                fixedWaiters.Add(r);
                break;
            default:
                frameWaiters.Add(r);
                break;
        }
    }

    public static void Reset()
    {
        frameWaiters.Clear();
        endOfFrameWaiters.Clear();
        fixedWaiters.Clear();
        EndOfFramePassFrame = -1;
        FixedStepCounter = 0;
    }

    /// <summary>Stage after the every-frame hooks: next-frame, timed and operation waits.</summary>
    public static void RunFrameStage()
    {
        var frame = Time.FrameCount;
        Run(ref frameWaiters, r => r.Wait.Kind switch
        {
            RoutineWaitKind.NextFrame => r.Wait.ParkedFrame < frame,
            RoutineWaitKind.Seconds => r.Wait.ParkedFrame < frame && Time.CurrentTimeExact + TimeTolerance >= r.Wait.Until,
            RoutineWaitKind.RealSeconds => r.Wait.ParkedFrame < frame && Time.RealtimeExact + TimeTolerance >= r.Wait.Until,
            RoutineWaitKind.Operation => r.Wait.ParkedFrame < frame && r.Wait.Operation!.IsDone,
            _ => true,
        });
    }

    public static void RunEndOfFrameStage()
    {
        EndOfFramePassFrame = Time.FrameCount;
        Run(ref endOfFrameWaiters, static _ => true);
    }

    public static void RunFixedStage()
    {
        var step = FixedStepCounter++;
        Run(ref fixedWaiters, r => r.Wait.ParkedFrame <= step);
    }

    private static void Run(ref List<Routine> list, Func<Routine, bool> due)
    {
        if (list.Count == 0)
            return;
        var current = list;
        list = spare;
        spare = current;
        foreach (var r in current)
        {
            if (r.IsDone)
                continue;
            if (!r.Owner.IsActiveOwner())
            {
                r.Stop();
                continue;
            }
            if (due(r))
                r.Step();
            else
                list.Add(r);
        }
        current.Clear();
    }
}
