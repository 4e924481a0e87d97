using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Storage;
using StackExchange.Redis;
using Zorvane.Server.Avatars;
using Zorvane.Server.Patch;
using Zorvane.Server.Gateway;
using Zorvane.Server.Grains;
using Zorvane.Server.Storage;

namespace Zorvane.Server.Hosting;

/// <summary>
/// One running server process: an Orleans silo (localhost clustering over SQLite, or Redis
/// membership over PostgreSQL with <c>--cluster</c>), the TCP gateway on a Kestrel connection
/// handler, the UDP positions endpoint, and the HTTP services. Start it with <see cref="StartAsync"/>;
/// the executable and the desktop's in-process start both come through here.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly SqlStore store;
    private readonly UdpGateway udp;

    private GameServer(WebApplication app, SqlStore store, UdpGateway udp, ServerOptions options, int tcpPort, int httpPort, SiloAddresses? silo)
    {
        this.app = app;
        this.store = store;
        this.udp = udp;
        ListenAddress = options.ListenAddress;
        TcpPort = tcpPort;
        HttpPort = httpPort;
        HttpBase = options.HttpBaseFor(httpPort);
        Silo = silo;
    }

    /// <summary>The address the TCP, UDP and HTTP ports listen on.</summary>
    public IPAddress ListenAddress { get; }

    public int TcpPort { get; }

    public int UdpPort => udp.Port;

    public int HttpPort { get; }

    /// <summary>
    /// The prefix of the avatar (and patch) service addresses handed to clients, without a trailing
    /// slash: "http://LISTEN:PORT" ("http://[::1]:PORT" for IPv6) unless the options name a public one.
    /// </summary>
    public string HttpBase { get; }

    /// <summary>Cluster mode: where the silo listens and what it advertises to the others; null on localhost clustering.</summary>
    public SiloAddresses? Silo { get; }

    /// <summary>One line saying what is listened on, what clients are given and, in cluster mode, what the silo advertises.</summary>
    public string AddressSummary
    {
        get
        {
            string At(int port) => ServerOptions.UrlHost(ListenAddress.ToString()) + ":" + port;
            var line = $"tcp {At(TcpPort)}, udp {At(UdpPort)}, http {At(HttpPort)}; clients get {HttpBase}";
            return Silo is { } s ? line + $"; silo listens on {Endpoint(s.Listening)}, advertises {Endpoint(s.Advertised)}{(s.Tls ? ", TLS" : "")}" : line;
        }
    }

    private static string Endpoint(IPEndPoint e) => ServerOptions.UrlHost(e.Address.ToString()) + ":" + e.Port;

    public GatewayStats Stats => app.Services.GetRequiredService<GatewayStats>();

    public IServiceProvider Services => app.Services;

    /// <summary>Starts every part and returns once all ports are bound (ports given as 0 are picked free).</summary>
    public static async Task<GameServer> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken cancel = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnceAsync(options, logging, cancel);
            }
            catch (Exception e) when (options.SiloPort == 0 && attempt < 5 && IsAddressInUse(e))
            {
                // The silo's ports are found free by probing, and another process can take one before
                // the silo binds it: pick others.
            }
        }
    }

    private static bool Unassignable(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is SocketException { SocketErrorCode: SocketError.AddressNotAvailable })
                return true;
        return false;
    }

    private static bool IsAddressInUse(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is AddressInUseException || e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }

    private static async Task<GameServer> StartOnceAsync(ServerOptions options, Action<ILoggingBuilder>? logging, CancellationToken cancel)
    {
        options.Check();
        // Resolved and loaded before anything opens, so a bad name or certificate stops the start with its own message.
        var advertised = options.Cluster != null ? await AdvertisedAddressAsync(options, cancel) : null;
        // The silo binds its advertised address, or every address of that family when asked.
        var siloBind = advertised == null ? IPAddress.Loopback
            : options.SiloListensOnAny ? (advertised.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any)
            : advertised;
        var certificate = options.SiloCertificate != null ? SiloTls.Load(options.SiloCertificate, options.SiloCertificatePassword) : null;
        if (advertised != null && certificate == null && !options.SiloInsecure && !IPAddress.IsLoopback(siloBind))
            throw new FormatException($"the silo would listen on {siloBind}, where others can make grain calls: give --silo-certificate FILE (TLS between the silos), or --silo-insecure when only the cluster reaches that network");
        var store = options.Cluster is { } cluster
            ? await SqlStore.OpenPostgresAsync(cluster.Postgres)
            : await SqlStore.OpenSqliteAsync(options.DataFolder);
        if (cancel.IsCancellationRequested)
        {
            await store.DisposeAsync();
            cancel.ThrowIfCancellationRequested();
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (logging != null)
            logging(builder.Logging);
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);

        if (!options.HandlesConsoleSignals)
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var stats = new GatewayStats();
        var sessions = new SessionRegistry();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(stats);
        builder.Services.AddSingleton(sessions);
        builder.Services.AddSingleton(new AccountStore(store, options.Pbkdf2Iterations));
        builder.Services.AddSingleton<AvatarStore>();
        builder.Services.AddSingleton(new PaymentSandbox(options.PaymentSandboxKey));
        builder.Services.AddSingleton(new PlatformTokens(options.PlatformLoginKey, options.PlatformTokenLifetime));
        builder.Services.AddSingleton<GatewayContext>();

        int siloPort = options.SiloPort != 0 ? options.SiloPort : FreeTcpPort(siloBind);
        int siloGatewayPort = options.SiloPort != 0 ? options.SiloPort + 1 : FreeTcpPort(siloBind);
        var siloAddresses = advertised == null ? null : new SiloAddresses(new IPEndPoint(siloBind, siloPort), new IPEndPoint(advertised, siloPort), certificate != null);
        builder.UseOrleans(silo =>
        {
            if (options.Cluster is { } c)
            {
                silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(c.Redis));
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = "zorvane";
                    o.ServiceId = "zorvane";
                });
                silo.Configure<EndpointOptions>(o =>
                {
                    o.AdvertisedIPAddress = advertised!;
                    o.SiloPort = siloPort;
                    o.GatewayPort = siloGatewayPort;
                    o.SiloListeningEndpoint = new IPEndPoint(siloBind, siloPort);
                    o.GatewayListeningEndpoint = new IPEndPoint(siloBind, siloGatewayPort);
                });
                if (certificate != null)
                    SiloTls.Use(silo, certificate);
                // Calls to a grain on a silo that died fail soon, so the gateway's client logs in again.
                silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
                // A killed silo is declared dead quickly, so its players move to the others.
                silo.Configure<ClusterMembershipOptions>(o =>
                {
                    o.ProbeTimeout = TimeSpan.FromSeconds(2);
                    o.NumMissedProbesLimit = 2;
                    o.NumVotesForDeathDeclaration = 1;
                    o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                });
            }
            else
            {
                silo.UseLocalhostClustering(siloPort, siloGatewayPort);
            }
            silo.Services.AddKeyedSingleton<IGrainStorage>(SqlGrainStorage.Name, (sp, _) => new SqlGrainStorage(sp.GetRequiredService<SqlStore>()));
        });

        ListenOptions? tcp = null, http = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.ListenAddress, options.TcpPort, l =>
            {
                l.Protocols = HttpProtocols.None;
                l.UseConnectionHandler<GameConnectionHandler>();
                tcp = l;
            });
            k.Listen(options.ListenAddress, options.HttpPort, l => http = l);
            k.Limits.MaxRequestBodySize = options.MaxAvatarBytes + 16 * 1024;
        });

        var app = builder.Build();
        // Building is the longest step before the ports are bound; a start given up meanwhile ends here.
        if (cancel.IsCancellationRequested)
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            cancel.ThrowIfCancellationRequested();
        }
        AvatarService.Map(app);
        if (options.PatchRoot != null)
            new PatchService(new PatchServiceOptions { RootFolder = options.PatchRoot }).Map(app);
        app.MapGet("/stats", (GatewayStats s, SessionRegistry r) => Results.Json(new
        {
            accepted = s.Accepted,
            open = s.Open,
            logged_in = s.LoggedIn,
            sessions = r.Count,
            rejected = s.Snapshot(),
        }));

        var ctx = app.Services.GetRequiredService<GatewayContext>();
        UdpGateway? udp = null;
        try
        {
            udp = new UdpGateway(ctx, new IPEndPoint(options.ListenAddress, options.UdpPort));
            ctx.UdpPort = udp.Port;
            await app.StartAsync(cancel);
        }
        catch (Exception e)
        {
            ctx.HttpBase.TrySetCanceled();
            if (udp != null)
                await udp.DisposeAsync();
            await app.DisposeAsync();
            await store.DisposeAsync();
            if (Unassignable(e))
                throw new FormatException($"--listen {options.ListenAddress} is not an address of this machine", e);
            throw;
        }
        var server = new GameServer(app, store, udp, options, BoundPort(tcp!), BoundPort(http!), siloAddresses);
        ctx.HttpBase.TrySetResult(server.HttpBase);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<GameServer>();
        log.LogInformation("listening: {Addresses}", server.AddressSummary);
        if (siloAddresses != null && certificate == null && !IPAddress.IsLoopback(siloBind))
            log.LogWarning("the silo listens on {Address} without TLS (--silo-insecure): keep ports {Port} and {Gateway} on a network only the cluster reaches",
                siloBind, siloPort, siloGatewayPort);
        return server;
    }

    /// <summary>
    /// The address the silo advertises: --advertise (an IP address, or a host name resolved now, IPv4
    /// preferred), else the listen address. Never a wildcard: the other silos connect to it.
    /// </summary>
    internal static async Task<IPAddress> AdvertisedAddressAsync(ServerOptions options, CancellationToken cancel = default)
    {
        // Without --advertise, Check has made sure the listen address is a single one.
        var host = options.AdvertisedHost;
        if (host == null)
            return options.ListenAddress;
        if (IPAddress.TryParse(host, out var literal))
            return literal;
        IPAddress[] found;
        try
        {
            found = await Dns.GetHostAddressesAsync(host, cancel);
        }
        catch (SocketException e)
        {
            throw new FormatException($"--advertise {host}: the name does not resolve ({e.Message})", e);
        }
        var usable = found.Where(a => !ServerOptions.IsWildcard(a)).ToList();
        return usable.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? usable.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6)
            ?? throw new FormatException($"--advertise {host}: the name resolves to no usable address");
    }

    private static int BoundPort(ListenOptions l) => ((IPEndPoint)l.EndPoint).Port;

    private static int FreeTcpPort(IPAddress on)
    {
        using var probe = new TcpListener(on, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Stops accepting, ends the sessions, deactivates the grains (storing what they hold) and closes the database.</summary>
    public async Task StopAsync()
    {
        await udp.DisposeAsync();
        await app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
        await store.DisposeAsync();
    }
}

/// <summary>A cluster silo's silo-to-silo endpoint: the one it binds and the one the others are told to connect to.</summary>
public sealed record SiloAddresses(IPEndPoint Listening, IPEndPoint Advertised, bool Tls);
