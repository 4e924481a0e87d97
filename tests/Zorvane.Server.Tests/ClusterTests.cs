using Xunit.Abstractions;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Zorvane.Server.Client;
using Zorvane.Server.Grains;
using Zorvane.Server.Messages;

namespace Zorvane.Server.Tests;

/// <summary>
/// Cluster mode: two server processes sharing a local PostgreSQL (grain state, accounts) and a local
/// Redis (membership), set up by scripts/cluster-services.sh, which installs them when missing.
/// </summary>
public sealed class ClusterTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvane-cluster-").FullName;
    private int pgPort, redisPort;
    private readonly List<ChildProcess> servers = [];

    private static string Script => Path.Combine(Repo.Root, "scripts", "cluster-services.sh");

    /// <summary>The cluster's certificate file, shared by its silos (TLS between them).</summary>
    private string Certificate => Path.Combine(dir, "cluster.pfx");

    /// <summary>A self-signed certificate with its key as a PKCS#12 file without password.</summary>
    private static void WriteCertificate(string path, string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pkcs12));
    }

    public async Task InitializeAsync()
    {
        WriteCertificate(Certificate, "zorvane-cluster");
        // A port found free can be taken by another process before the server binds it (the script
        // then exits with 3): start again on other ports.
        for (int attempt = 1; ; attempt++)
        {
            (pgPort, redisPort) = (FreePort(), FreePort());
            if (pgPort == redisPort)
                continue;
            using var setup = Repo.StartProcess("bash", Script, "start", dir, pgPort.ToString(), redisPort.ToString());
            int code = await setup.ExitAsync(600);
            if (code == 0)
                return;
            using var stop = Repo.StartProcess("bash", Script, "stop", dir);
            await stop.ExitAsync();
            Assert.True(code == 3 && attempt < 5, $"cluster services did not start ({code}): " + string.Join("\n", setup.Lines) + setup.Error);
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var s in servers)
            s.Dispose();
        // What the silos said, for the cause when the test fails.
        for (int i = 0; i < servers.Count; i++)
            output.WriteLine($"silo {i + 1}:\n{string.Join("\n", servers[i].Lines)}\n{servers[i].Error}");
        using var stop = Repo.StartProcess("bash", Script, "stop", dir);
        await stop.ExitAsync();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Starts a silo with extra options; gives its TCP gateway port and the silo port it advertises, with that address.</summary>
    private async Task<(ChildProcess Process, int Tcp, IPEndPoint Advertised)> StartSiloAsync(params string[] addresses)
    {
        var p = await StartProcessAsync(addresses);
        var line = await p.WaitForLineAsync("zorvane-server listening:", 120);
        var advertised = Regex.Match(line, @"advertises ([0-9.]+):(\d+), TLS");
        Assert.True(advertised.Success, "no advertised silo address with TLS in: " + line);
        return (p, int.Parse(Regex.Match(line, @"tcp (\d+)").Groups[1].Value),
            new IPEndPoint(IPAddress.Parse(advertised.Groups[1].Value), int.Parse(advertised.Groups[2].Value)));
    }

    /// <summary>Starts a silo process (the cluster's certificate unless the options name another) once its ports were free.</summary>
    private async Task<ChildProcess> StartProcessAsync(string[] addresses)
    {
        string[] tls = addresses.Contains("--silo-certificate") ? [] : ["--silo-certificate", Certificate];
        var cluster = $"postgres={{Host=127.0.0.1;Port={pgPort};Username=zorvane;Database=postgres}};redis=127.0.0.1:{redisPort}";
        for (int attempt = 1; ; attempt++)
        {
            int silo = FreePairPort();
            var p = Repo.Start(Repo.ServerDll, ["--cluster", cluster, "--silo-port", silo.ToString(),
                "--tcp", "0", "--udp", "0", "--http", "0", "--pbkdf2-iterations", "1000", .. tls, .. addresses]);
            servers.Add(p);
            // Either it starts or it gives up; the ports taken meanwhile are the one cause to try again.
            var until = DateTime.UtcNow.AddSeconds(120);
            while (!p.Process.HasExited && !p.Lines.Any(l => l.StartsWith("zorvane-server listening:", StringComparison.Ordinal)) && DateTime.UtcNow < until)
                await Task.Delay(50);
            if (!(attempt < 5 && p.Process.HasExited && p.Error.Contains("could not start: Address already in use")))
                return p;
        }
    }

    [Fact]
    public async Task A_silo_with_another_certificate_is_kept_out_of_the_cluster()
    {
        var (_, tcp, _) = await StartSiloAsync("--listen", "127.0.0.2");
        var other = Path.Combine(dir, "other.pfx");
        WriteCertificate(other, "zorvane-cluster");

        // Same name, other key: its connections are refused both ways, so the cluster declares it
        // dead before it has joined, and it stops.
        var impostor = await StartProcessAsync(["--advertise", "127.0.0.3", "--silo-certificate", other]);
        int code = await impostor.ExitAsync(120);
        Assert.NotEqual(0, code);
        Assert.DoesNotContain(impostor.Lines, l => l.StartsWith("zorvane-server listening:", StringComparison.Ordinal));

        await using var c = await GameClient.LoginAsync(tcp, "steady", "pw", "127.0.0.2");
        Assert.Equal("steady", (await c.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser)).Name);
    }

    [Fact]
    public async Task Clients_on_two_silos_chat_and_survive_the_loss_of_one()
    {
        // Two loopback addresses of their own, so the silos find each other only through what they
        // advertise: the first listens (gateways and silo) on 127.0.0.2, the second keeps its
        // gateways on 127.0.0.1 and advertises 127.0.0.3 for its silo.
        var (one, tcpOne, siloOne) = await StartSiloAsync("--listen", "127.0.0.2");
        var (_, tcpTwo, siloTwo) = await StartSiloAsync("--advertise", "127.0.0.3");
        Assert.Equal((IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.3")), (siloOne.Address, siloTwo.Address));
        using (var probe = new TcpClient())
        {
            var refused = await Assert.ThrowsAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, siloTwo.Port));
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }
        var sandbox = new PaymentSandbox(new Hosting.ServerOptions().PaymentSandboxKey);

        await using var a = await GameClient.LoginAsync(tcpOne, "alpha", "pw", "127.0.0.2");
        await using var b = await GameClient.LoginAsync(tcpTwo, "bravo", "pw");
        var league = await a.RequestAsync(MsgId.LeagueCreate, new LeagueCreate { Name = "Two Silos" }, MsgId.LeagueInfo, LeagueInfo.Parser);
        await b.RequestAsync(MsgId.LeagueJoin, new LeagueJoin { LeagueId = league.Id }, MsgId.LeagueInfo, LeagueInfo.Parser);
        var order = await a.RequestAsync(MsgId.ShopOrder, new ShopOrder { ProductId = "gold_medium" }, MsgId.ShopOrderReply, ShopOrderReply.Parser);
        var gold = (await a.RequestAsync(MsgId.ShopConfirm, new ShopConfirm { OrderId = order.OrderId, Receipt = sandbox.ReceiptFor(order.OrderId) }, MsgId.ShopResult, ShopResult.Parser)).Gold;
        Assert.Equal(PlayerGrain.StartingGold + 330, gold);

        await a.SendAsync(MsgId.ChatSend, new ChatSend { Text = "across the cluster" });
        Assert.Equal("across the cluster", (await NextLine(b, "across the cluster")).Text);
        await b.SendAsync(MsgId.ChatSend, new ChatSend { Channel = Channel.League, Text = "league reply" });
        Assert.Equal("league reply", (await NextLine(a, "league reply")).Text);

        one.Process.Kill();
        await one.ExitAsync();
        await a.Closed.WaitAsync(TimeSpan.FromSeconds(10));

        // Alpha logs in again on the silo that is left; its grains move there with their state.
        await using var again = await Retry(() => GameClient.LoginAsync(tcpTwo, "alpha", "pw"));
        var info = await Retry(() => again.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser));
        Assert.Equal((gold, league.Id, 1), (info.Gold, info.LeagueId, info.LeagueRank));
        var bravo = await b.RequestAsync(MsgId.PlayerGet, new Empty(), MsgId.PlayerInfo, PlayerInfo.Parser);
        Assert.Equal((league.Id, 3), (bravo.LeagueId, bravo.LeagueRank));
        // The world channel may have lived on the killed silo; its listeners come back as their
        // sessions renew, so say it until it is heard.
        var heard = HeardAsync(b, "back again");
        for (int i = 0; i < 15 && !heard.IsCompleted; i++)
        {
            await again.SendAsync(MsgId.ChatSend, new ChatSend { Text = "back again" });
            await Task.WhenAny(heard, Task.Delay(2000));
        }
        Assert.True(heard.IsCompletedSuccessfully, "the other silo's client never heard the returned one");
    }

    private static async Task HeardAsync(GameClient c, string text)
    {
        await foreach (var line in c.ChatLines.Reader.ReadAllAsync())
            if (line.Text == text)
                return;
    }

    private static async Task<ChatLine> NextLine(GameClient c, string? text = null)
    {
        while (true)
        {
            var line = await c.NextChatAsync();
            if (text == null || line.Text == text)
                return line;
        }
    }

    /// <summary>Until the cluster has declared the killed silo dead, calls may fail; try for up to a minute.</summary>
    private static async Task<T> Retry<T>(Func<Task<T>> attempt)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                return await attempt();
            }
            catch (Exception) when (DateTime.UtcNow < until)
            {
                await Task.Delay(500);
            }
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A free port whose next port is free too (a silo's port and its gateway's).</summary>
    private static int FreePairPort()
    {
        for (int i = 0; i < 50; i++)
        {
            int p = FreePort();
            try
            {
                using var next = new TcpListener(IPAddress.Loopback, p + 1);
                next.Start();
                return p;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("no two adjacent free ports");
    }
}
