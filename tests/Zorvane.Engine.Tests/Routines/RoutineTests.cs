/*
 * Exercises coroutines by stepping frames by hand and comparing the order in which things
 * happened. A test starts iterator methods on a HookProbe, moves the Host forward, and reads the
 * log afterwards. Routine bodies write through Mark into the same Recorder list that the probe's
 * hooks use, so the place of a routine's entry among the hooks shows the stage at which it
 * resumed. Creating a probe already logs entries, so a test that compares the whole list has to
 * clear it after setup.
 */
using System.Collections;

namespace Zorvane.Engine.Tests.Routines;

public sealed class RoutineTests : EngineTest
{
    private static void Mark(string what) => Recorder.Add($"{what}@{Time.FrameCount}");

    /// <summary>
    /// AddComponent wakes the probe at once, so this call already logs Awake and OnEnable for the
    /// current frame.
    /// </summary>
    private static HookProbe Probe(string name) => new GameObject(name).AddComponent<HookProbe>();

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var probe = Probe("a");
        // Drops "a.Awake@0" and "a.OnEnable@0", which would otherwise break the comparison of the
        // full list below.
        Recorder.Clear();

        IEnumerator Body()
        {
            Mark("step1");
            yield return null;
            Mark("step2");
        }

        Mark("before");
        // The body runs up to its first yield before this call returns, which puts step1 between
        // the two marks. No frame is stepped, so step2 stays out of the log and the routine is
        // unfinished.
        var r = probe.StartCoroutine(Body());
        Mark("after");

