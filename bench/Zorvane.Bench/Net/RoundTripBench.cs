/*
 * Measures message round trips through one echo server by three routes: a bare stream, the network
 * manager with a C# handler, and the manager with a Lua handler. Each benchmark sends 64 messages
 * first, then answers echoes with new messages until 100,000 have been sent. It returns only after
 * 100,000 echoes are counted, so the next invocation starts with none outstanding. Both manager
 * routes share one connection and the received counter, and advance only when the host steps a
 * frame.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Host.Frame;
using Zorvane.Host.Net;
using Zorvane.Lua;

namespace Zorvane.Bench.Net;

/// <summary>
/// 100,000 framed 32-byte messages echoed by a loopback server, with a fixed number in flight.
/// The manager row runs the whole game path (ByteBuffer, session, event queue, per-frame drain,
/// SocketCommand and a stand-in for Network.OnSocket that answers each echo) on an unthrottled
/// headless frame loop; the Lua row has a real script function do the answering; the reference
/// row is a bare NetworkStream loop doing the same exchange. Figures are per message.
/// </summary>
[MemoryDiagnoser]
public class RoundTripBench
{
    private const int Messages = 100_000;
    private const int InFlight = 64;
    private const int BodySize = 32;
    private static readonly byte[] Payload = Enumerable.Range(0, BodySize).Select(i => (byte)i).ToArray();

    private EchoServer server = null!;
    private HeadlessHost host = null!;
    private NetworkManager net = null!;
    private TcpClient bare = null!;
    private LuaState lua = null!;
    private Func<string, object?[], object?[]?> scriptCaller = null!;
    /// <summary>
    /// Counts sends of the C# handler only; the Lua script keeps its own global of the same name.
    /// </summary>
    private int sent;
    private int received;

    [GlobalSetup]
    public void Setup()
    {
        server = new EchoServer();
        host = new HeadlessHost(frameSeconds: 0);
        Debug.LogEnabled = false;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        net = new GameObject("GameManager").AddComponent<NetworkManager>();
        // Installed before connecting, so events raised during the connection already have a
        // handler. Each manager benchmark then sets the handler it needs.
        NetworkManager.ScriptCaller = OnScript;
        net.SocketClient.ConnectServer("127.0.0.1", server.Port);
        // Steps frames until the manager reports the connection, since the benchmarks send at
        // once.
        host.RunUntil(() => net.connected, 10_000_000);

        lua = new LuaState();
        lua.Bind(typeof(ByteBuffer), "ByteBuffer");
        lua.Bind(typeof(NetworkManager), "NetworkManager");
        lua.Bind(typeof(Protocal), "Protocal");
        lua.SetGlobal("mgr", net);
        // The doubled dollar sign makes double braces insert C# values, while single braces stay
        // Lua syntax.
        lua.DoString($$"""
            Network = {}
            sent = 0
            local payload = string.rep("x", {{BodySize}})
            function Network.OnSocket(code, buffer)
                if code ~= Protocal.Message then return end
                buffer:ReadBufferNoLen()
                if sent < {{Messages}} then
                    local out = ByteBuffer.New()
                    out:WriteBytesNoLenth(payload)
                    mgr:SendMessage(out)
                    sent = sent + 1
                end
            end
            """);
        // Runs the script function first, then counts the echo in C#, so the frame loop can test
        // progress without reading a Lua global.
        scriptCaller = (func, args) =>
        {
            var results = lua.CallFunction("Network." + func, args);
            if (func == "OnSocket" && (int)args[0]! == Protocal.Message)
                received++;
            return results;
        };

        bare = new TcpClient { NoDelay = true };
        bare.Connect("127.0.0.1", server.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare.Dispose();
        lua.Dispose();
        host.Dispose();
        server.Dispose();
    }

    private object?[]? OnScript(string func, object?[] args)
    {
        if (func == "OnSocket" && (int)args[0]! == Protocal.Message)
        {
            var buffer = (ByteBuffer)args[1]!;
            // Reading the body is part of the measured work, and only a body of 32 bytes counts as
            // received.
            if (buffer.ReadBytesNoLen().Length == BodySize)
                received++;
            // One echo triggers at most one send, so the number in flight never exceeds 64 and
            // falls to zero at the end.
            if (sent < Messages)
                Send();
        }
        return null;
    }

    private void Send()
    {
        var buffer = new ByteBuffer();
        buffer.WriteBytesNoLenth(Payload);
        net.SendMessage(buffer);
        sent++;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void BareNetworkStream()
    {
        var stream = bare.GetStream();
        var frame = new byte[4 + BodySize];
        // The header is a four-byte big-endian body length; 32 fits in the last byte, leaving the
        // other three zero.
        frame[3] = BodySize;
        Payload.CopyTo(frame, 4);
        var buffer = new byte[SocketClient.MAX_READ];
        int sentBare = 0;
        long bytes = 0;
        int done = 0;
        for (; sentBare < InFlight; sentBare++)
            stream.Write(frame);
        while (done < Messages)
        {
            bytes += stream.Read(buffer, 0, buffer.Length);
            // TCP may split or join frames, so completed echoes are derived from the running byte
            // total. With 36-byte frames, 100 bytes give 2 complete frames, and the other 28 count
            // towards the third.
            int complete = (int)(bytes / frame.Length);
            // Sends one replacement for each newly completed frame, until all 100,000 are sent;
            // after that it only counts the remaining echoes.
            for (; done < complete; done++)
            {
                if (sentBare < Messages)
                {
                    stream.Write(frame);
                    sentBare++;
                }
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void NetworkManagerEchoLua()
    {
        NetworkManager.ScriptCaller = scriptCaller;
        received = 0;
        // The first 64 messages are sent from C# below, so the script's counter starts at 64.
        // Starting at 0 would make it send 64 extra messages, whose echoes would spill into the
        // next invocation.
        lua.DoString($"sent = {InFlight}");
        for (int i = 0; i < InFlight; i++)
        {
            var buffer = new ByteBuffer();
            buffer.WriteBytesNoLenth(Payload);
            net.SendMessage(buffer);
        }
        while (received < Messages)
            host.StepFrame();
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void NetworkManagerEcho()
    {
        NetworkManager.ScriptCaller = OnScript;
        sent = 0;
        received = 0;
        for (int i = 0; i < InFlight; i++)
            Send();
        // Echoes are handled inside StepFrame, which is where the handler raises the counter and
        // sends the next message.
        while (received < Messages)
            host.StepFrame();
    }
}
