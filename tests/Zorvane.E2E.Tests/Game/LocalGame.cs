using Stopwatch = System.Diagnostics.Stopwatch;
using Zorvane.E2E.Tests.UI;
using Zorvane.Engine;
using Zorvane.Engine.Platform;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.ScriptHost;
using Zorvane.Lua;
using Zorvane.Server.Hosting;

namespace Zorvane.E2E.Tests.Game;

/// <summary>
/// The desktop build's game in a window against a game server started in this process, on a fresh
/// data folder: the start-up extracts the package, asks for an update and starts the scripts. The
/// run's errors (engine log and script errors) are collected, not printed. Disposing closes the
/// game's connection before the server stops, then puts the host's settings back. A game started
/// with <c>serverLater</c> begins as the desktop does while its game server is still starting (no
/// address, no patch service) until <see cref="StartServer"/>.
/// </summary>
internal sealed class LocalGame : IDisposable
{
    private readonly List<string> errors = [];
    private readonly bool savedLog;
    private bool disposed;
    private GameServer? server;

    private LocalGame(string prefix, Func<ServerOptions, ServerOptions>? options, bool serverLater)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        Data = Path.Combine(Root, "data");
        savedLog = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        Debug.MessageLogged += OnLog;
        var serverOptions = new ServerOptions
        {
            DataFolder = Path.Combine(Root, "server"), TcpPort = 0, UdpPort = 0, HttpPort = 0, Pbkdf2Iterations = 1000,
        };
        ServerOptions = options?.Invoke(serverOptions) ?? serverOptions;
        if (!serverLater)
            server = NewServer();
        Host = new WindowHost();
    }

    public string Root { get; }

    /// <summary>The game's data folder (where the package is extracted and updates land).</summary>
    public string Data { get; }

    public ServerOptions ServerOptions { get; }

    public GameServer Server => server ?? throw new InvalidOperationException("the game server is not started yet");

    public WindowHost Host { get; }

    public LuaState Lua { get; private set; } = null!;

    /// <summary>Lua expression whose value a wait that runs out of time reports.</summary>
    public string Note { get; init; } = "tostring(Game.lastToast)";

    /// <summary>The errors logged or raised by scripts so far.</summary>
    public List<string> Errors
    {
        get
        {
            lock (errors)
                return [.. errors];
        }
    }

    /// <summary>Starts the server, opens the window and builds the start-up scene; nothing is left behind if a step fails.</summary>
    public static LocalGame Start(string prefix, Func<ServerOptions, ServerOptions>? options = null, string? note = null, bool serverLater = false)
    {
        LocalGame? game = null;
        try
        {
            game = note is null ? new LocalGame(prefix, options, serverLater) : new LocalGame(prefix, options, serverLater) { Note = note };
            game.Boot();
            return game;
        }
        catch
        {
            game?.Dispose();
            throw;
        }
    }

    private void Boot()
    {
        HostSettings.StreamingFolder = Path.Combine(Path.GetDirectoryName(RepoPaths.DesktopDll)!, "StreamingAssets");
        HostSettings.DataFolder = Data + "/";
        HostSettings.KeepLogOn = true; // errors of the run are collected and asserted on
        AppFacade.ResetForTests();
        if (server is null)
        {
            HostSettings.GameServerStarting = true;
        }
        else
        {
            GiveOutServer();
            AppConst.PatchServer = server.HttpBase;
        }
        StartupScene.Build();
        Host.Step();
        Lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        Lua.ErrorLog = e => { lock (errors) errors.Add(e); };
    }

    /// <summary>Starts the game server now and gives out its address, as the desktop does once its server answers.</summary>
    public void StartServer()
    {
        server ??= NewServer();
        GiveOutServer();
        HostSettings.GameServerStarting = false;
    }

    // No log providers: the server's own log stays off the test run's console, as the engine's does.
    private GameServer NewServer() => GameServer.StartAsync(ServerOptions, logging: _ => { }).GetAwaiter().GetResult();

    private void GiveOutServer()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = Server.TcpPort;
        AppConst.AvatarServer = Server.HttpBase;
    }

    public bool Is(string expr) => Lua.DoString("return " + expr)[0] is true;

    /// <summary>Steps frames until the Lua expression holds; fails after <paramref name="seconds"/> with <see cref="Note"/> and the errors.</summary>
    public void Until(string expr, string what, int seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!Is(expr))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail(what + " did not happen; note: " + Lua.DoString("return " + Note)[0] + "; errors: " + string.Join(" | ", Errors));
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Lets tweens settle, then saves the window as artifacts/screenshots/game_NAME.png.</summary>
    public void Shot(string name)
    {
        Host.Step(20);
        Host.Capture().SavePng(Path.Combine(RepoPaths.Screenshots, "game_" + name + ".png"));
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        try
        {
            Debug.MessageLogged -= OnLog;
            QuickSdkSandbox.ReceiptSigner = null;
            QuickSdkSandbox.TokenSigner = null;
            HostSettings.KeepLogOn = false;
            HostSettings.GameServerStarting = false;
            Debug.LogEnabled = true;
            Debug.WriteToConsole = savedLog;
            // the game closes its connection (the read loop ends in a frame), so the server has no
            // session left to end when it stops
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua?.DoString("if Network then Network.Close() end");
            Host.Step(3);
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
            AppFacade.ResetForTests();
            HostSettings.StreamingFolder = null;
            HostSettings.DataFolder = null;
            AppConst.SocketAddress = "";
            AppConst.SocketPort = 0;
            AppConst.AvatarServer = "";
            AppConst.PatchServer = "";
            server?.StopAsync().GetAwaiter().GetResult();
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
        finally
        {
            Host.Dispose();
        }
    }

    private void OnLog(LogType type, string message)
    {
        if (type is LogType.Error or LogType.Exception)
            lock (errors)
                errors.Add(message);
    }
}
