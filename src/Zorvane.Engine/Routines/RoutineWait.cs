/*
 * Describes what a routine is waiting for: Routine.Step builds one of these values, and
 * RoutineScheduler picks a list by Kind and tests the other fields to decide when to resume.
 */
namespace Zorvane.Engine;

internal enum RoutineWaitKind
{
    None,
    NextFrame,
    EndOfFrame,
    FixedStep,
    Seconds,
    RealSeconds,
    Operation,
    Routine,
}

/// <summary>What a parked routine waits for; the frame it was parked in keeps it from resuming in the same stage pass.</summary>
internal struct RoutineWait
{
    public RoutineWaitKind Kind;
    public int ParkedFrame;
    public double Until;
    public AsyncOperation? Operation;
    public Routine? Routine;

    public static RoutineWait NextFrame() => new() { Kind = RoutineWaitKind.NextFrame, ParkedFrame = Time.FrameCount };

    public static RoutineWait EndOfFrame() => new() { Kind = RoutineWaitKind.EndOfFrame, ParkedFrame = RoutineScheduler.EndOfFramePassFrame };

    /// <summary>
    /// The stamp is a step count here, not a frame: parked at 5, it is due in the pass that takes
    /// step 5.
    /// </summary>
    public static RoutineWait FixedStep() => new() { Kind = RoutineWaitKind.FixedStep, ParkedFrame = RoutineScheduler.FixedStepCounter };

    public static RoutineWait Timed(double until, bool realtime)
        => new() { Kind = realtime ? RoutineWaitKind.RealSeconds : RoutineWaitKind.Seconds, Until = until, ParkedFrame = Time.FrameCount };

    public static RoutineWait For(AsyncOperation op) => new() { Kind = RoutineWaitKind.Operation, Operation = op, ParkedFrame = Time.FrameCount };

    /// <summary>
    /// Not handed to the scheduler; Routine.Finish of the awaited routine steps the waiter
    /// directly.
    /// </summary>
    public static RoutineWait ForRoutine(Routine r) => new() { Kind = RoutineWaitKind.Routine, Routine = r };
}
