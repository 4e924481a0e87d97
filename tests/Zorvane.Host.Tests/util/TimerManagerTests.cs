/*
 * Checks when the timer manager calls its entries and how adding, pausing, removing and failing
 * entries change that. Entry builds a timer entry whose target writes its name to calls, so the
 * tests compare plain lists of names in call order. OnLog gathers error messages for the failure
 * test. Time moves by stepped frames, 60 to a second, and the first tick comes on the first frame,
 * which shifts later ticks to frames 61, 121 and so on.
 */
using Zorvane.Engine;
using Zorvane.Host.Frame;
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.Utilities;

public sealed class TimerManagerTests : HostTestBase
{
    private readonly TimerManager timers;
    private readonly List<string> calls = [];
    private readonly List<string> errors = [];

    public TimerManagerTests()
    {
        _ = new GameObject("GameManager");
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        timers = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;
        // The event is static, so Dispose has to take this handler off again, or messages from
        // later tests would still reach this instance.
        Debug.MessageLogged += OnLog;
        Debug.WriteToConsole = false;
    }

    public override void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Debug.WriteToConsole = true;
        base.Dispose();
    }

    private void OnLog(LogType type, string text)
    {
        if (type == LogType.Error) errors.Add(text);
    }

    /// <summary>
    /// Lets each test supply the tick as a delegate; an exception from the delegate passes straight
    /// on to the manager.
    /// </summary>
    private sealed class Target(Action call) : ITimerBehaviour
    {
        public void TimerUpdate() => call();
    }

    private TimerInfo Entry(string name, Action<TimerInfo>? also = null)
    {
        // Declared before it is assigned because the lambda needs the entry that is still being
        // built. By the time a tick runs the lambda, info is set.
        TimerInfo? info = null;
        // The name is recorded before the extra action runs, so an entry that removes itself still
        // shows up in calls.
        info = new TimerInfo(name, new Target(() => { calls.Add(name); also?.Invoke(info!); }));
        return info;
    }

    /// <summary>Steps whole seconds (60 frames each) and gives the calls made in each second.</summary>
    private List<string> Seconds(int count)
    {
        var per = new List<string>();
        for (int s = 0; s < count; s++)
        {
            // Cleared at the start of each second, so every string holds that second's calls
            // alone, such as "a,b,c", or "" when nothing ticked.
            calls.Clear();
            Host.StepFrames(60);
            per.Add(string.Join(",", calls));
        }
        return per;
    }

    [Fact]
    public void The_first_frame_starts_a_one_second_timer_that_ticks_at_once_then_every_second()
    {
        var a = Entry("a");
        timers.AddTimerEvent(a);
        // The second add of the same entry has no effect: the first tick below records "a" once.
        timers.AddTimerEvent(a);
        Host.StepFrame();
        Assert.Equal(1f, timers.Interval);
        Assert.Equal(["a"], calls);
        calls.Clear();
        Host.StepFrames(59);
        Assert.Empty(calls);
        Host.StepFrames(1);
        Assert.Equal(["a"], calls);
        Assert.Equal(2, a.tick);
        timers.Interval = 0.5f; // read and written without rescheduling
        // Half a second at the new interval would have brought a tick; the count stays at 2
        // because the running schedule still uses one second.
        Host.StepFrames(30);
        Assert.Equal(2, a.tick);
        // StartTimer ticks at once, without a frame, taking the count to 3. The next 60 frames
        // then hold two ticks at 0.5 s, which gives 5.
        timers.StartTimer(0.5f);
        Assert.Equal(3, a.tick);
        Host.StepFrames(60);
        Assert.Equal(5, a.tick);
        timers.StopTimer();
        Host.StepFrames(120);
        Assert.Equal(5, a.tick);
    }

    public static TheoryData<string, string[]> Marks => new()
    {
        // operations between ticks on entry b (of a, b, c) -> calls in the next three seconds
        { "", ["a,b,c", "a,b,c", "a,b,c"] },
        { "stop", ["a,c", "a,c", "a,c"] },
        { "stop resume", ["a,c", "a,c", "a,c"] },
        { "remove", ["a,c", "a,c", "a,c"] },
        { "remove resume", ["a,b,c", "a,b,c", "a,b,c"] },
        { "remove stop resume", ["a,c", "a,c", "a,c"] },
        { "readd", ["a,b,c", "a,b,c", "a,b,c"] },
        { "remove readd", ["a,c", "a,c", "a,c"] },
    };

    /// <summary>
    /// The cases show that resuming takes back a removal but not a stop, and that adding an entry
    /// again while it is marked for removal does not rescue it. In "remove stop resume" the entry
    /// therefore stays in the list but remains silent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Marks))]
    public void Pause_removal_and_resume_between_ticks(string operations, string[] expected)
    {
        var (a, b, c) = (Entry("a"), Entry("b"), Entry("c"));
        foreach (var e in new[] { a, b, c }) timers.AddTimerEvent(e);
        Host.StepFrame(); // the first tick, at once
        foreach (var op in operations.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "stop": timers.StopTimerEvent(b); break;
                case "resume": timers.ResumeTimerEvent(b); break;
                case "remove": timers.RemoveTimerEvent(b); break;
                case "readd": timers.AddTimerEvent(b); break;
            }
        }
        // Together with the first frame this makes 60, one short of the second tick, so each
        // second counted by Seconds holds exactly one tick.
        Host.StepFrames(59);
        Assert.Equal(expected, Seconds(3));
        // A stopped entry keeps its place in the list (3), while a removal that was not resumed
        // takes it out (2).
        Assert.Equal(operations.Contains("remove") && !operations.EndsWith("resume") ? 2 : 3, timers.Entries.Count);
    }

    [Fact]
    public void Entries_added_or_removed_by_a_target_during_a_tick_take_effect_safely()
    {
        var late = Entry("late");
        TimerInfo? c = null;
        var a = Entry("a", self =>
        {
            // The count goes up after the target returns, so tick is still 0 during the first call
            // and this block runs once.
            if (self.tick == 0) { timers.AddTimerEvent(late); timers.RemoveTimerEvent(c!); }
        });
        var b = Entry("b", self => timers.RemoveTimerEvent(self));
        c = Entry("c");
        foreach (var e in new[] { a, b, c }) timers.AddTimerEvent(e);
        Host.StepFrame();
        // c was marked before its turn and skipped; b removed itself after its call; late waits a tick.
        Assert.Equal(["a", "b"], calls);
        // The list is already settled when the tick ends: b and c are gone and late is in, though
        // late is first called one second later.
        Assert.Equal([a, late], timers.Entries);
        calls.Clear();
        Host.StepFrames(60);
        Assert.Equal(["a", "late"], calls);
    }

    [Fact]
    public void A_failing_entry_is_logged_and_the_others_still_tick()
    {
        var a = Entry("a");
        var bad = new TimerInfo("broken", new Target(() => throw new InvalidOperationException("boom")));
        var empty = new TimerInfo("empty", null);
        var c = Entry("c");
        foreach (var e in new[] { a, bad, empty, c }) timers.AddTimerEvent(e);
        // Frames 1 and 61 carry a tick each, so two failing entries over two ticks give the four
        // errors expected below. Neither is dropped after its first failure.
        Host.StepFrames(61);
        Assert.Equal(["a", "c", "a", "c"], calls);
        // A call that throws is not counted as a tick.
        Assert.Equal(0, bad.tick);
        Assert.Equal(2, c.tick);
        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.Contains("broken") && e.Contains("boom"));
        Assert.Contains(errors, e => e.Contains("empty"));
    }
}
