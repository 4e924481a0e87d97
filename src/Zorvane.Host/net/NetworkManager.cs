using System.Diagnostics;
using Zorvane.Host.Frame;
using Zorvane.Host.Utilities;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Net;

/// <summary>
/// The scripts' way to the network: owns the TCP session and the UDP client, forwards connect,
/// send and close, and empties the event queue once per frame, handing each event to
/// Network.OnSocket through "DispatchMessage".
/// </summary>
[LuaClass("NetworkManager")]
public class NetworkManager : Manager
{
    private const string ScriptModule = "Network";

    private static readonly object m_lockObject = new();
    private static readonly SocketEventQueue mEvents = new();
    private static long queuedBytes;
    private static int queuedDatagrams;
    private static long queuedDatagramBytes;
    private static long droppedDatagrams;
    private static bool droppingDatagrams;

    private SocketClient? socket;
    private UdpSocketClient? m_udpSocketClient;

    /// <summary>
    /// Calls a function of the script module "Network" through the script host. Without a script
    /// host (or without the function) the call does nothing and gives no results, so the event is lost.
    /// Tests put a recorder here.
    /// </summary>
    internal static Func<string, object?[], object?[]?> ScriptCaller { get; set; } = DefaultScriptCaller;

    public SocketClient SocketClient => socket ??= new SocketClient();

    public UdpSocketClient UdpSocketClient => m_udpSocketClient ??= new UdpSocketClient();

    public bool connected => SocketClient.connected;

    /// <summary>
    /// Most events the queue holds for the TCP session (received UDP datagrams not counted, they
    /// have a bound of their own); a read that would pass it ends the connection as an error (a
    /// peer sending faster than the scripts take its messages). 65,536 unless changed.
    /// </summary>
    public static int MaxQueuedEvents { get; set; } = 65536;

    /// <summary>Most body bytes the queue holds for the TCP session, as <see cref="MaxQueuedEvents"/>; 32 MiB unless changed.</summary>
    public static long MaxQueuedBytes { get; set; } = 32L << 20;

    /// <summary>
    /// Most received UDP datagrams the queue holds; past it (or past <see cref="MaxQueuedUdpBytes"/>)
    /// further datagrams are dropped, with one warning per run of drops, until the scripts have taken
    /// some. UDP may lose datagrams anyway, so the channel stays open. 8,192 unless changed.
    /// </summary>
    public static int MaxQueuedUdpEvents { get; set; } = 8192;

    /// <summary>Most bytes of received UDP datagrams the queue holds, as <see cref="MaxQueuedUdpEvents"/>; 8 MiB unless changed.</summary>
    public static long MaxQueuedUdpBytes { get; set; } = 8L << 20;

    /// <summary>UDP datagrams dropped so far because the queue was full.</summary>
    internal static long DroppedDatagrams
    {
        get
        {
            lock (m_lockObject)
                return droppedDatagrams;
        }
    }

    /// <summary>Most events one frame's drain hands to the scripts; the rest wait, in order, for the next frame. 10,000 unless changed.</summary>
    public static int MaxEventsPerFrame { get; set; } = 10000;

    /// <summary>Time after which one frame's drain stops and leaves the rest to the next frame; 8 ms unless changed.</summary>
    public static double DrainBudgetMilliseconds { get; set; } = 8;

