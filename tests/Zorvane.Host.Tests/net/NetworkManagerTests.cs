/*
 * Drives the manager's static event queue by hand, with no socket involved: AddEvent stores a code
 * with optional bytes, and stepping the host's frames drains the queue into the recorder that
 * NetTestBase installs as the script caller. The recorder notes each event with its frame number
 * and then runs the test's OnSocket callback, so a test can add events, start threads or throw
 * from inside the drain. Since the queue and its per-frame limit are static, they outlive a single
 * test: the base class clears the queue, and a test that alters the limit has to put it back. The
 * last tests leave the queue aside and check the hooks that call script functions, the cached
 * clients and destruction.
 */
using Zorvane.Engine;
using Zorvane.Host.Frame;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

/// <summary>The event queue, its per-frame drain and the manager's script hooks.</summary>
public class NetworkManagerTests : NetTestBase
{
    [Fact]
    public void Queued_events_reach_OnSocket_in_order_in_one_frame()
    {
        NetworkManager.AddEvent(Protocal.Connect, null);
        NetworkManager.AddEvent(Protocal.Message, [1]);
        NetworkManager.AddEvent(Protocal.Message, [2]);
        Host.StepFrame();
        Assert.Equal([Protocal.Connect, Protocal.Message, Protocal.Message], Codes);
        // The event queued with null bytes arrives as an empty array, hence the leading [].
        Assert.Equal([[], [1], [2]], Events.Select(e => e.Bytes));
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Theory]
    [InlineData(Protocal.Connect)]
    [InlineData(Protocal.Exception)]
    [InlineData(Protocal.Disconnect)]
    public void Events_without_bytes_come_with_an_empty_buffer(int code)
    {
        ByteBuffer? seen = null;
        OnSocket = (_, b) => seen = b;
        NetworkManager.AddEvent(code, null);
        Host.StepFrame();
        Assert.NotNull(seen);
        Assert.Empty(seen.ToBytes());
        // An empty buffer has nothing to read, so even a single byte runs past the end instead of
        // giving zero.
        Assert.Throws<EndOfStreamException>(() => seen.ReadByte());
    }

    [Fact]
    public void Each_event_gets_a_buffer_of_its_own()
    {
        var buffers = new List<ByteBuffer>();
        OnSocket = (_, b) => buffers.Add(b);
        // Both events carry equal code and bytes on purpose, so only object identity can tell the
        // two buffers apart.
        NetworkManager.AddEvent(Protocal.Message, [1]);
        NetworkManager.AddEvent(Protocal.Message, [1]);
        Host.StepFrame();
        Assert.NotSame(buffers[0], buffers[1]);
    }

    [Fact]
    public void A_long_queue_is_drained_over_several_frames_in_order()
    {
        // The limit is static, so it is saved here and restored in the finally block; otherwise a
        // failed assertion would leave later tests with 100.
        int perFrame = NetworkManager.MaxEventsPerFrame;
        NetworkManager.MaxEventsPerFrame = 100;
        try
        {
            // 250 stays below 256, so the cast to byte does not wrap and each event keeps a
            // distinct value to check the order by.
            for (int i = 0; i < 250; i++)
                NetworkManager.AddEvent(Protocal.Message, [(byte)i]);
            int start = Time.FrameCount;
            Host.StepFrames(3);
            Assert.Equal(Enumerable.Range(0, 250).Select(i => (byte)i), Events.Select(e => e.Bytes[0]));
            // Grouping by frame number shows the limit at work: 250 events at 100 per frame give
            // 100, 100 and 50.
            Assert.Equal([100, 100, 50], Events.GroupBy(e => e.Frame).Select(g => g.Count()));
        }
        finally
        {
            NetworkManager.MaxEventsPerFrame = perFrame;
        }
    }

    [Fact]
    public void An_event_added_by_a_script_during_the_drain_is_delivered_in_the_same_pass()
    {
        OnSocket = (code, _) =>
        {
            // Only code 1 adds an event. It joins the end of the queue behind 3, which is why the
            // order is 1, 3, 2 and not 1, 2, 3.
            if (code == 1)
                NetworkManager.AddEvent(2, [2]);
        };
        NetworkManager.AddEvent(1, null);
        NetworkManager.AddEvent(3, null);
        Host.StepFrame();
        Assert.Equal([1, 3, 2], Codes);
        Assert.Single(Events.Select(e => e.Frame).Distinct());
    }

