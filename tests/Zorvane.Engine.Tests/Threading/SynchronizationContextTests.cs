/*
 * Checks how GameLoop.SynchronizationContext brings work into the frame loop. Posted work waits in
 * a queue until a frame pumps it, while Send runs at once on the main thread and blocks on another
 * one. The thread running the test is the main thread, so nothing queued runs until it steps a
 * frame.
 */
namespace Zorvane.Engine.Tests.Threading;

public sealed class SynchronizationContextTests : EngineTest
{
    [Fact]
    public void A_continuation_from_another_thread_runs_on_the_next_frame_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Frame, int Thread)>();
        var probe = new GameObject("a").AddComponent<HookProbe>();
        var worker = new TaskCompletionSource();
        Task? continuation = null;
        probe.OnUpdate = p =>
        {
            // OnUpdate runs in frame 2 as well, and without this guard it would start a second
            // continuation.
            if (Time.FrameCount != 1)
                return;
            // an await inside a frame comes back through the loop's context
            continuation = Continue();
        };

        async Task Continue()
        {
            await worker.Task.ConfigureAwait(true);
            ran.Add((Time.FrameCount, Environment.CurrentManagedThreadId));
        }

        Host.StepFrame();
        var thread = new Thread(() => worker.SetResult());
        thread.Start();
        // Joining guarantees that SetResult has already happened, so the empty list below shows
        // the continuation is queued and not merely late.
        thread.Join();
        Assert.Empty(ran); // nothing runs between frames
        Host.StepFrame();

        Assert.Equal([(2, mainThread)], ran);
        Assert.True(continuation!.IsCompletedSuccessfully);
    }

    [Fact]
    public void Work_posted_during_a_pump_waits_for_the_next_frame_and_failures_are_logged()
    {
        var ctx = GameLoop.SynchronizationContext;
        var frames = new List<int>();
        ctx.Post(_ =>
        {
            frames.Add(Time.FrameCount);
            // Posted from inside the pump of frame 1, this must wait for frame 2, or work that
            // reposts itself could keep a frame from ending. The exception comes after it and must
            // not lose it.
            ctx.Post(_ => frames.Add(Time.FrameCount), null);
            throw new InvalidOperationException("posted failure");
        }, null);

        Host.StepFrames(3);

        Assert.Equal([1, 2], frames);
        Assert.Contains(Errors, e => e.Contains("posted failure"));
    }

    [Fact]
    public void Send_runs_inline_on_the_main_thread_and_waits_for_the_pump_elsewhere()
    {
        var ctx = GameLoop.SynchronizationContext;
        var inline = false;
        ctx.Send(_ => inline = true, null);
        Assert.True(inline);

        var sentOn = 0;
        // Send needs another thread here, since from the test's own thread it would run inline and
        // never reach the queue.
        var sender = Task.Run(() => ctx.Send(_ => sentOn = Environment.CurrentManagedThreadId, null));
        // the sender blocks until a frame pumps its work
        Assert.True(SpinWait.SpinUntil(() => ctx.PendingCount > 0, 5000));
        Assert.False(sender.IsCompleted);
        Host.StepFrame();
        // The pump only releases the sender, which then finishes on its own thread, so completion
        // is waited for.
        Assert.True(SpinWait.SpinUntil(() => sender.IsCompleted, 5000));

        Assert.Equal(Environment.CurrentManagedThreadId, sentOn);
        Assert.True(ctx.IsMainThread);
    }
}
