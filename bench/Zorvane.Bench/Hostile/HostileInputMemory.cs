/*
 * Picks a case by name in Run, plays both ends of it in this process and reports the result. The
 * network cases open a loopback server, start the engine's client against it and call Step in a
 * loop until the client gives up or a time limit passes; the bundle cases make a single load from
 * a path. Step keeps the longest frame in the static slowest. The limits, log switches and
 * ScriptCaller set along the way are static too and are not put back, so a second case in the same
 * process would inherit them together with the memory peak.
 */
using System.Diagnostics;
using Debug = Zorvane.Engine.Debug;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Web;
using Zorvane.Host.Frame;
using Zorvane.Host.Net;

namespace Zorvane.Bench.Hostile;

/// <summary>
/// One hostile-input case per process, run by bench/hostile-memory.sh: a flooding or non-reading TCP
/// peer, a UDP flood while no frame runs, inflating and device-file bundles, huge and trickling web
/// bodies, each with the limits at their defaults. Prints one line: the case, what happened, the slowest frame and the process's
/// peak working set (VmHWM), so the bound's effect on memory can be read off per case.
/// </summary>
public static class HostileInputMemory
{
    /// <summary>
    /// Ends the TCP cases and the UDP drain when nothing else does. Their clocks also cover what
    /// comes before the main loop: the UDP case spends 3 s flooding and 0.2 s sleeping, which
    /// leaves about 16.8 s to drain. The web cases use 60 s instead.
    /// </summary>
    private static readonly TimeSpan CaseTime = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Kept in step by hand with the switch in Run: a name listed here without an arm there throws
    /// ArgumentException.
    /// </summary>
    public static readonly string[] Cases =
        ["idle", "tcp-flood-empty", "tcp-flood-frames", "tcp-close-in-flood", "tcp-peer-never-reads",
         "bundle-inflating-payload", "bundle-inflating-header", "bundle-device-file", "web-chunked-1g", "web-gzip-4g", "web-trickle",
         "udp-flood-paused", "udp-flood-paused-unbounded"];

    /// <summary>
    /// An exception from a case leaves through here, so no result line is printed for it.
    /// </summary>
    public static int Run(string name)
    {
        // Keeps log output away from the result line. BundleFile turns logging back on for the
        // length of its load, to catch the reason for a refusal.
        Debug.LogEnabled = false;
        Debug.WriteToConsole = false;
        var clock = Stopwatch.StartNew();
        // The 64 KiB of zeros in tcp-flood-empty read as 16,384 length prefixes of zero, that is,
        // messages without a body. A closeAfter of -1 means Close is not called, because the
        // message count starts at 1. The sizes shift a long, since 4 << 30 as an int would be 0
        // and 3 << 30 negative.
        string outcome = name switch
        {
            "idle" => "nothing",
            "tcp-flood-empty" => TcpFlood(new byte[64 * 1024], closeAfter: -1),
            "tcp-flood-frames" => TcpFlood(Frames(1024, 60), closeAfter: -1),
            "tcp-close-in-flood" => TcpFlood(Frames(1024, 60), closeAfter: 1000),
            "tcp-peer-never-reads" => TcpNeverReads(),
            "bundle-inflating-payload" => Bundle(Zip(("bundle.json", Text("{ \"format\": 1, \"name\": \"b\", \"assets\": [ { \"name\": \"a\", \"kind\": \"bytes\", \"entry\": \"assets/0\" } ] }")), ("assets/0", Zeros(3L << 30)))),
            "bundle-inflating-header" => Bundle(Zip(("bundle.json", Zeros(1L << 30)))),
            "bundle-device-file" => BundleFile("/dev/zero"),
            "web-chunked-1g" => Web(c => Serve(c, 1L << 30, gzip: false)),
            "web-gzip-4g" => Web(c => Serve(c, 4L << 30, gzip: true)),
            "web-trickle" => Trickle(),
            "udp-flood-paused" => UdpFloodPaused(bounded: true),
            "udp-flood-paused-unbounded" => UdpFloodPaused(bounded: false),
            _ => throw new ArgumentException("no case " + name),
        };
        // Evaluated after the case has returned, so the peak also holds what the case itself
        // needed, such as building a zip in memory. For idle it shows the process's own floor,
        // with a slowest frame of 0.
        Console.WriteLine($"{name,-26} {outcome,-58} {clock.Elapsed.TotalSeconds,6:0.0} s  slowest frame {slowest.TotalMilliseconds,7:0.0} ms  peak {PeakWorkingSetMiB(),6} MiB");
        return 0;
    }

