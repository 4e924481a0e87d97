using Zorvane.E2E.Tests.Update;

namespace Zorvane.E2E.Tests.Desktop;

/// <summary>
/// The default start: the local servers come up in the desktop process while the frames already
/// run, and the scripts start once the servers answer.
/// </summary>
[Trait("Category", "E2E")]
public sealed class LocalServersStartTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("zorvane-e2e-servers-").FullName;

    private string Package => Path.Combine(work, "package");
    private string Data => Path.Combine(work, "data");
    private string PatchRoot => Path.Combine(work, "patch");
    private string ServerData => Path.Combine(work, "server");

    public void Dispose() => Directory.Delete(work, recursive: true);

    private string[] Args(params string[] more) =>
        ["--headless", "--data", Data, "--streaming", Package, "--patch-root", PatchRoot, "--server-data", ServerData, .. more];

    [Fact]
    public void ARunEndingWhileTheServersStartEndsQuietlyAndTheNextStartUpdatesFromThemAndEndsOnASignal()
    {
        var v1 = GamePackage.Make(1, 4, 5_000, seed: 1);
        var v2 = GamePackage.Make(2, 5, 5_000, seed: 2);
        v1.WriteTo(Package);
        v2.WriteTo(Path.Combine(PatchRoot, "patch_win"));

        // One frame is over long before the servers are up: the run ends without waiting for them.
        var (exitCode, output) = DesktopWindowTests.Run(RepoPaths.DesktopDll, Args("--frames", "1"));
        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        Assert.Equal("Zorvane ran 1 frames\n", output.Replace("\r\n", "\n"));

        // The same server folder again: the scripts reach the local patch service at their first try
        // (one that did not answer yet would fail the update with "download_error").
        using var game = new GameProcess(Args("--log"));
        // after the update the scripts run again from the new "Main.lua" and find nothing more to do
        Assert.True(game.WaitFor(() => game.Printed("检查完成") || game.Printed("download_error") || game.Printed("更新失败")), game.Output);
        // a termination signal ends the game (the servers inside it do not take it for themselves)
        Assert.True(game.Terminate(), "the game outlived SIGTERM\n" + game.Output);
        Assert.True(game.Printed("STARTUP|update|true|检查完成"), game.Output);
        Assert.Empty(v2.Mismatches(Data));
    }

    [Fact]
    public void AServerStartThatFailsEndsTheRunWithItsMessage()
    {
        GamePackage.Make(1, 2, 1_000, seed: 3).WriteTo(Package);
        // the database folder cannot be made where a file stands
        File.WriteAllText(ServerData, "not a folder");

        var (exitCode, output) = DesktopWindowTests.Run(RepoPaths.DesktopDll, Args("--frames", "600"));

        Assert.True(exitCode == 1, $"exit code {exitCode}\n{output}");
        Assert.StartsWith("Zorvane: ", output);
        Assert.DoesNotContain("frames", output);
    }
}