    /// <summary>Appends an event for the next drain; any thread.</summary>
    public static void AddEvent(int _event, byte[]? data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue(SocketEvent.Of(_event, data));
            queuedBytes += data?.Length ?? 0;
        }
    }

    /// <summary>
    /// Appends a received UDP datagram as event 106 unless the queue already holds
    /// <see cref="MaxQueuedUdpEvents"/> datagrams or the datagram would take it past
    /// <see cref="MaxQueuedUdpBytes"/>; then it is dropped. The first drop of a run of drops logs one
    /// warning; the run ends when the queue takes a datagram again. Any thread.
    /// </summary>
    internal static bool TryAddDatagram(byte[] data)
    {
        string? warning = null;
        lock (m_lockObject)
        {
            if (queuedDatagrams < MaxQueuedUdpEvents && queuedDatagramBytes + data.Length <= MaxQueuedUdpBytes)
            {
                mEvents.Enqueue(SocketEvent.OfDatagram(data));
                queuedDatagrams++;
                queuedDatagramBytes += data.Length;
                queuedBytes += data.Length;
                droppingDatagrams = false;
                return true;
            }
            droppedDatagrams++;
            if (!droppingDatagrams)
            {
                droppingDatagrams = true;
                warning = $"udp datagrams arrive faster than they are handled: the event queue holds {queuedDatagrams} datagrams " +
                    $"({queuedDatagramBytes} bytes) and takes at most {MaxQueuedUdpEvents} or {MaxQueuedUdpBytes} bytes; " +
                    $"datagrams are dropped until the scripts take some ({droppedDatagrams - 1} dropped before)";
            }
        }
        if (warning is not null)
            NetLog.Warning(warning);
        return false;
    }

    /// <summary>
    /// Appends the events of one read in order under one lock, unless they would take the queue past
    /// <see cref="MaxQueuedEvents"/> or <see cref="MaxQueuedBytes"/>; then nothing is added and the result is false.
    /// </summary>
    internal static bool TryAddEvents(ReadOnlySpan<SocketEvent> events, long bytes)
    {
        lock (m_lockObject)
        {
            int count = 0;
            foreach (var e in events)
                count += e.Events;
            if (mEvents.Count - queuedDatagrams + count > MaxQueuedEvents || queuedBytes - queuedDatagramBytes + bytes > MaxQueuedBytes)
                return false;
            foreach (var e in events)
                mEvents.Enqueue(e);
            queuedBytes += bytes;
            return true;
        }
    }

    public void OnInit() => CallMethod("Start");

    public void Unload() => CallMethod("Unload");

    /// <summary>Calls the function <paramref name="func"/> of the script module "Network".</summary>
    public object?[]? CallMethod(string func, params object?[] args) => ScriptCaller(func, args);

    public void SendConnect() => SocketClient.SendConnect();

    public void Close() => SocketClient.Close();

    public uint SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    public void RawSendMessage(ByteBuffer buffer) => SocketClient.RawSendMessage(buffer);

    public void UdpConnect(string ip, int port) => UdpSocketClient.Connect(ip, port);

    /// <summary>Sends the buffer's bytes as one datagram; the buffer stays open.</summary>
    public void SendUdpMessage(ByteBuffer buffer) => UdpSocketClient.SendMessage(buffer.ToBytes());

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    private void Init()
    {
        SocketClient.OnRegister();
        UdpSocketClient.Init();
    }

    protected override void Update()
    {
        base.Update();
        DrainEvents();
    }

    /// <summary>
    /// Dispatches queued events in order, each taken out under the lock and handed to the scripts
    /// outside it, so a script that adds an event (or a socket thread) never waits on the drain;
    /// such events are delivered in the same pass. One pass stops after <see cref="MaxEventsPerFrame"/>
    /// events or <see cref="DrainBudgetMilliseconds"/>, whichever comes first, and the next frame goes
    /// on from there: emptying a flooded queue in one frame would freeze the game for as long.
    /// </summary>
    internal void DrainEvents()
    {
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(DrainBudgetMilliseconds * Stopwatch.Frequency / 1000);
        for (int done = 0; done < MaxEventsPerFrame; done++)
        {
            if (done > 0 && Stopwatch.GetTimestamp() - start > budget)
                return;
            SocketEvent entry;
            lock (m_lockObject)
            {
                if (!mEvents.TryDequeue(out entry))
                    return;
                queuedBytes -= entry.Length;
                if (entry.Datagram)
                {
                    queuedDatagrams--;
                    queuedDatagramBytes -= entry.Length;
                }
            }
            try
            {
                facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, entry);
            }
            finally
            {
                entry.Batch?.Release();
            }
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        CallMethod("OnApplicationPause", paused);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SocketClient.OnRemove();
        UdpSocketClient.Close();
        NetLog.Info("~NetworkManager was destroy");
    }

    /// <summary>Drops queued events (tests and benchmarks start from an empty queue).</summary>
    internal static void ClearEvents()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            queuedBytes = 0;
            queuedDatagrams = 0;
            queuedDatagramBytes = 0;
            droppedDatagrams = 0;
            droppingDatagrams = false;
        }
    }

    internal static int PendingEvents
    {
        get
        {
            lock (m_lockObject)
                return mEvents.Count;
        }
    }

    private static object?[]? DefaultScriptCaller(string func, object?[] args) => Util.CallMethod(ScriptModule, func, args);
}
