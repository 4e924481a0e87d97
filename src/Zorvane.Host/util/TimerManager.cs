using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Utilities;

/// <summary>
/// Calls the registered timer entries every <see cref="Interval"/> seconds of game time, in
/// registration order. Removal marks take effect at the end of a tick, so a removal asked for
/// between ticks can still be taken back with <see cref="ResumeTimerEvent"/>.
/// </summary>
[LuaClass("TimerManager")]
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = [];
    private bool running;
    private double nextTick;

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>The registered entries, in registration order.</summary>
    [LuaHide]
    public IReadOnlyList<TimerInfo> Entries => objects;

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>From now on ticks every <paramref name="value"/> seconds, the first tick at once.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        running = true;
        nextTick = Time.CurrentTime + Math.Max(value, 0);
        Run();
    }

    public void StopTimer() => running = false;

    protected override void Update()
    {
        if (!running || Time.CurrentTime < nextTick) return;
        Run();
        // One tick per frame at most; after a stall the schedule restarts rather than catching up in a burst.
        nextTick += Math.Max(interval, 0);
        if (nextTick <= Time.CurrentTime) nextTick = Time.CurrentTime + Math.Max(interval, 0);
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (info is null || objects.Contains(info)) return;
        objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.stop = true;
    }

    /// <summary>Takes back a pending removal; a paused entry stays paused.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.delete = false;
    }

    /// <summary>
    /// One tick. The entries of the tick are those registered when it starts: one added by a target
    /// waits for the next tick, and one marked for removal before its turn is skipped. A failing
    /// target is logged and the others still run.
    /// </summary>
    private void Run()
    {
        if (objects.Count == 0) return;
        var entries = objects.ToArray();
        foreach (var o in entries)
        {
            if (o.delete || o.stop) continue;
            try
            {
                if (o.target is null) throw new InvalidOperationException("the entry has no timer target");
                o.target.TimerUpdate();
                o.tick++;
            }
            catch (Exception e)
            {
                Debug.LogError($"Timer entry '{o.className}' failed: {e.Message}");
            }
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
