using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Zorvane.Engine.Platform;
using Zorvane.Host.Config;
using Zorvane.Server.Gateway;
using Zorvane.Server.Grains;
using Zorvane.Server.Hosting;
using Zorvane.Server.Patch;

namespace Zorvane.Desktop;

/// <summary>
/// The desktop's default: the game, avatar and patch servers run inside this process on free
/// loopback ports, with their own data folder, and the scripts find them through the server
/// addresses of <see cref="AppConst"/>. The patch service runs apart from the game server's host
/// (which carries the silo): it is up in a fraction of the time, so the update check need not
/// wait for the game server.
/// </summary>
public static class LocalServers
{
    /// <summary>
    /// Begins starting the local servers on the thread pool, so the window can open meanwhile
    /// (a remote server is pointed at at once), once <paramref name="after"/> (when given) has
    /// ended; null when none runs here. The desktop's frame loop points the scripts at the
    /// servers once the start has completed (<see cref="PointAt(GameServer)"/>).
    /// </summary>
    public static Task<GameServer>? Begin(DesktopOptions options, CancellationToken cancel = default, Task? after = null)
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
            // A Ctrl+C or a termination signal ends the game, not only its servers.
            HandlesConsoleSignals = false,
        };
        // the simulated payment platform signs its receipts for this server
        QuickSdkSandbox.ReceiptSigner = new PaymentSandbox(serverOptions.PaymentSandboxKey).ReceiptFor;
        // and the simulated login platform issues user tokens this server can check
        QuickSdkSandbox.TokenSigner = new PlatformTokens(serverOptions.PlatformLoginKey, serverOptions.PlatformTokenLifetime).TokenFor;
        var level = options.Log ? LogLevel.Information : LogLevel.Warning;
        // One rule for the console: the silo's own lines from errors up, the rest from the level asked
        // for, and nothing once the run has given the start up (its complaints about that are not news).
        bool Shown(string? category, LogLevel l) =>
            !cancel.IsCancellationRequested && l >= (category?.StartsWith("Orleans", StringComparison.Ordinal) == true ? LogLevel.Error : level);
        return Task.Run(async () =>
        {
            // however that one ends
            if (after != null)
                await after.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return await GameServer.StartAsync(serverOptions, logging => logging.AddSimpleConsole(o => o.SingleLine = true)
                .SetMinimumLevel(level)
                .AddFilter<ConsoleLoggerProvider>(Shown), cancel);
        }, cancel);
    }

    /// <summary>
    /// Begins starting the local patch service (serving <see cref="PatchRoot"/>) on the thread pool,
    /// ahead of the game server's start; null when the run starts no local servers or names its
    /// patch server.
    /// </summary>
    public static Task<RunningPatchService>? BeginPatchService(DesktopOptions options, CancellationToken cancel = default)
    {
        if (!options.StartsLocalServer || options.PatchServer != null)
            return null;
        var root = PatchRoot(options);
        return Task.Run(() => PatchService.StartAsync(new PatchServiceOptions { RootFolder = root, HandlesConsoleSignals = false }, cancel), cancel);
    }

    /// <summary>The server addresses the scripts read for the game server: the TCP session's and the avatar service's.</summary>
    public static void PointAt(GameServer server)
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.TcpPort;
        AppConst.AvatarServer = server.HttpBase;
    }

    /// <summary>The patch server address the update reads: the local patch service's.</summary>
    public static void PointAt(RunningPatchService patch) => AppConst.PatchServer = patch.Address;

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
