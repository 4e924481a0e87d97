using Microsoft.Data.Sqlite;
using Zorvane.E2E.Tests.Update;

namespace Zorvane.E2E.Tests.Desktop;

/// <summary>
/// The default start: the local servers come up in the desktop process while the frames already
/// run; the scripts start once the patch service answers, the game server's address follows once
/// it answers.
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
    public void TheUpdateRunsAgainstThePatchServiceWhileTheGameServerIsStillStarting()
    {
        var v1 = GamePackage.Make(1, 3, 2_000, seed: 4);
        var v2 = GamePackage.Make(2, 4, 2_000, seed: 5);
        v1.WriteTo(Package);
        v2.WriteTo(Path.Combine(PatchRoot, "patch_win"));
        // This test holds the game server's database locked, so its start waits (up to its 30 s busy timeout).
        Directory.CreateDirectory(ServerData);
        var database = new SqliteConnection($"Data Source={Path.Combine(ServerData, "zorvane-server.db")};Pooling=False");
        database.Open();
        Execute(database, "CREATE TABLE held (x INTEGER)");
        Execute(database, "BEGIN EXCLUSIVE");
        Execute(database, "INSERT INTO held VALUES (1)");

        using var game = new GameProcess(Args("--log"));
        try
        {
            // the scripts start, update from the patch service and see no game server address yet
            Assert.True(game.WaitFor(() => game.Printed("STARTUP|update|true|检查完成") && game.Printed("STARTUP|server|"), 20), game.Output);
            Assert.Empty(v2.Mismatches(Data));
            Assert.True(game.Printed("STARTUP|server||true"), game.Output);
            Assert.False(game.Printed("Now listening on"), "the game server answered while its database was held\n" + game.Output);
        }
        finally
        {
            database.Dispose();
        }
        // released: the game server comes up beside the running scripts, and the run goes on
        Assert.True(game.WaitFor(() => game.Printed("Now listening on"), 40), game.Output);
        Assert.False(game.HasExited, game.Output);
        Assert.True(game.Terminate(), "the game outlived SIGTERM\n" + game.Output);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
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
