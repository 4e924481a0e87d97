namespace Zorvane.Lua.Routines;

/// <summary>
/// The host side of script routines (coroutine.start, wait, step, www, stop): the frame driver
/// steps them once per frame with the frame's time and number. A routine's error is logged
/// through the state's error log and ends that routine only.
/// </summary>
public sealed class LuaCoroutines
{
    private readonly LuaState owner;

    internal LuaCoroutines(LuaState owner) => this.owner = owner;

    /// <summary>
    /// The current (time, frame number), read when a routine starts waiting. Without it a wait
    /// counts from the last <see cref="Tick"/>.
    /// </summary>
    public Func<(double Time, int Frame)>? Clock { get; set; }

    /// <summary>Resumes the routines that are due: waits whose time has come, steps whose frame has come, requests that are done.</summary>
    public void Tick(double time, int frameCount)
    {
        if (owner.IsClosed)
            return;
        owner.CallFrameRef(owner.RoutineTickRef, time, frameCount);
    }
}