        Assert.Equal(["before@0", "step1@0", "after@0"], Recorder.Events);
        Assert.False(r.IsDone);
    }

    [Fact]
    public void A_next_frame_wait_resumes_after_update_and_before_late_update()
    {
        var probe = Probe("a");
        // Gets Start out of the way in frame 1, so that frames 2 and 3 produce the same list. The
        // loop begins between frames 1 and 2 and therefore ticks first in frame 2.
        Host.StepFrame();
        probe.StartCoroutine(Loop());
        Recorder.Clear();

        Host.StepFrames(2);

        Assert.Equal(["a.FixedUpdate", "a.Update", "tick", "a.LateUpdate", "Render"], Recorder.InFrame(2));
        Assert.Equal(["a.FixedUpdate", "a.Update", "tick", "a.LateUpdate", "Render"], Recorder.InFrame(3));

        static IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                Mark("tick");
            }
        }
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_rendering_in_the_same_frame()
    {
        var probe = Probe("a");
        probe.OnUpdate = p =>
        {
            // Starts one routine only, from inside Update of frame 1, so its first wait can still
            // be met by the end of that frame. The second wait begins after frame 1 has rendered
            // and so ends after the rendering of frame 2.
            if (Time.FrameCount == 1)
                p.StartCoroutine(Body());
        };

        Host.StepFrames(2);

        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "Render", "end1"], Recorder.InFrame(1));
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "Render", "end2"], Recorder.InFrame(2));

        static IEnumerator Body()
        {
            yield return new WaitForEndOfFrame();
            Mark("end1");
            yield return new WaitForEndOfFrame();
            Mark("end2");
        }
    }

    /// <summary>
    /// The expected count is seconds / (frame * timeScale), rounded up and at least 1. The last row
    /// gives 0.3 / (0.02 * 0.5) = 30 frames; the second gives 0.05 / 0.1 = 0.5, which becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.1, 1f, 10)]   // 100 ms frames: the 10th frame reaches 1 s despite rounding
    [InlineData(0.05f, 0.1, 1f, 1)]   // shorter than a frame: next frame
    [InlineData(0f, 0.1, 1f, 1)]      // zero still waits a frame
    [InlineData(1.0f, 0.1, 2f, 5)]    // time scale 2: half the frames
    [InlineData(0.3f, 0.02, 0.5f, 30)]
    public void Timed_waits_resume_in_the_first_frame_that_reaches_their_time(float seconds, double frame, float timeScale, int expectedFrames)
    {
        Host.FrameSeconds = frame;
        Time.TimeScale = timeScale;
        var probe = Probe("a");
        var r = probe.StartCoroutine(Wait(seconds));

        // The limit of 100 lies well above the largest expected count, 30, so a wait that is
        // somewhat too long shows up as a wrong number.
        var frames = Host.RunUntil(() => r.IsDone, 100);

        Assert.Equal(expectedFrames, frames);

        static IEnumerator Wait(float s)
        {
            yield return new WaitForSeconds(s);
        }
    }

    [Fact]
    public void A_realtime_wait_ignores_the_time_scale()
    {
        Host.FrameSeconds = 0.1;
        // Stops game time altogether, so only unscaled time can end the wait. Frames of 0.1 s add
        // up to 0.1, 0.2 and 0.3, and the third is the first to pass 0.25, while CurrentTime stays
        // at 0.
        Time.TimeScale = 0f;
        var r = Probe("a").StartCoroutine(Wait());

        Assert.Equal(3, Host.RunUntil(() => r.IsDone, 100));
        Assert.Equal(0f, Time.CurrentTime);

        static IEnumerator Wait()
        {
            yield return new WaitForSecondsRealtime(0.25f);
        }
    }

    [Fact]
    public void An_operation_wait_is_polled_each_frame_until_done()
    {
        var op = new TestOperation();
        var completedAt = new List<int>();
        // Notes the frame in which the event fires. Finish is called after frame 3 and raises it
        // inside the call, giving 3, whereas the waiting routine goes on only in frame 4.
        op.Completed += _ => completedAt.Add(Time.FrameCount);
        var r = Probe("a").StartCoroutine(Wait(op));

        Host.StepFrames(3);
        Assert.False(r.IsDone);
        op.Finish();
        Assert.False(r.IsDone); // resumes in the loop, not inside the call that completed it
        Host.StepFrame();

        Assert.True(r.IsDone);
        Assert.Equal(["done@4"], Recorder.Events.Where(e => e.StartsWith("done")));
        // TestOperation never reports progress itself, so the 1 comes from being marked done.
        Assert.Equal(1f, op.Progress);
        Assert.Equal([3], completedAt);
        var late = 0;
        op.Completed += _ => late++; // subscribing after completion runs at once
        Assert.Equal(1, late);

        static IEnumerator Wait(AsyncOperation op)
        {
            yield return op;
            Mark("done");
        }
    }

    [Fact]
    public void Waiting_on_a_routine_or_a_nested_enumerator_resumes_when_it_ends()
    {
        var probe = Probe("a");
        Recorder.Clear();

        IEnumerator Inner(string tag)
        {
            Mark(tag + ".in");
            yield return null;
            Mark(tag + ".out");
        }

        IEnumerator Outer()
        {
            // No frame is lost at either handover. The started routine ends in frame 1 and Outer
            // goes on in that frame, then the first step of the nested enumerator runs in frame 1
            // as well; its null wait ends in frame 2, and so does Outer.
            yield return probe.StartCoroutine(Inner("routine"));
            Mark("after-routine");
            yield return Inner("nested");
            Mark("after-nested");
        }

        var r = probe.StartCoroutine(Outer());
        Host.StepFrames(3);

        // The filter drops the probe's hooks by the prefix "a.", dot included, so "after-routine"
        // and "after-nested" stay in.
        Assert.Equal(
            [
                "routine.in@0", "routine.out@1", "after-routine@1", "nested.in@1",
                "nested.out@2", "after-nested@2",
            ],
            Recorder.Events.Where(e => !e.StartsWith("a.") && !e.StartsWith("Render")));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_waiting_on_one_that_is_stopped_resumes_at_once()
    {
        // Two separate objects are needed: destroying the worker must end the inner routine
        // without also stopping the one that waits on it.
        var worker = Probe("worker");
        var waiter = Probe("waiter");

        IEnumerator Endless()
        {
            while (true)
                yield return null;
        }

        var inner = worker.StartCoroutine(Endless());

        IEnumerator Waits()
        {
            yield return inner;
            Mark("resumed");
        }

        var outer = waiter.StartCoroutine(Waits());
        Host.StepFrame();
        // Runs between frames, with the frame count still at 1. The mark "resumed@1" therefore
        // shows that the waiter went on inside this call and not in a later frame.
        EngineObject.DestroyImmediate(worker.GameObject);

        Assert.True(inner.WasStopped);
        Assert.True(outer.IsDone);
        Assert.Contains("resumed@1", Recorder.Events);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_destroyed_or_deactivated_or_stopped()
    {
        var destroyed = Probe("destroyed");
        var deactivated = Probe("deactivated");
        var stopped = Probe("stopped");
        var r1 = destroyed.StartCoroutine(Ticker("d"));
        var r2 = deactivated.StartCoroutine(Ticker("x"));
        var r3 = stopped.StartCoroutine(Ticker("s"));
        Host.StepFrame();

        // Three ways to end a routine, with different timing. Destroy waits until the end of frame
        // 2, so "d" ticks once more, while deactivating and StopCoroutine act at once and leave no
        // tick after the log is cleared.
        EngineObject.Destroy(destroyed.GameObject);
        deactivated.GameObject.SetActive(false);
        stopped.StopCoroutine(r3);
        Recorder.Clear();
        Host.StepFrames(3);

        // A stopped routine counts as done too; WasStopped is what tells it from one that ran to
        // its end.
        Assert.True(r1.IsDone && r1.WasStopped);
        Assert.True(r2.IsDone && r2.WasStopped);
        Assert.True(r3.IsDone && r3.WasStopped);
        // the deferred destroy lets the routine run once more in its last frame
        Assert.Equal(["d@2"], Recorder.Events.Where(e => e.StartsWith("d@") || e.StartsWith("x@") || e.StartsWith("s@")));

        static IEnumerator Ticker(string tag)
        {
            while (true)
            {
                yield return null;
                Mark(tag);
            }
        }
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        var probe = Probe("a");
        probe.GameObject.SetActive(false);
        var ran = false;

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        // The caller still gets a routine object and not null: it is already done, its body has
        // not run a single step, and one error is logged.
        var r = probe.StartCoroutine(Body());

        Assert.False(ran);
        Assert.True(r.IsDone);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_while_others_continue()
    {
        var probe = Probe("a");
        var failing = probe.StartCoroutine(Fails());
        var other = probe.StartCoroutine(Counts());

        Host.StepFrames(3);

        Assert.True(failing.IsDone);
        // Ending by an exception is not the same as being stopped: IsDone is true but WasStopped
        // stays false.
        Assert.False(failing.WasStopped);
        Assert.Contains(Errors, e => e.Contains("broken"));
        Assert.False(other.IsDone);
        // One count for each of frames 1 to 3, so the exception thrown in frame 1 did not hold up
        // the other routine on the same component, not even in that frame.
        Assert.Equal(3, Recorder.Events.Count(e => e.StartsWith("count")));

        static IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }

        static IEnumerator Counts()
        {
            while (true)
            {
                yield return null;
                Mark("count");
            }
        }
    }

    [Fact]
    public void Custom_waits_and_fixed_step_waits_resume_at_their_stage()
    {
        Host.FrameSeconds = 0.02;
        var probe = Probe("a");
        var flag = new Flag();
        var r = probe.StartCoroutine(Body(flag));
        Recorder.Clear();

        Host.StepFrames(2);
        // The routine reaches this wait in frame 1 and finds it unmet through frame 2. Setting the
        // flag between frames lets it go on in frame 3, hence "custom@3".
        flag.Set = true;
        Host.StepFrame();

        Assert.Equal(["a.Start", "a.FixedUpdate", "fixed", "a.Update", "a.LateUpdate", "Render"], Recorder.InFrame(1));
        Assert.Contains("custom@3", Recorder.Events);
        Assert.True(r.IsDone);

        static IEnumerator Body(Flag f)
        {
            yield return new WaitForFixedUpdate();
            Mark("fixed");
            yield return f;
            Mark("custom");
        }
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool Set { get; set; }

        /// <summary>
        /// Asked again as frames pass, so the wait ends in the loop after Set turns true; setting
        /// the flag does not resume the routine by itself.
        /// </summary>
        public override bool KeepWaiting => !Set;
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Lets the test choose the moment of completion, which the checks before and after it
        /// depend on.
        /// </summary>
        public void Finish() => MarkDone();
    }
}
