/*
 * Starts the built desktop program as a separate dotnet process and judges it from outside: by
 * exit code, printed text and a saved screenshot. The tests go through Run, which keeps the
 * current DISPLAY, or RunWithDisplay, which sets or removes it for the child; both return the two
 * output streams joined. xUnit makes a new instance for each test case, so each gets its own data
 * folder, which Dispose deletes afterwards.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Zorvane.E2E.Tests.Desktop;

/// <summary>Runs the real executable in a window (under the CI's virtual X server).</summary>
[Trait("Category", "E2E")]
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("zorvane-e2e-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void WindowRendersItsClearColourAndSavesAScreenshot()
    {
        Assert.True(File.Exists(RepoPaths.DesktopDll), "Desktop build missing: " + RepoPaths.DesktopDll);
        var shot = Path.Combine(RepoPaths.Screenshots, "desktop-window.png");
        // Removes the picture of an earlier run, so that finding the file afterwards proves this
        // run wrote it.
        File.Delete(shot);

        var (exitCode, output) = Run(RepoPaths.DesktopDll, "--frames", "5", "--screenshot", shot, "--data", data, "--log");

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        Assert.True(File.Exists(shot), "no screenshot written\n" + output);
        using var stream = File.OpenRead(shot);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        // Sample the corners and the centre: all must be the window's clear colour, not black.
        foreach (var (x, y) in new[] { (5, 5), (image.Width - 5, 5), (5, image.Height - 5), (image.Width / 2, image.Height / 2) })
        {
            // Three bytes a pixel, as asked of the decoder above, row after row: at width 1280 the
            // point (5, 5) starts at byte (5 * 1280 + 5) * 3 = 19215.
            var i = (y * image.Width + x) * 3;
            var pixel = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            Assert.Equal(ClearColour, pixel);
        }
    }

    /// <summary>The desktop's clear colour (a dark sea blue).</summary>
    private static readonly (byte, byte, byte) ClearColour = (16, 40, 64);

    [Fact]
    public void HeadlessRunStopsAfterTheRequestedFrames()
    {

        var (exitCode, output) = Run(RepoPaths.DesktopDll, "--headless", "--frames", "3", "--data", data, "--log");

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        Assert.Contains("3 frames", output);
    }

    [Fact]
    public void TheBuildLeavesTheGamesCurrentResourcesBesideTheExecutable()
    {
        var beside = Path.Combine(Path.GetDirectoryName(RepoPaths.DesktopDll)!, "StreamingAssets", "files.txt");
        Assert.True(File.Exists(beside), "no resource list beside the executable: " + beside);
        var fresh = Directory.CreateTempSubdirectory("zorvane-e2e-build-").FullName;
        try
        {
            var builder = Path.Combine(RepoPaths.Root, "tools", "Zorvane.Build", "bin", RepoPaths.Configuration, "net10.0", "Zorvane.Build.dll");
            var (code, output) = Run(builder, "build", "--source", Path.Combine(RepoPaths.Root, "game"), "--out", fresh, "--quiet");
            Assert.True(code == 0, output);
            // The list beside the executable must equal one built just now from the game folder; a
            // difference means the desktop build left older or other resources there.
            Assert.Equal(File.ReadAllText(Path.Combine(fresh, "files.txt")), File.ReadAllText(beside));

            var data = Directory.CreateTempSubdirectory("zorvane-e2e-").FullName;
            var (exitCode, runOutput) = Run(RepoPaths.DesktopDll, "--headless", "--frames", "3", "--data", data, "--streaming", fresh);
            Assert.True(exitCode == 0, $"exit code {exitCode}\n{runOutput}");
            Assert.Contains("3 frames", runOutput);
        }
        finally
        {
            Directory.Delete(fresh, recursive: true);
            // the content's on-demand folders, built beside the package
            if (Directory.Exists(fresh + ".ondemand"))
                Directory.Delete(fresh + ".ondemand", recursive: true);
        }
    }

    [Fact]
    public void UnknownOptionIsRefusedWithUsage()
    {
        var (exitCode, output) = Run(RepoPaths.DesktopDll, "--bogus");

        Assert.Equal(2, exitCode);
        Assert.Contains("usage", output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        var (exitCode, output) = Run(RepoPaths.DesktopDll, "--help");

        Assert.Equal(0, exitCode);
        Assert.StartsWith("usage: Zorvane", output);
        Assert.Contains("--headless", output);
    }

    /// <summary>
    /// A null display takes the variable away; ":4711" sets one that is expected to have no X
    /// server behind it, so the two cases reach different messages.
    /// </summary>
    [Theory]
    [InlineData(null, "no display (DISPLAY is not set)")]
    [InlineData(":4711", "cannot open the display :4711")]
    public void WithoutADisplayTheRunExplainsInOneLine(string? display, string reason)
    {
        var (exitCode, output) = RunWithDisplay(display, RepoPaths.DesktopDll, "--frames", "2", "--data", data);

        Assert.Equal(3, exitCode);
        // Compares the whole output, so a stack trace or any extra line fails the test too; only
        // the line ending may differ.
        Assert.Equal($"Zorvane: {reason}; run with --headless, or in a virtual display: xvfb-run -a bash scripts/run-game.sh\n", output.Replace("\r\n", "\n"));
    }

    [Fact]
    public void LogShowsTheStartUpFacts()
    {
        var (exitCode, output) = Run(RepoPaths.DesktopDll, "--headless", "--frames", "2", "--data", data, "--log");
        // The same run without --log: the data folder line must vanish, which ties it to that
        // option.
        var (quietExit, quiet) = Run(RepoPaths.DesktopDll, "--headless", "--frames", "2", "--data", data);

        Assert.Equal((0, 0), (exitCode, quietExit));
        Assert.Contains("Zorvane: headless", output);
        Assert.Contains("data folder " + data, output);
        Assert.DoesNotContain("data folder", quiet);
    }

    /// <summary>Runs <paramref name="dll"/> to its end (at most a minute) and returns its exit code and output.</summary>
    internal static (int ExitCode, string Output) Run(string dll, params string[] args) =>
        RunWithDisplay(Environment.GetEnvironmentVariable("DISPLAY"), dll, args);

    private static (int ExitCode, string Output) RunWithDisplay(string? display, string dll, params string[] args)
    {
        // The child starts with a copy of this process's environment, so DISPLAY has to be removed
        // explicitly to be unset.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is null)
            info.Environment.Remove("DISPLAY");
        else
            info.Environment["DISPLAY"] = display;
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs; if they were read only after it ended, a
        // child that filled a pipe would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Ends child processes too, since one that kept a pipe open would leave the reads
            // below waiting. The -1 matches no exit code the tests expect, so a timeout fails them
            // and shows the output so far.
            process.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
