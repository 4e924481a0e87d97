using Microsoft.Extensions.Logging;
using Zorvane.Engine.Platform;
using Zorvane.Host.Config;
using Zorvane.Server.Gateway;
using Zorvane.Server.Grains;
using Zorvane.Server.Hosting;

namespace Zorvane.Desktop;

/// <summary>
/// The desktop's default: the game, avatar and patch servers run inside this process on free
/// loopback ports, with their own data folder, and the scripts find them through the server
/// addresses of <see cref="AppConst"/>.
/// </summary>
public static class LocalServers
{
    /// <summary>Starts the local servers, or points the scripts at a remote one; null when none runs here.</summary>
    public static GameServer? Start(DesktopOptions options) => Finish(Begin(options));

    /// <summary>
    /// Begins starting the local servers on the thread pool, so the window can open meanwhile
    /// (a remote server is pointed at at once); null when none runs here. <see cref="Finish"/>
    /// completes it on the main thread.
    /// </summary>
    public static Task<GameServer>? Begin(DesktopOptions options, CancellationToken cancel = default)
    {
        if (options.Server is { } remote)
        {
            AppConst.SocketAddress = remote.Host;
            AppConst.SocketPort = remote.Port;
            return null;
        }
        if (options.NoServer)
            return null;

        var serverOptions = new ServerOptions
        {
            DataFolder = ServerDataFolder(options),
            TcpPort = 0,
            UdpPort = 0,
            HttpPort = 0,
            PatchRoot = PatchRoot(options),
            // A Ctrl+C or a termination signal ends the game, not only its servers.
            HandlesConsoleSignals = false,
        };
        // the simulated payment platform signs its receipts for this server
        QuickSdkSandbox.ReceiptSigner = new PaymentSandbox(serverOptions.PaymentSandboxKey).ReceiptFor;
        // and the simulated login platform issues user tokens this server can check
        QuickSdkSandbox.TokenSigner = new PlatformTokens(serverOptions.PlatformLoginKey, serverOptions.PlatformTokenLifetime).TokenFor;
        var level = options.Log ? LogLevel.Information : LogLevel.Warning;
        return Task.Run(() => GameServer.StartAsync(serverOptions, logging => logging.AddSimpleConsole(o => o.SingleLine = true)
            .SetMinimumLevel(level)
            .AddFilter("Orleans", LogLevel.Error), cancel), cancel);
    }

    /// <summary>Waits for a start begun by <see cref="Begin"/> and points the scripts at the servers; rethrows its failure.</summary>
    public static GameServer? Finish(Task<GameServer>? starting)
    {
        if (starting is null)
            return null;
        var server = starting.GetAwaiter().GetResult();
        PointAt(server);
        return server;
    }

    /// <summary>The server addresses the scripts read: the TCP session's, the avatar and the patch service's.</summary>
    public static void PointAt(GameServer server)
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.TcpPort;
        AppConst.AvatarServer = server.HttpBase;
        AppConst.PatchServer = server.HttpBase;
    }

    /// <summary>--patch-root, else "patch" beside the executable; created when missing so the service starts (and answers 404).</summary>
    public static string PatchRoot(DesktopOptions options)
    {
        var root = Path.GetFullPath(options.PatchRoot ?? Path.Combine(AppContext.BaseDirectory, "patch"));
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>--server-data, else "zorvane-server" beside the game's data folder (never inside it).</summary>
    public static string ServerDataFolder(DesktopOptions options)
    {
        if (options.ServerDataFolder != null)
            return options.ServerDataFolder;
        if (options.DataFolder == null)
            return ServerOptions.DefaultDataFolder();
        var client = Path.GetFullPath(options.DataFolder).TrimEnd('/', '\\');
        return Path.Combine(Path.GetDirectoryName(client) ?? client, "zorvane-server");
    }
}
