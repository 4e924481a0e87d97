using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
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

        using var servers = new ServerScope(LocalServers.Start(options));

        GameLoop.Reset();
        Application.TargetFrameRate = AppConst.GameFrameRate;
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
        Console.WriteLine($"Zorvane ran {frames} frames");
        return 0;
    }

    /// <summary>Stops the in-process servers when the run ends, however it ends.</summary>
    private sealed class ServerScope(Zorvane.Server.Hosting.GameServer? server) : IDisposable
    {
        public void Dispose() => server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
