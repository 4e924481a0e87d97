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
    private static readonly Queue<SocketEvent> mEvents = new();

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

    /// <summary>Appends an event for the next drain; any thread.</summary>
    public static void AddEvent(int _event, byte[]? data)
    {
        lock (m_lockObject)
            mEvents.Enqueue(new SocketEvent(_event, data, data?.Length ?? 0, Pooled: false));
    }

    /// <summary>Appends the events of one read in order under one lock; pooled bodies go back to <see cref="BodyPool"/> after dispatch.</summary>
    internal static void AddEvents(List<SocketEvent> events)
    {
        lock (m_lockObject)
        {
            foreach (var e in events)
                mEvents.Enqueue(e);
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
    /// Dispatches every queued event in order, each taken out under the lock and handed to the
    /// scripts outside it, so a script that adds an event (or a socket thread) never waits on
    /// the drain; such events are delivered in the same pass.
    /// </summary>
    internal void DrainEvents()
    {
        while (true)
        {
            SocketEvent entry;
            lock (m_lockObject)
            {
                if (!mEvents.TryDequeue(out entry))
                    return;
            }
            try
            {
                facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, entry);
            }
            finally
            {
                if (entry.Pooled)
                    BodyPool.Return(entry.Data!);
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
            foreach (var e in mEvents)
                if (e.Pooled)
                    BodyPool.Return(e.Data!);
            mEvents.Clear();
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
