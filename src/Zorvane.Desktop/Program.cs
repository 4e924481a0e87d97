using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Update;
using Zorvane.Host.Platform;
using Zorvane.Host.ScriptHost;
using Zorvane.Host.Utilities;
using Zorvane.Server.Hosting;
using Zorvane.Server.Patch;

namespace Zorvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(DesktopOptions.Usage);
            Console.WriteLine(DesktopOptions.Help);
            return 0;
        }
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Zorvane: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (!options.Headless && DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"Zorvane: {problem}; run with --headless, or in a virtual display: xvfb-run -a bash scripts/run-game.sh");
            return 3;
        }

        try
        {
            return Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Zorvane: " + e.Message);
            return 1;
        }
    }

    private static int Run(DesktopOptions options)
    {
        HostSettings.DataFolder = options.DataFolder;
        HostSettings.KeepLogOn = options.Log;
        HostSettings.StreamingFolder = options.StreamingFolder;
        // The script host's process-wide set-up runs beside the window's opening (settings are in place).
        if (!options.Headless)
            ScriptHostWarmup.Start();

        // The local servers start beside the window's opening and the first frames; the scripts wait for the patch service.
        using var servers = new ServerScope(options);

        GameLoop.Reset();
        Application.TargetFrameRate = AppConst.GameFrameRate;
        GameManager.SkipUpdate = options.NoUpdate;
        RaylibBackend? window = null;
        if (!options.Headless)
        {
            window = new RaylibBackend(options.Width, options.Height, "Zorvane")
            {
                ClearColor = ClearColour,
                TargetFrameRate = Application.TargetFrameRate,
            };
            GameLoop.SetBackend(window);
        }

        servers.HoldScripts();
        // Phone flows answer through the developer overlay in a window, by themselves without one.
        SimulatedPhone.Install(options.Platform, manual: window != null && options.Platform != null);
        if (options.Log)
        {
            Debug.Log($"Zorvane: {(window != null ? $"window {window.Width}x{window.Height}, sound {(window.Audio.HasSound ? "on" : "off")}" : "headless")}");
            Debug.Log($"Zorvane: data folder {Util.DataPath}, streaming folder {Util.AppContentPath()}");
        }
        StartupScene.Build();
        if (window != null && options.Platform != null)
            SimulatedPhone.CreateOverlay();

        var frames = 0;
        while (!Application.HasQuit && (options.Frames is not { } limit || frames < limit))
        {
            if (window != null && options.ScreenshotFile != null && options.Frames is { } last && frames == last - 1)
                SaveNextFrame(window, options.ScreenshotFile);
            var start = DateTime.UtcNow;
            if (!servers.Poll())
                break;
            GameLoop.RunFrame();
            frames++;
            if (options.Headless)
                Pace(start);
        }

        if (window != null && options.ScreenshotFile != null && options.Frames == null)
        {
            // Closed by the user: draw the final state once more and keep that frame.
            SaveNextFrame(window, options.ScreenshotFile);
            window.Render();
        }
        GameLoop.Reset();
        servers.ThrowIfFailed();
        Console.WriteLine($"Zorvane ran {frames} frames");
        return 0;
    }

    /// <summary>
    /// The local servers' start, begun on the thread pool at once: the patch service, then the game
    /// server (its silo takes several times longer). The frames run meanwhile. The
    /// scripts are held until the patch service answers, then pointed at it; the game server's
    /// address is given out once it answers, and until then a login waits for it. Stops the
    /// servers when the run ends, however it ends.
    /// </summary>
    private sealed class ServerScope : IDisposable
    {
        private readonly CancellationTokenSource cancel = new();
        private readonly Task<RunningPatchService>? patchStarting;
        private readonly Task<GameServer>? starting;
        private RunningPatchService? patch;
        private GameServer? server;
        private Exception? failure;

        public ServerScope(DesktopOptions options)
        {
            patchStarting = LocalServers.BeginPatchService(options, cancel.Token);
            // The game server's start follows the patch service's, which the scripts wait for: the two
            // would only slow each other down, and the game server is needed no sooner than the login.
            starting = LocalServers.Begin(options, cancel.Token, after: patchStarting);
            // A named patch server stands at once.
            if (options.PatchServer != null)
                AppConst.PatchServer = options.PatchServer;
            HostSettings.GameServerStarting = starting is not null;
        }

        /// <summary>Makes the game manager wait for the local patch service before it starts the scripts.</summary>
        public void HoldScripts()
        {
            if (patchStarting is not null)
                HostSettings.ScriptsMayStart = () => patch is not null;
        }

        /// <summary>
        /// Before each frame (main thread): points the scripts at each server once it is up.
        /// False when a start failed: the run ends with that failure, as it did before the first frame.
        /// </summary>
        public bool Poll()
        {
            if (patch is null && patchStarting is { IsCompleted: true })
            {
                if (!patchStarting.IsCompletedSuccessfully)
                    return Failed(patchStarting, "the local patch service's start was cancelled");
                patch = patchStarting.Result;
                LocalServers.PointAt(patch);
                // The update's first request finds a connection open (the address reply is not logged as a fetch).
                Zorvane.Engine.Web.WWW.Preconnect(patch.Address + PatchService.AddressPath);
            }
            if (server is null && starting is { IsCompleted: true })
            {
                if (!starting.IsCompletedSuccessfully)
                    return Failed(starting, "the local servers' start was cancelled");
                server = starting.Result;
                LocalServers.PointAt(server);
                HostSettings.GameServerStarting = false;
            }
            return true;
        }

        private bool Failed(Task start, string cancelled)
        {
            failure = start.Exception?.InnerException ?? new OperationCanceledException(cancelled);
            return false;
        }

        /// <summary>Rethrows a failed start, so the run ends with its message.</summary>
        public void ThrowIfFailed()
        {
            if (failure is not null)
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        public void Dispose()
        {
            HostSettings.ScriptsMayStart = null;
            HostSettings.GameServerStarting = false;
            if (patchStarting is null && starting is null)
                return;
            // A start still running when the run ends: its address was never given out, so no client
            // has reached it and nothing is stored yet. It is told to stop and the process does not
            // wait for it; should it still complete, it stops again.
            if (patchStarting is not null && !patchStarting.IsCompleted || starting is not null && !starting.IsCompleted)
                cancel.Cancel();
            Stop(patchStarting, p => p.DisposeAsync());
            Stop(starting, s => s.DisposeAsync());
            if (patchStarting is not { IsCompleted: false } && starting is not { IsCompleted: false })
                cancel.Dispose();
        }

        private static void Stop<T>(Task<T>? start, Func<T, ValueTask> stop)
        {
            if (start is null)
                return;
            if (start.IsCompleted)
            {
                if (start.IsCompletedSuccessfully)
                    stop(start.Result).AsTask().GetAwaiter().GetResult();
                return;
            }
            start.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully)
                    stop(t.Result).AsTask().GetAwaiter().GetResult();
            }, TaskScheduler.Default);
        }
    }

    /// <summary>The background behind every canvas (a dark sea blue).</summary>
    public static readonly Color32 ClearColour = new(16, 40, 64, 255);

    private static void SaveNextFrame(RaylibBackend window, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        window.CaptureNextFrame(capture => capture.SavePng(full));
    }

    /// <summary>Without a window nothing waits for vsync, so hold the target frame rate here.</summary>
    private static void Pace(DateTime start)
    {
        var target = Application.TargetFrameRate;
        if (target <= 0)
            return;
        var wait = TimeSpan.FromSeconds(1.0 / target) - (DateTime.UtcNow - start);
        if (wait > TimeSpan.FromMilliseconds(1))
            Thread.Sleep(wait);
    }
}
