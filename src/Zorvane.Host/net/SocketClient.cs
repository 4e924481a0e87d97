using System.Net;
using System.Net.Sockets;
using Zorvane.Engine;
using Zorvane.Host.Config;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Net;

/// <summary>
/// The game's one TCP connection. Every message both ways is a 4-byte big-endian body length and
/// the body; the session never looks inside a body. What happens is reported as events on the
/// network manager's queue (101 connected, 102/103 closed, 104 message, 105 not sent).
/// Main thread only: its waits resume on the engine's main-thread context between frames.
/// </summary>
[LuaClass("SocketClient")]
public sealed partial class SocketClient
{
    public const int MAX_READ = 20480;
    private const int headLen = 4;
    private const int LookupTimeoutMs = 2000;
    private const int SocketTimeoutMs = 2000;

    private TcpClient? client;
    private NetworkStream? outStream;
    private MemoryStream? memStream;
    private MyReader? reader;
    private CancellationTokenSource? cancellationTokenSource;
    private byte[] byteBuffer = [];

    private bool _is_conncting;
    private bool _is_ipv6;
    private bool _ipv6_failed;

    // Framed and raw writes are chained so that two frames never interleave on the stream.
    private Task writeTail = Task.CompletedTask;

    // Bytes of the current connection still being written; a new connection starts a new count, so
    // an old connection's writes that finish late never change it.
    private Counter unsent = new();

    /// <summary>Count of framed sends since the connection was made, plus one.</summary>
    public uint SequenceID { get; private set; } = 1;

    /// <summary>
    /// Largest body a received header may announce; a bigger one ends the connection as an error
    /// instead of letting the accumulator grow without bound. 16 MiB unless changed.
    /// </summary>
    public static int MaxFrameSize { get; set; } = 16 * 1024 * 1024;

    /// <summary>How long an attempt may take before it is given up as offline; 5,000 ms (tests shorten it).</summary>
    internal int ConnectTimeoutMs { get; set; } = 5000;

    /// <summary>Name lookup of the iOS IPv6 path; replaceable so tests can stage the resolver's answers.</summary>
    internal Func<string, Task<IPAddress[]>> HostLookup { get; set; } = Dns.GetHostAddressesAsync;

    /// <summary>Bytes read from the network over the session's life (diagnostics, tests).</summary>
    internal long ReceivedBytes { get; private set; }

    /// <summary>
    /// True while the connection exists, reports itself connected and has been taken over by the
    /// session (the socket alone connects a little earlier, before its connected event is raised).
    /// </summary>
    public bool connected => outStream is not null && client is { Connected: true };

    public void OnRegister()
    {
        memStream = new MemoryStream();
        reader = new MyReader(memStream);
    }

    public void OnRemove()
    {
        cancellationTokenSource?.Cancel();
        reader?.Close();
        memStream?.Close();
        reader = null;
        memStream = null;
    }

    /// <summary>Connects to the configured game server address and port.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    public void ConnectServer(string host, int port)
    {
        if (_is_conncting)
            return;

        // A connection still open here is replaced; close it so its loop ends quietly and its
        // socket does not linger (see AsyncRead, which checks which connection it belongs to).
        var previous = client;
        client = null;
        outStream = null;
        previous?.Close();
        _is_ipv6 = false;

        string fallbackHost = host;
        TcpClient? attempt = null;
        if (Application.Platform == RuntimePlatform.IPhonePlayer && Socket.OSSupportsIPv6 && !_ipv6_failed)
        {
            var lookup = HostLookup(host);
            bool finished;
            try
            {
                finished = lookup.Wait(LookupTimeoutMs);
            }
            catch (AggregateException e) when (e.InnerException is not null)
            {
                throw e.InnerException;
            }
            if (finished)
            {
                foreach (var address in lookup.Result)
                {
                    if (address.AddressFamily != AddressFamily.InterNetworkV6 || address.ToString() == "::1")
                        continue;
                    attempt = new TcpClient(AddressFamily.InterNetworkV6);
                    host = address.ToString();
                    _is_ipv6 = true;
                    break;
                }
            }
            else
            {
                _ = lookup.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }
        }
        attempt ??= new TcpClient();
        client = attempt;

        attempt.SendTimeout = SocketTimeoutMs;
        attempt.ReceiveTimeout = SocketTimeoutMs;
        attempt.NoDelay = true;
        _is_conncting = true;

        NetLog.Warning($"sending connecting ...{host}:{port}");
        Task connecting;
        try
        {
            connecting = attempt.ConnectAsync(host, port);
        }
        catch (Exception e)
        {
            OnDisconnected(DisType.Exception, "tcp connect failed!.." + e.Message);
            return;
        }
        using (EngineContextScope.Enter())
            _ = AsyncConnect(attempt, connecting, fallbackHost, port);
    }

    private async Task AsyncConnect(TcpClient attempt, Task connecting, string fallbackHost, int port)
    {
        var timer = Task.Delay(ConnectTimeoutMs);
        var first = await Task.WhenAny(connecting, timer);
        Observe(connecting);

        // The attempt was dropped meanwhile (its connection object closed and cleared): not ours to report.
        if (!ReferenceEquals(client, attempt))
        {
            attempt.Close();
            return;
        }
        _is_conncting = false;

        if (first != timer && connecting.IsCompletedSuccessfully && attempt.Connected)
        {
            // Bytes left from an unfinished frame of an earlier connection are not this stream's.
            memStream?.SetLength(0);
            NetworkStream stream;
            try
            {
                stream = attempt.GetStream();
            }
            catch (Exception e)
            {
                OnDisconnected(DisType.Exception, e.Message);
                return;
            }
            NetworkManager.AddEvent(Protocal.Connect, null);
            outStream = stream;
            SequenceID = 1;
            writeTail = Task.CompletedTask;
            unsent = new Counter();
            _ = AsyncRead();
        }
        else if (_is_ipv6)
        {
            _ipv6_failed = true;
            ConnectServer(fallbackHost, port);
        }
        else
        {
            OnDisconnected(DisType.Disconnect, "tcp connect failed! server is offline!");
        }
    }

    private void OnDisconnected(DisType dis, string msg)
    {
        _is_conncting = false;
        if (client != null)
        {
            client.Close();
            client = null;
        }
        outStream = null;
        SequenceID = 1;
        NetworkManager.AddEvent(dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect, null);
        NetLog.Warning("Connection was closed:>" + msg);
    }

    /// <summary>
    /// A task that completes in the main-thread pump after <paramref name="cancellation"/> is
    /// triggered. It is completed there, not on the thread that cancels, so the read loop awaiting it
    /// resumes in that same pump: a close never waits for a pool thread, however busy the machine is.
    /// </summary>
    private static Task AsTask(CancellationToken cancellation)
    {
        var tcs = new TaskCompletionSource();
        cancellation.Register(static s => GameLoop.SynchronizationContext.Post(static t => ((TaskCompletionSource)t!).TrySetResult(), s), tcs);
        return tcs.Task;
    }

    /// <summary>The raw socket of the connection (tests break it underneath the session).</summary>
    internal Socket? ClientSocket => client?.Client;

    private sealed class Counter
    {
        public long Value;
    }

    /// <summary>Keeps an abandoned task's failure from surfacing as an unobserved exception.</summary>
    private static void Observe(Task task)
    {
        if (!task.IsCompleted)
            _ = task.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        else
            _ = task.Exception;
    }
}