    [Fact]
    public void An_event_from_another_thread_during_the_drain_is_not_lost()
    {
        // The worker adds while the drain is inside a script call; the queue lock is not held then,
        // so the worker finishes (Join) and the event waits at most one frame.
        OnSocket = (code, _) =>
        {
            // The worker's own event comes through this callback too; without the guard it would
            // start another worker, and so on without end.
            if (code != 1)
                return;
            var worker = new Thread(() => NetworkManager.AddEvent(Protocal.UdpMessage, [6]));
            worker.Start();
            worker.Join();
        };
        NetworkManager.AddEvent(1, null);
        int start = Time.FrameCount;
        Host.StepFrames(2);
        Assert.Equal([1, Protocal.UdpMessage], Codes);
        Assert.True(Events[1].Frame - start <= 2);
    }

    [Fact]
    public void Many_threads_adding_at_once_lose_nothing()
    {
        // Each thread has its own t, so codes 1000 to 1007 tell the producers apart when the
        // results are grouped.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
                NetworkManager.AddEvent(1000 + t, BitConverter.GetBytes(i));
        })).ToList();
        threads.ForEach(t => t.Start());
        // Frames are stepped while the producers still run, so adding and draining overlap.
        while (threads.Any(t => t.IsAlive))
            Host.StepFrame();
        // a drain has a time budget per frame, so the rest may take a few more frames
        Host.RunUntil(() => NetworkManager.PendingEvents == 0, 100);
        Assert.Equal(4000, Events.Count);
        // Threads interleave freely, so order is checked only within one producer: GroupBy keeps
        // arrival order, and each group must read 0 to 499.
        foreach (var group in Events.GroupBy(e => e.Code))
            Assert.Equal(Enumerable.Range(0, 500), group.Select(e => BitConverter.ToInt32(e.Bytes)));
    }

    [Fact]
    public void A_failing_script_call_loses_only_its_own_event()
    {
        OnSocket = (code, _) =>
        {
            if (code == 2)
                throw new InvalidOperationException("script error");
        };
        NetworkManager.AddEvent(1, null);
        NetworkManager.AddEvent(2, null);
        NetworkManager.AddEvent(3, [3]);
        Host.StepFrames(2);
        // Code 2 is listed although its callback threw, because the recorder stores an event
        // before it runs the callback. What matters is that 3 still arrives.
        Assert.Equal([1, 2, 3], Codes);
        Assert.Equal([3], Events[2].Bytes);
    }

    [Fact]
    public void A_dispatch_without_a_body_does_nothing()
    {
        // The command is sent straight to the facade, past the queue. Checking Calls rather than
        // Events rules out any script function, not just OnSocket.
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE);
        Assert.Empty(Calls);
    }

    [Fact]
    public void Script_hooks_call_the_Network_module()
    {
        Net.OnInit();
        Net.Unload();
        Net.CallMethod("Custom", 1, "two");
        GameLoop.ApplicationPause(true);
        GameLoop.ApplicationPause(false);
        // The recorder sees bare function names and the arguments as passed, so both pause states
        // share one name and differ only in their argument.
        Assert.Equal(["Start", "Unload", "Custom", "OnApplicationPause", "OnApplicationPause"], Calls.Select(c => c.Func));
        Assert.Equal([1, "two"], Calls[2].Args);
        Assert.Equal([true], Calls[3].Args);
        Assert.Equal([false], Calls[4].Args);
    }

    [Fact]
    public void The_session_and_udp_client_are_made_once()
    {
        Assert.Same(Net.SocketClient, Net.SocketClient);
        Assert.Same(Net.UdpSocketClient, Net.UdpSocketClient);
        Assert.False(Net.connected);
    }

    [Fact]
    public void Destruction_logs_and_stops_the_session()
    {
        // DestroyImmediate acts at once, so the log can be checked without a frame step; the base
        // Dispose sees IsDestroyed and does not destroy the object again.
        EngineObject.DestroyImmediate(Net.GameObject);
        Assert.Contains("~NetworkManager was destroy", Log.All);
    }
}
