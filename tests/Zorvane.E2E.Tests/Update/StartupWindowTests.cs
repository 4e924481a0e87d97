using System.Diagnostics;
using System.Security.Cryptography;
using Zorvane.Server.Patch;

namespace Zorvane.E2E.Tests.Update;

/// <summary>
/// The game's own start-up in a window: a fresh data folder is filled from the package with the
/// loading panel showing progress, a patch from the local service is fetched, and the scripts
/// start again on it (the patched login panel's title is visible). Screenshots of each step are
/// kept in artifacts/screenshots/.
/// </summary>
public sealed class StartupWindowTests : IDisposable
{
    private const string PatchedTitle = "Zorvane 航线 新版本";
    private readonly string _work = Directory.CreateTempSubdirectory("zorvane-e2e-startup-").FullName;

    private static string Builder => Path.Combine(RepoPaths.Root, "tools", "Zorvane.Build", "bin", RepoPaths.Configuration, "net10.0", "Zorvane.Build.dll");

    [Fact]
    public void ExtractionThenAPatchedUpdateThenTheNewStartPanel()
    {
        // the package: game/ as built, plus padding so that extraction takes a couple of seconds
        var package = Path.Combine(_work, "package");
        RunTool(Builder, "build", "--source", Path.Combine(RepoPaths.Root, "game"), "--out", package, "--quiet");
        AddPadding(package, count: 150, changed: 0);

        // the patch: the same content with a changed title, published one list version higher
        var content = Path.Combine(_work, "content");
        CopyTree(Path.Combine(RepoPaths.Root, "game"), content);
        var panel = Path.Combine(content, "prefabs", "ui", "LoginPanel.json");
        File.WriteAllText(panel, File.ReadAllText(panel).Replace("\"Zorvane 航线\"", "\"" + PatchedTitle + "\""));
        // and a script: the entry script's version
        var main = Path.Combine(content, "lua", "Main.lua");
        File.WriteAllText(main, File.ReadAllText(main).Replace("Game.version = 1", "Game.version = 2"));
        var patched = Path.Combine(_work, "patched");
        RunTool(Builder, "build", "--source", content, "--out", patched, "--quiet");
        // 40 MB of changed files give the download a visible figure
        AddPadding(patched, count: 150, changed: 40);
        var patchRoot = Path.Combine(_work, "patch");
        RunTool(Builder, "publish", "--from", patched, "--out", patchRoot, "--quiet");

        var options = new PatchServiceOptions { RootFolder = patchRoot };
        using var service = PatchService.Start(options);
        var shots = RepoPaths.Screenshots;

        // 1: part-way through the extraction
        var (_, first) = RunGame(Path.Combine(_work, "data-a"), service.Address, 45, Path.Combine(shots, "startup-1-extracting.png"));
        Assert.DoesNotContain("Main: extraction", first);

        // 2: the patched bundle is held back, so the window shows the download
        lock (options.Faults)
            options.Faults.Add(new PatchFault(PatchFaultKind.Delay, "patch_win/prefabs/ui.unity3d", Delay: TimeSpan.FromSeconds(20)));
        var data = Path.Combine(_work, "data-b");
        var (_, second) = RunGame(data, service.Address, 420, Path.Combine(shots, "startup-2-updating.png"));
        Assert.Contains("Main: extraction 解压完成，正在检查更新", second);
        Assert.DoesNotContain("Main: login panel shown", second);

        // 3: the next run completes the update, the scripts start again and show the new panel
        lock (options.Faults)
            options.Faults.Clear();
        var (code, third) = RunGame(data, service.Address, 420, Path.Combine(shots, "startup-3-patched.png"));
        Assert.Equal(0, code);
        Assert.Contains("Main: update 检查完成", third);
        Assert.Contains("Main: login panel shown", third);
        Assert.Contains("Main: game version 2", third);
        Assert.Equal(File.ReadAllText(Path.Combine(patchRoot, "patch_win", "files.txt")), File.ReadAllText(Path.Combine(data, "files.txt")));
    }

    private static (int Code, string Output) RunGame(string data, string server, int frames, string screenshot)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var package = Path.Combine(Path.GetDirectoryName(data)!, "package");
        foreach (var a in new[] { RepoPaths.DesktopDll, "--log", "--data", data, "--streaming", package, "--patch-server", server, "--frames", frames.ToString(), "--screenshot", screenshot })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end\n" + stdout.Result + stderr.Result);
        }
        Assert.True(File.Exists(screenshot), "no screenshot " + screenshot);
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Adds 1 MB files to a builder output and its list (the list format is all the client reads).</summary>
    private static void AddPadding(string output, int count, int changed)
    {
        var lines = new List<string>();
        var bytes = new byte[1_048_576];
        for (var i = 0; i < count; i++)
        {
            bytes[0] = (byte)i;
            bytes[1] = (byte)(i < changed ? 1 : 0);
            var path = $"padding/p{i:000}.bin";
            Directory.CreateDirectory(Path.Combine(output, "padding"));
            File.WriteAllBytes(Path.Combine(output, path), bytes);
            lines.Add(path + "|" + Convert.ToHexStringLower(MD5.HashData(bytes)) + "|" + bytes.Length);
        }
        File.AppendAllText(Path.Combine(output, "files.txt"), string.Join("\n", lines) + "\n");
    }

    private static void RunTool(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, string.Join(' ', args) + ": " + output);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