    /// <summary>
    /// Written by Step and read once by Run; it is not reset between cases.
    /// </summary>
    private static TimeSpan slowest;

    private static void Step(HeadlessHost host)
    {
        long start = Stopwatch.GetTimestamp();
        host.StepFrame();
        var took = Stopwatch.GetElapsedTime(start);
        if (took > slowest)
            slowest = took;
    }

    /// <summary>
    /// The VmHWM line gives KiB, so "VmHWM: 204800 kB" splits into three parts and yields 200. If
    /// the status file has no such line, the runtime's figure is used, which is in bytes and hence
    /// shifted by 20.
    /// </summary>
    private static long PeakWorkingSetMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:"))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        return Process.GetCurrentProcess().PeakWorkingSet64 >> 20;
    }

    /// <summary>
    /// Builds count messages back to back, each a four-byte length with the high byte first and
    /// then a body of zeros. Only the lowest length byte is set, so body must stay at or below 255.
    /// Frames(1024, 60) gives 1024 * 64 bytes, exactly 64 KiB, with the value 60 at offsets 3, 67,
    /// 131 and so on.
    /// </summary>
    private static byte[] Frames(int count, int body)
    {
        var frames = new byte[count * (body + 4)];
        for (int i = 0; i < count; i++)
            frames[i * (body + 4) + 3] = (byte)body;
        return frames;
    }

    /// <summary>
    /// Writes chunk over and over from a second thread while this one steps frames, until the
    /// client reports an exception or disconnect, or the time is up. With closeAfter at 1000, the
    /// script callback calls Close while handling the 1000th message, and the loop then counts the
    /// frames after which the client still claims to be connected.
    /// </summary>
    private static string TcpFlood(byte[] chunk, int closeAfter)
    {
        using var host = new HeadlessHost();
        using var listener = new Listener();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var net = new GameObject("GameManager").AddComponent<NetworkManager>();
        int messages = 0, closes = 0, frames = 0, closedAt = -1;
        NetworkManager.ScriptCaller = (func, args) =>
        {
            if (func != "OnSocket")
                return null;
            int code = (int)args[0]!;
            // Reads the body out as a script handler would, so that cost is part of the frame
            // time.
            _ = ((ByteBuffer)args[1]!).ToBytes();
            if (code == Protocal.Message && ++messages == closeAfter)
            {
                net.Close();
                // Number of frames finished before the one now running; -1 until then, which the
                // loop below and the result text take as "Close was not called".
                closedAt = frames;
            }
            if (code is Protocal.Exception or Protocal.Disconnect)
                closes++;
            return null;
        };
        net.SocketClient.ConnectServer("127.0.0.1", listener.Port);
        var clock = Stopwatch.StartNew();
        while (!net.connected && clock.Elapsed < CaseTime)
            Step(host);
        var peer = listener.Accept();
        // A blocking write stalls once the socket buffers are full, so it needs a thread of its
        // own or frames would stop with it. Disposing the peer below makes a pending write throw,
        // which ends the thread through the catch.
        var writer = new Thread(() =>
        {
            try
            {
                var s = peer.GetStream();
                while (clock.Elapsed < CaseTime)
                    s.Write(chunk);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true };
        writer.Start();
        int stillConnectedAfterClose = 0;
        while (closes == 0 && clock.Elapsed < CaseTime)
        {
            Step(host);
            frames++;
            // Checked after the step, so the frame in which Close was called is counted as well if
            // the connection is still up at its end.
            if (closedAt >= 0 && net.connected)
                stillConnectedAfterClose++;
        }
        peer.Dispose();
        string close = closedAt >= 0 ? $", connected {stillConnectedAfterClose} frames after Close" : "";
        return closes > 0 ? $"ended after {frames} frames, {messages} messages{close}" : $"still connected after {frames} frames";
    }

    /// <summary>
    /// The server floods the UDP channel with 1 KiB datagrams for three seconds while no frame runs
    /// (a paused or stalled game), then the frames drain what was kept. "unbounded" lifts the
    /// datagram bound, which is how the queue behaved before it had one.
    /// </summary>
    private static string UdpFloodPaused(bool bounded)
    {
        using var host = new HeadlessHost();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        if (!bounded)
        {
            // Must be lifted before the flood starts, and stays lifted for the rest of the
            // process.
            NetworkManager.MaxQueuedUdpEvents = int.MaxValue;
            NetworkManager.MaxQueuedUdpBytes = long.MaxValue;
        }
        var net = new GameObject("GameManager").AddComponent<NetworkManager>();
        long delivered = 0;
        NetworkManager.ScriptCaller = (func, args) =>
        {
            if (func == "OnSocket")
                delivered++;
            return null;
        };
        // Port 0 lets the system choose, so the server has to be bound before the client can be
        // told where to connect. The flood then goes the other way, to the client's own local
        // port.
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        net.UdpConnect("127.0.0.1", ((IPEndPoint)server.Client.LocalEndPoint!).Port);
        var client = new IPEndPoint(IPAddress.Loopback, net.UdpSocketClient.LocalPort);
        var datagram = new byte[1024];
        long sent = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            server.Send(datagram, datagram.Length, client);
            sent++;
        }
        // Gives the receiving side time to take in what the socket still holds, so the count read
        // next is that of a settled queue.
        Thread.Sleep(200);
        int queued = NetworkManager.PendingEvents;
        while (NetworkManager.PendingEvents > 0 && clock.Elapsed < CaseTime)
            Step(host);
        return $"{sent} sent, {queued} queued, {NetworkManager.DroppedDatagrams} dropped, {delivered} delivered";
    }

    /// <summary>
    /// Hands the client 64 KiB to send per frame while the accepted peer stays open and is not read
    /// from. The total counts bytes passed to SendMessage, not bytes that reached the socket: 1600
    /// frames make 100 MiB.
    /// </summary>
    private static string TcpNeverReads()
    {
        using var host = new HeadlessHost();
        using var listener = new Listener();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var net = new GameObject("GameManager").AddComponent<NetworkManager>();
        bool ended = false;
        NetworkManager.ScriptCaller = (func, args) =>
        {
            if (func == "OnSocket" && (int)args[0]! is Protocal.Exception or Protocal.Disconnect)
                ended = true;
            return null;
        };
        net.SocketClient.ConnectServer("127.0.0.1", listener.Port);
        var clock = Stopwatch.StartNew();
        while (!net.connected && clock.Elapsed < CaseTime)
            Step(host);
        using var peer = listener.Accept();
        var body = new byte[64 * 1024];
        long sent = 0;
        while (!ended && clock.Elapsed < CaseTime)
        {
            var buffer = new ByteBuffer();
            buffer.WriteBytesNoLenth(body);
            net.SendMessage(buffer);
            sent += body.Length;
            Step(host);
        }
        return ended ? $"ended with 102 after {sent >> 20} MiB handed over" : $"{sent >> 20} MiB handed over, no error";
    }

    /// <summary>
    /// Entries are written one after another, each closed before the next opens, as a zip in create
    /// mode demands. The archive must be disposed before ToArray, because that is when its
    /// directory is written.
    /// </summary>
    private static byte[] Zip(params (string Name, Action<Stream> Write)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, write) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                write(s);
            }
        return buffer.ToArray();
    }

    /// <summary>
    /// Returns a writer that reuses one 1 MiB block, so 3 GiB takes 3072 writes and little memory
    /// here. Min trims the last write when count is not a multiple of the block.
    /// </summary>
    private static Action<Stream> Zeros(long count) => s =>
    {
        var chunk = new byte[1 << 20];
        for (long left = count; left > 0; left -= chunk.Length)
            s.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
    };

    private static Action<Stream> Text(string text) => s => s.Write(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The process id in the name keeps cases running side by side apart, and the file is deleted
    /// even if the load throws.
    /// </summary>
    private static string Bundle(byte[] file)
    {
        var path = Path.Combine(Path.GetTempPath(), "zorvane-hostile-" + Environment.ProcessId + ".unity3d");
        File.WriteAllBytes(path, file);
        try
        {
            GC.Collect();
            return $"file of {file.Length >> 10} KiB: " + BundleFile(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Keeps the first message logged during the load, since ??= ignores later ones, and reports it
    /// if no bundle comes back.
    /// </summary>
    private static string BundleFile(string path)
    {
        using var host = new HeadlessHost();
        string? error = null;
        Debug.LogEnabled = true;
        Debug.MessageLogged += (_, text) => error ??= (string?)text;
        var bundle = AssetBundle.LoadFromFile(path);
        Debug.LogEnabled = false;
        return bundle is null ? "refused: " + Shorten(error) : "opened";
    }

    /// <summary>
    /// Keeps what follows the last ": ", so "a: b: c" becomes "c".
    /// </summary>
    private static string Shorten(string? text) => text is null ? "" : text[(text.LastIndexOf(": ", StringComparison.Ordinal) + 2)..];

    /// <summary>
    /// Serves one request from a pool task while this thread steps frames, so a serve callback may
    /// block without holding up the client.
    /// </summary>
    private static string Web(Action<HttpListenerContext> serve)
    {
        using var host = new HeadlessHost();
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            serve(context);
        });
        var request = new WWW($"http://127.0.0.1:{port}/body");
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(60))
            Step(host);
        return request.IsDone ? "failed: " + request.Error : "still running";
    }

    /// <summary>
    /// Sends total bytes before compression, as zeros when gzipped so that little crosses the wire,
    /// or as plain text otherwise. A client that hangs up makes the write throw, which is an
    /// expected end.
    /// </summary>
    private static void Serve(HttpListenerContext c, long total, bool gzip)
    {
        c.Response.SendChunked = true;
        if (gzip)
            c.Response.AddHeader("Content-Encoding", "gzip");
        try
        {
            Stream output = gzip ? new GZipStream(c.Response.OutputStream, CompressionLevel.Fastest) : c.Response.OutputStream;
            var chunk = gzip ? new byte[1 << 20] : System.Text.Encoding.ASCII.GetBytes(new string('x', 1 << 20));
            for (long left = total; left > 0; left -= chunk.Length)
                output.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
            // Writes the end of the gzip stream, so it has to come before the response is closed.
            output.Dispose();
            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
        }
    }

    private static string Trickle()
    {
        // One byte a second; the default window (30 s, 1 KiB) is shortened so the case runs in seconds.
        EngineLimits.WebBodyIdleTimeout = TimeSpan.FromSeconds(3);
        return Web(c =>
        {
            c.Response.SendChunked = true;
            try
            {
                for (int i = 0; i < 60; i++)
                {
                    c.Response.OutputStream.Write([(byte)'x']);
                    // Without the flush, bytes could gather in a buffer and not arrive one by one.
                    c.Response.OutputStream.Flush();
                    Thread.Sleep(1000);
                }
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        });
    }

    /// <summary>
    /// An HttpListener prefix needs a definite port number, so a socket bound to port 0 asks the
    /// system for one and is stopped to let the listener bind it.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Starts in its constructor because Port is known only once the socket is bound. Accept blocks
    /// until a client connects, so the cases step frames until connected before calling it.
    /// </summary>
    private sealed class Listener : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);

        public Listener() => listener.Start();

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public TcpClient Accept() => listener.AcceptTcpClient();

        public void Dispose() => listener.Stop();
    }
}
