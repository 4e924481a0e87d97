/*
 * Runs Lua fixture scripts through the whole runner, from command-line options to exit code, and
 * judges them by their printed output. Run builds the options, captures both output streams and
 * returns them with the code. One test recomputes a key exchange from the hex lines a script
 * prints; the other plays the server on a second thread while the script talks to it over TCP and
 * UDP. Each test has a temporary data directory, deleted in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.CompilerServices;
using Zorvane.Host.Net;
using Zorvane.LuaRunner;

namespace Zorvane.Host.Tests.Net;

/// <summary>Network scripts run by the Lua runner inside the full application frame.</summary>
public sealed class RunnerScriptTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("zorvane-net-runner-").FullName;

    public void Dispose()
    {
        // A directory that can't be deleted, for example because a file is still open, must not
        // fail a test that has passed.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so fixtures are found beside it in the
    /// source tree and need no copy in the output directory.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name);

    private (int Code, string Out, string Err) Run(string script, params string[] args)
    {
        // A fixed newline keeps the expected text the same on each platform.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var options = RunnerOptions.Parse(["--data", data, "--frames", "2000", Fixture(script), .. args]);
        int code = new Zorvane.LuaRunner.Runner(options, stdout, stderr).Run();
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_handshake_script_agrees_with_independent_arithmetic()
    {
        var (code, stdout, stderr) = Run("crypt_roundtrip.lua");
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Convert.FromHexString).ToArray();
        byte[] a = lines[0], b = lines[1], secret = lines[2], mac = lines[3];

        BigInteger p = Crypt.P;
        // Computes G^b mod p and then raises it to a, using BigInteger so that no product
        // overflows 64 bits. With small numbers, p = 23, G = 5, a = 6, b = 15: 5^15 mod 23 = 19,
        // and 19^6 mod 23 = 2 is the shared secret.
        var exchangeB = BigInteger.ModPow(Crypt.G, BitConverter.ToUInt64(b), p);
        Assert.Equal(BitConverter.GetBytes((ulong)BigInteger.ModPow(exchangeB, BitConverter.ToUInt64(a), p)), secret);
        Assert.Equal(Crypt.Hmac64(secret, Crypt.DhExchange(a)), mac);
    }

    [Fact]
    public void A_script_runs_a_tcp_and_udp_session_through_OnSocket()
    {
        // Port 0 lets the system pick a free port, which is read back below and passed to the
        // script.
        using var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Stays -1 if the server thread never reaches its last read, so it can't be mistaken for
        // the 0 of an orderly close.
        int afterClose = -1;
        // Run blocks this thread until the script ends, so the server side needs a thread of its
        // own.
        var servers = new Thread(() =>
        {
            // Echo one frame back, then answer one datagram with itself.
            using var peer = tcp.AcceptTcpClient();
            var stream = peer.GetStream();
            var header = new byte[4];
            stream.ReadExactly(header);
            // The length is big-endian and only its lowest byte is used, which covers bodies of up
            // to 255 bytes.
            var body = new byte[header[3]];
            stream.ReadExactly(body);
            stream.Write([.. header, .. body]);
            var from = new IPEndPoint(IPAddress.Any, 0);
            var datagram = udp.Receive(ref from);
            udp.Send(datagram, datagram.Length, from);
            afterClose = stream.Read(new byte[1]);   // the script's close ends the connection
        });
        servers.Start();

        var (code, stdout, stderr) = Run("network_session.lua",
            ((IPEndPoint)tcp.LocalEndpoint).Port.ToString(), ((IPEndPoint)udp.Client.LocalEndPoint!).Port.ToString());

        Assert.True(code == 0, stderr + stdout);
        Assert.Equal("connected\ttrue\nsequence\t2\necho\tping\t66\ndatagram\t258\nclosed\n", stdout);
        // The join must come before afterClose is read, as the server thread writes it last.
        Assert.True(servers.Join(10_000));
        Assert.Equal(0, afterClose);
    }
}
