using Zorvane.Engine;
using Zorvane.Host.Frame;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

/// <summary>
/// A manager object with a live <see cref="NetworkManager"/> whose script calls are recorded
/// instead of going to Lua: each call to Network.OnSocket keeps its code and the buffer's bytes.
/// </summary>
public abstract class NetTestBase : HostTestBase
{
    private readonly Func<string, object?[], object?[]?> originalCaller = NetworkManager.ScriptCaller;
    private readonly GameObject managerObject;

    protected NetTestBase()
    {
        NetworkManager.ClearEvents();
        NetworkManager.ScriptCaller = Record;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        managerObject = new GameObject("GameManager");
        Net = managerObject.AddComponent<NetworkManager>();
        Log = new LogCapture();
    }

    protected NetworkManager Net { get; }

    protected SocketClient Session => Net.SocketClient;

    protected LogCapture Log { get; }

    /// <summary>Every script call, in order.</summary>
    protected List<(string Func, object?[] Args)> Calls { get; } = [];

    /// <summary>The events that reached Network.OnSocket: code, buffer content, frame number.</summary>
    protected List<(int Code, byte[] Bytes, int Frame)> Events { get; } = [];

    /// <summary>Runs in place of the script function when set (for example to add events from a script).</summary>
    protected Action<int, ByteBuffer>? OnSocket { get; set; }

    protected int[] Codes => Events.Select(e => e.Code).ToArray();

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds. Socket work finishes in real time, not
    /// in frames, so the bound is ten seconds of frames rather than a frame count.
    /// </summary>
    protected void RunUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new HeadlessHostException(Time.FrameCount, $"Condition not met after 10 s (at frame {Time.FrameCount}).");
            Host.StepFrame();
        }
    }

    protected void RunUntilEvents(int count) => RunUntil(() => Events.Count >= count);

    private object?[]? Record(string func, object?[] args)
    {
        Calls.Add((func, args));
        if (func == "OnSocket")
        {
            var buffer = (ByteBuffer)args[1]!;
            Events.Add(((int)args[0]!, buffer.ToBytes(), Time.FrameCount));
            OnSocket?.Invoke((int)args[0]!, buffer);
        }
        return null;
    }

    protected static byte[] Frame(params byte[] body) =>
        [(byte)(body.Length >> 24), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length, .. body];

    public override void Dispose()
    {
        if (!managerObject.IsDestroyed)
            EngineObject.DestroyImmediate(managerObject);
        try
        {
            // Let the read loop see its cancellation so no socket outlives the test.
            Host.RunUntil(() => !Session.connected, 200);
        }
        catch (HeadlessHostException)
        {
        }
        Log.Dispose();
        NetworkManager.ScriptCaller = originalCaller;
        NetworkManager.ClearEvents();
        Application.Platform = Application.DesktopPlatform;
        base.Dispose();
    }
}
