/*
 * Queues work with PlatformMessages.Send and Post, then steps the host and checks what the
 * components of the named object heard. Sending only queues: delivery happens during a frame step,
 * on the thread that steps, by calling the method with the given name. Receiver notes the argument
 * and thread of each call, Bystander counts its calls, and failed deliveries are looked for in the
 * log.
 */
using Zorvane.Engine.Platform;

namespace Zorvane.Engine.Tests.Platform;

public sealed class PlatformMessagesTests : EngineTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string Method, string Arg, int Thread, int Frame)> Heard = [];

        /// <summary>
        /// The method names here are the strings given to Send, so renaming one breaks its
        /// delivery.
        /// </summary>
        public void hello(string arg) => Heard.Add(("hello", arg, Environment.CurrentManagedThreadId, Time.FrameCount));

        public void bare() => Heard.Add(("bare", "", Environment.CurrentManagedThreadId, Time.FrameCount));

        public void broken(string arg) => throw new InvalidOperationException("receiver broke on " + arg);
    }

    private sealed class Bystander : Behaviour
    {
        public int Calls;

        public void hello(string arg) => Calls++;
    }

    private readonly List<string> _warnings = [];

    /// <summary>
    /// Keeps warnings only; errors are read from Errors. xUnit makes a new instance for each test,
    /// so the list starts empty.
    /// </summary>
    public PlatformMessagesTests() => Debug.MessageLogged += (t, m) => { if (t == LogType.Warning) _warnings.Add(m); };

    [Fact]
    public void Answers_from_eight_threads_arrive_in_order_on_the_main_thread_once_per_frame()
    {
        var receiver = new GameObject("GameManager").AddComponent<Receiver>();
        var main = Environment.CurrentManagedThreadId;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
                PlatformMessages.Send("GameManager", "hello", $"{t}:{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // All 2000 messages are queued once the threads have been joined, but no frame has run, so
        // nothing may have been heard.
        Assert.Empty(receiver.Heard);

        Host.StepFrame();

        Assert.Equal(2000, receiver.Heard.Count);
        Assert.All(receiver.Heard, h => Assert.Equal(main, h.Thread));
        // Each sender's answers keep the order it sent them in.
        foreach (var t in Enumerable.Range(0, 8))
        {
            // An argument such as "3:17" is message 17 of sender 3. Senders may be mixed with each
            // other, but each one's numbers must run from 0 to 249.
            var mine = receiver.Heard.Where(h => h.Arg.StartsWith(t + ":", StringComparison.Ordinal)).Select(h => int.Parse(h.Arg[(h.Arg.IndexOf(':') + 1)..])).ToList();
            Assert.Equal(Enumerable.Range(0, 250), mine);
        }
        Assert.Equal(0, PlatformMessages.PendingCount);
    }

    [Fact]
    public void Delivery_follows_the_clock_sent_order_and_the_next_frame_for_answers_sent_during_delivery()
    {
        var receiver = new GameObject("GameManager").AddComponent<Receiver>();
        // Sent first but due only after 50 ms, so the messages without a delay overtake it.
        PlatformMessages.Send("GameManager", "hello", "late", delaySeconds: 0.05);
        PlatformMessages.Send("GameManager", "hello", "first");
        // The posted action runs during delivery, so its Send reaches the queue while the frame is
        // being served and has to wait for the next one.
        PlatformMessages.Post(() => PlatformMessages.Send("GameManager", "bare", null));
        PlatformMessages.Send("GameManager", "hello", "second");

        Host.StepFrame(); // 20 ms
        Assert.Equal(["first", "second"], receiver.Heard.Select(h => h.Arg));
        Host.StepFrame(); // the answer sent during the first delivery
        Assert.Equal("bare", receiver.Heard[^1].Method);
        Host.StepFrames(2); // 60 ms: the delayed one
        Assert.Equal("late", receiver.Heard[^1].Arg);
    }

    [Fact]
    public void Every_component_with_the_method_hears_it_and_failures_or_missing_receivers_are_logged()
    {
        var go = new GameObject("GameManager");
        var receiver = go.AddComponent<Receiver>();
        var bystander = go.AddComponent<Bystander>();
        PlatformMessages.Send("GameManager", "hello", "x");
        // This message makes the receiver throw, and the next two find no method or no object.
        // "after" is sent last to show that none of them stops the queue.
        PlatformMessages.Send("GameManager", "broken", "y");
        PlatformMessages.Send("GameManager", "no_such_method", "z");
        PlatformMessages.Send("Nobody", "hello", "w");
        PlatformMessages.Send("GameManager", "hello", "after");

        Host.StepFrame();

        Assert.Equal(["x", "after"], receiver.Heard.Select(h => h.Arg));
        // "hello" was sent to this object twice, and each time both components were called.
        Assert.Equal(2, bystander.Calls);
        Assert.Contains(Errors, e => e.Contains("broken", StringComparison.Ordinal) && e.Contains("receiver broke on y", StringComparison.Ordinal));
        Assert.Contains(_warnings, w => w.Contains("'no_such_method'", StringComparison.Ordinal));
        Assert.Contains(_warnings, w => w.Contains("'Nobody'", StringComparison.Ordinal));
    }
}
