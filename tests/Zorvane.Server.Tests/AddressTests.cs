/*
 * Checks how the address options of a server come out: where it listens, which host it advertises
 * and which HTTP base its clients are given. Rows of command lines go through ServerOptions.Parse
 * and are compared as text, while the refusals at start go through GameServer.StartAsync and
 * expect a FormatException. The last test runs a real server on a second loopback address and
 * follows that address through the log, a login and the HTTP statistics. Tests that write to disk
 * work in a fresh temporary folder and delete it in a finally block.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zorvane.Server.Client;
using Zorvane.Server.Hosting;

namespace Zorvane.Server.Tests;

/// <summary>Where the server listens, what it advertises and which addresses it hands to clients.</summary>
public sealed class AddressTests
{
    /// <summary>
    /// Holds no space, because the tests split their command lines at spaces and this has to stay
    /// one argument. The tests that use it parse options and look up an address, without starting a
    /// server.
    /// </summary>
    private const string Cluster = "postgres={Host=127.0.0.1};redis=127.0.0.1:6379";

    /// <summary>
    /// Command line → "listen | HTTP base for port 8080 | advertised host | silo on any", or the
    /// start of the error's message.
    /// </summary>
    public static TheoryData<string, string> CommandLines => new()
    {
        { "", "127.0.0.1 | http://127.0.0.1:8080 | - | False" },
        { "--listen 127.0.0.2", "127.0.0.2 | http://127.0.0.2:8080 | - | False" },
        { "--listen ::1", "::1 | http://[::1]:8080 | - | False" },
        { "--listen [::1]", "::1 | http://[::1]:8080 | - | False" },
        { "--listen fe80::1%2", "fe80::1%2 | http://[fe80::1%252]:8080 | - | False" },
        // The advertised address names the silo; HTTP stays where it listens.
        { "--listen 127.0.0.2 --advertise 127.0.0.3", "127.0.0.2 | http://127.0.0.2:8080 | 127.0.0.3 | False" },
        { "--listen 0.0.0.0 --public-http https://Game.Example:8443/zv/", "0.0.0.0 | https://game.example:8443/zv | - | False" },
        { "--listen :: --advertise game.example", ":: | http://game.example:8080 | game.example | False" },
        { "--listen 0.0.0.0 --advertise [fd00::2]", "0.0.0.0 | http://[fd00::2]:8080 | fd00::2 | False" },
        { "--public-http http://[::1]:9000", "127.0.0.1 | http://[::1]:9000 | - | False" },
        { $"--cluster {Cluster}", "127.0.0.1 | http://127.0.0.1:8080 | - | False" },
        { $"--listen 0.0.0.0 --cluster {Cluster} --advertise 192.0.2.2 --silo-listen-any", "0.0.0.0 | http://192.0.2.2:8080 | 192.0.2.2 | True" },
        { "--listen", "error: --listen needs a value" },
        { "--listen localhost", "error: --listen takes an IP address" },
        { "--listen 0.0.0.0", "error: --listen 0.0.0.0: clients cannot be handed http://0.0.0.0" },
        { "--listen ::", "error: --listen ::: clients cannot be handed http://[::]" },
        { "--advertise 0.0.0.0", "error: --advertise 0.0.0.0: a wildcard" },
        { "--advertise [::]", "error: --advertise [::]: a wildcard" },
        { "--advertise bad_name!", "error: --advertise takes an IP address or a host name" },
        { "--public-http http://0.0.0.0:8080", "error: --public-http http://0.0.0.0:8080: clients cannot reach a wildcard" },
        { "--public-http http://[::]:8080", "error: --public-http http://[::]:8080: clients cannot reach a wildcard" },
        { "--public-http ftp://game.example", "error: --public-http takes an http:// or https://" },
        { "--public-http game.example:8080", "error: --public-http takes an http:// or https://" },
        { "--public-http http://user:pw@game.example", "error: --public-http takes scheme, host, port and path only" },
        { "--public-http http://game.example/?a=1", "error: --public-http takes scheme, host, port and path only" },
        { "--silo-listen-any", "error: --silo-listen-any is for cluster mode" },
        { "--silo-certificate c.pfx", "error: --silo-certificate is for cluster mode" },
        { "--silo-insecure", "error: --silo-insecure is for cluster mode" },
        { $"--cluster {Cluster} --silo-certificate c.pfx --silo-insecure", "error: --silo-certificate and --silo-insecure exclude each other" },
        { $"--listen 0.0.0.0 --public-http http://game.example --cluster {Cluster}", "error: --listen 0.0.0.0 in cluster mode needs --advertise HOST" },
    };

    /// <summary>
    /// Both outcomes are folded into one string, so a single table can hold good and bad command
    /// lines. A row that expects an error fails when parsing succeeds, since the text then starts
    /// with an address and not with "error: ".
    /// </summary>
    [Theory]
    [MemberData(nameof(CommandLines))]
    public void Command_line_addresses_are_parsed_and_checked(string line, string expected)
    {
        string got;
        try
        {
            // Dropping empty entries turns the empty row into no arguments at all; a plain split
            // would pass one empty argument.
            var o = ServerOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            got = $"{o.ListenAddress} | {o.HttpBaseFor(8080)} | {o.AdvertisedHost ?? "-"} | {o.SiloListensOnAny}";
        }
        catch (FormatException e)
        {
            // FormatException is the way options are refused; an exception of another type is not
            // caught and fails the row.
            got = "error: " + e.Message;
        }
        // Error rows give just the start of the message, so its advice may be reworded further on.
        // Good rows have to match to the last character.
        if (expected.StartsWith("error: ", StringComparison.Ordinal))
            Assert.StartsWith(expected, got);
        else
            Assert.Equal(expected, got);
    }

    /// <summary>
    /// Without --advertise the silo takes the listen address; with it the option wins, even over a
    /// wildcard listen address. The localhost rows expect the IPv4 loopback address, so a lookup
    /// that preferred ::1 would fail them.
    /// </summary>
    [Theory]
    [InlineData("--listen 127.0.0.2", "127.0.0.2")]
    [InlineData("--listen ::1", "::1")]
    [InlineData("--advertise 127.0.0.3", "127.0.0.3")]
    [InlineData("--advertise [::1]", "::1")]
    [InlineData("--advertise localhost", "127.0.0.1")]
    [InlineData("--listen 0.0.0.0 --advertise localhost", "127.0.0.1")]
    public async Task The_silo_advertises_the_listen_address_or_the_resolved_advertise_option(string line, string expected)
    {
        // The cluster option is appended after the split as two arguments of its own, which puts
        // every row in cluster mode.
        var o = ServerOptions.Parse([.. line.Split(' '), "--cluster", Cluster]);
        Assert.Equal(IPAddress.Parse(expected), await GameServer.AdvertisedAddressAsync(o));
    }

    /// <summary>
    /// A silo reachable beyond loopback needs the cluster's certificate (or the operator's word that
    /// the network is private), and a certificate must be usable: each is refused at start, before
    /// the database is opened (the cluster's here answers nothing).
    /// </summary>
    [Theory]
    [InlineData("--advertise 192.0.2.2", "the silo would listen on 192.0.2.2, where others can make grain calls: give --silo-certificate FILE")]
    [InlineData("--listen 127.0.0.2 --silo-listen-any", "the silo would listen on 0.0.0.0")]
    [InlineData("--advertise ::1 --silo-listen-any", "the silo would listen on ::")]
    [InlineData("--silo-certificate missing.pfx", "--silo-certificate missing.pfx: ")]
    [InlineData("--silo-certificate public-only.pfx", "--silo-certificate public-only.pfx: the file holds no private key")]
    public async Task A_silo_open_to_the_network_needs_a_usable_certificate(string line, string error)
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-silo-tls-").FullName;
        try
        {
            // Loading the certificate again from RawData leaves its private key behind, so the
            // exported file is a readable PKCS#12 with nothing to sign with. It is written for
            // each row though one row names it; missing.pfx is not created at all.
            using (var key = ECDsa.Create())
            using (var full = new CertificateRequest("CN=zorvane", key, HashAlgorithmName.SHA256)
                .CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1)))
            using (var publicOnly = X509CertificateLoader.LoadCertificate(full.RawData))
                File.WriteAllBytes(Path.Combine(dir, "public-only.pfx"), publicOnly.Export(X509ContentType.Pkcs12));
            // The rows name bare files, but the message quotes the path as it was given. The same
            // replacement is therefore made in the command line and in the expected error.
            string InDir(string text) => text.Replace("missing.pfx", Path.Combine(dir, "missing.pfx")).Replace("public-only.pfx", Path.Combine(dir, "public-only.pfx"));
            var o = ServerOptions.Parse([.. InDir(line).Split(' '), "--cluster", "postgres={Host=127.0.0.1;Port=1;Timeout=1};redis=127.0.0.1:1"]);
            // ThrowsAsync takes this exact exception type, so a failure to connect that surfaced
            // as another type would not pass for a refused certificate.
            var e = await Assert.ThrowsAsync<FormatException>(() => GameServer.StartAsync(o, l => l.ClearProviders()));
            Assert.StartsWith(InDir(error), e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Help_is_asked_for_anywhere_on_the_line_and_names_every_option()
    {
        // Help stands between a normal option and an unknown one. Parse must not throw for --bogus
        // here, or a user who asks for help on a mistyped line would get an error instead.
        ServerOptions.Parse(["--tcp", "1", "--help", "--bogus"], out bool help);
        Assert.True(help);
        // The same variable is passed again while it holds true, so this also shows that Parse
        // sets it to false when help is not asked for.
        ServerOptions.Parse(["--data", "x"], out help);
        Assert.False(help);
        foreach (var option in new[] { "--listen", "--public-http", "--advertise", "--silo-listen-any", "--silo-certificate", "--silo-insecure", "--cluster", "--silo-port" })
            Assert.Contains(option, ServerOptions.Help);
    }

    [Fact]
    public async Task Options_made_in_code_are_checked_at_start_too()
    {
        // The with expression sets the wildcard address directly and bypasses Parse, so the check
        // has to happen in StartAsync.
        var options = ServerFixture.Options(Path.Combine(Path.GetTempPath(), "zorvane-server-tests", Guid.NewGuid().ToString("N")))
            with { ListenAddress = IPAddress.Any };
        var e = await Assert.ThrowsAsync<FormatException>(() => GameServer.StartAsync(options, l => l.ClearProviders()));
        Assert.Contains("--public-http", e.Message);
        // The folder's name is a new GUID, so if it exists now, this start created it.
        Assert.False(Directory.Exists(options.DataFolder), "nothing opens before the addresses check out");
    }

    [Theory]
    [InlineData("127.0.0.2")]
    [InlineData("::1")]
    public async Task A_server_on_another_loopback_address_is_reached_there_and_hands_that_address_out(string address)
    {
        var ip = IPAddress.Parse(address);
        var other = ip.AddressFamily == AddressFamily.InterNetwork ? IPAddress.IPv6Loopback : IPAddress.Parse("127.0.0.2");
        // A row whose address is missing on the machine ends as passed, but only after the other
        // address has proved bindable. The two rows can thus not both be skipped.
        if (!Bindable(ip))
        {
            // Not every machine routes all of 127/8 or has IPv6; each must offer one of the two.
            Assert.True(Bindable(other), $"neither {ip} nor {other} can be bound on this machine");
            return;
        }
        string host = ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address;
        var folder = Path.Combine(Path.GetTempPath(), "zorvane-server-tests", Guid.NewGuid().ToString("N"));
        // The server may log from several threads while the test reads, hence a concurrent queue.
        var log = new ConcurrentQueue<(LogLevel Level, string Text)>();
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its folder. The level must let through the "listening: " line that is looked for
            // below.
            await using var server = await GameServer.StartAsync(ServerFixture.Options(folder) with { ListenAddress = ip },
                l => l.AddProvider(new QueueLogger(log)).SetMinimumLevel(LogLevel.Information));

            Assert.Equal($"http://{host}:{server.HttpPort}", server.HttpBase);
            var summary = $"tcp {host}:{server.TcpPort}, udp {host}:{server.UdpPort}, http {host}:{server.HttpPort}; clients get {server.HttpBase}";
            Assert.Equal(summary, server.AddressSummary);
            Assert.Contains(log, l => l.Text == "listening: " + summary);

            // The address is passed explicitly, as the server is not expected on the usual
            // loopback address.
            await using var c = await GameClient.LoginAsync(server.TcpPort, ServerFixture.NewAccount("addr"), "pw", address);
            Assert.Equal(ip, c.Server);
            Assert.Equal(server.HttpBase, c.Login!.HttpBase);
            await c.SendPositionAsync(1, 3, 4);
            var seen = await c.ReceivePositionsAsync(TimeSpan.FromSeconds(3));
            // The position comes back under the player's own id with the X of 3 that was sent, so
            // the exchange works on this address beyond the login.
            Assert.Equal((c.Login.PlayerId, 3f), (seen!.Ships[0].PlayerId, seen.Ships[0].X));

            using var http = new HttpClient();
            var stats = JsonDocument.Parse(await http.GetStringAsync(server.HttpBase + "/stats")).RootElement;
            Assert.True(stats.GetProperty("logged_in").GetInt64() >= 1);

            // Bound to that address only: a connection to the usual loopback address at the port never reaches
            // this server. Another program on the machine may hold that port there, so the server's own count
            // of accepted connections is what tells.
            long accepted = stats.GetProperty("accepted").GetInt64();
            // Two outcomes are accepted: the connection is refused, or another program takes it.
            // Any other socket error fails the test.
            using (var probe = new TcpClient())
            {
                try
                {
                    await probe.ConnectAsync(IPAddress.Loopback, server.TcpPort);
                }
                catch (SocketException refused)
                {
                    Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
                }
            }
            // Gives the server time to count the probe, had it arrived there, before the number is
            // read again.
            await Task.Delay(200);
            var after = JsonDocument.Parse(await http.GetStringAsync(server.HttpBase + "/stats")).RootElement;
            Assert.Equal(accepted, after.GetProperty("accepted").GetInt64());
        }
        finally
        {
            // Failing to delete the folder must not fail the test or hide its real error. A folder
            // that was never created is covered too, since DirectoryNotFoundException is an
            // IOException.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Tries the address with a real listener. Port 0 lets the system choose a free port, so a busy
    /// port is not mistaken for a missing address, and the using statement releases it on return.
    /// </summary>
    internal static bool Bindable(IPAddress address)
    {
        try
        {
            using var l = new TcpListener(address, 0);
            l.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
