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

    private GameServer(WebApplication app, SqlStore store, UdpGateway udp, int tcpPort, int httpPort)
    {
        this.app = app;
        this.store = store;
        this.udp = udp;
        TcpPort = tcpPort;
        HttpPort = httpPort;
    }

    public int TcpPort { get; }

    public int UdpPort => udp.Port;

    public int HttpPort { get; }

    /// <summary>"http://127.0.0.1:PORT", the prefix of the avatar (and patch) service addresses.</summary>
    public string HttpBase => $"http://127.0.0.1:{HttpPort}";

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

    private static bool IsAddressInUse(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is AddressInUseException || e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }

    private static async Task<GameServer> StartOnceAsync(ServerOptions options, Action<ILoggingBuilder>? logging, CancellationToken cancel)
    {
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
        builder.Services.AddSingleton<GatewayContext>();

        int siloPort = options.SiloPort != 0 ? options.SiloPort : FreeTcpPort();
        int siloGatewayPort = options.SiloPort != 0 ? options.SiloPort + 1 : FreeTcpPort();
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
                silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, siloGatewayPort, listenOnAnyHostAddress: false);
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
            k.Listen(IPAddress.Loopback, options.TcpPort, l =>
            {
                l.Protocols = HttpProtocols.None;
                l.UseConnectionHandler<GameConnectionHandler>();
                tcp = l;
            });
            k.Listen(IPAddress.Loopback, options.HttpPort, l => http = l);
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
        var udp = new UdpGateway(ctx, new IPEndPoint(IPAddress.Loopback, options.UdpPort));
        ctx.UdpPort = udp.Port;
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await udp.DisposeAsync();
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        return new GameServer(app, store, udp, BoundPort(tcp!), BoundPort(http!));
    }

    private static int BoundPort(ListenOptions l) => ((IPEndPoint)l.EndPoint).Port;

    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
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

