using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Update;
using Zorvane.Host.Platform;
using Zorvane.Host.ScriptHost;
using Zorvane.Host.Utilities;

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

        // The local servers start beside the window's opening and the first frames; the scripts wait for them.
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
    /// The local servers' start, begun on the thread pool at once: the frames run meanwhile, and
    /// the scripts are held until the servers answer, then pointed at them. Stops the servers when
    /// the run ends, however it ends.
    /// </summary>
    private sealed class ServerScope : IDisposable
    {
        private readonly CancellationTokenSource cancel = new();
        private readonly Task<Zorvane.Server.Hosting.GameServer>? starting;
        private readonly string? patchServer;
        private Zorvane.Server.Hosting.GameServer? server;
        private Exception? failure;

        public ServerScope(DesktopOptions options)
        {
            starting = LocalServers.Begin(options, cancel.Token);
            patchServer = options.PatchServer;
            // A remote or no game server: a named patch server stands at once.
            if (starting is null)
                ApplyPatchServer();
        }

        /// <summary>Makes the game manager wait for the servers before it starts the scripts.</summary>
        public void HoldScripts()
        {
            if (starting is not null)
                HostSettings.ScriptsMayStart = () => server is not null;
        }

        /// <summary>
        /// Before each frame (main thread): once the servers are up, points the scripts at them.
        /// False when their start failed: the run ends with that failure, as it did before the first frame.
        /// </summary>
        public bool Poll()
        {
            if (server is not null || starting is null || !starting.IsCompleted)
                return true;
            if (!starting.IsCompletedSuccessfully)
            {
                failure = starting.Exception?.InnerException ?? new OperationCanceledException("the local servers' start was cancelled");
                return false;
            }
            server = starting.Result;
            LocalServers.PointAt(server);
            ApplyPatchServer();
            return true;
        }

        // The local servers' patch service unless another patch server is named.
        private void ApplyPatchServer()
        {
            if (patchServer != null)
                AppConst.PatchServer = patchServer;
        }

        /// <summary>Rethrows a failed start, so the run ends with its message.</summary>
        public void ThrowIfFailed()
        {
            if (failure is not null)
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        public void Dispose()
        {
            if (starting is null)
                return;
            HostSettings.ScriptsMayStart = null;
            if (starting.IsCompleted)
            {
                if (starting.IsCompletedSuccessfully)
                    starting.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
                cancel.Dispose();
                return;
            }
            // The run ends while the servers are still starting. Their addresses were never given
            // out, so no client has reached them and nothing is stored yet: the start is told to stop
            // and the process does not wait for it; should it still complete, its servers stop again.
            cancel.Cancel();
            starting.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully)
                    t.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
