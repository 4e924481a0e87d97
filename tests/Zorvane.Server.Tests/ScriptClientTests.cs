/*
 * Starts the Lua runner as child processes that log in to the shared in-process server, and reads
 * the tab-separated lines they print. One client listens while a second speaks; a third run then
 * repeats the listener's account to see it found again.
 */
namespace Zorvane.Server.Tests;

/// <summary>The login written in Lua, run by the host's Lua runner against the server over real sockets.</summary>
[Collection(ServerCollection.Name)]
public sealed class ScriptClientTests(ServerFixture f) : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("zorvane-server-lua-").FullName;

    private static string Script => Path.Combine(AppContext.BaseDirectory, "lua", "login_session.lua");

    /// <summary>
    /// The arguments after the script path are the script's own, in a fixed order. The calls pass
    /// "-" where a client has nothing to say or to wait for.
    /// </summary>
    private ChildProcess Run(string account, string say, string waitFor) =>
        Repo.Start(Repo.LuaRunner, "--data", data, "--frames", "3600", Script,
            Repo.Proto, f.Server.TcpPort.ToString(), account, "lua-password", say, waitFor);

    [Fact]
    public async Task Two_script_clients_log_in_get_positions_and_one_hears_the_other()
    {
        string listener = ServerFixture.NewAccount("lua"), speaker = ServerFixture.NewAccount("lua");
        using var a = Run(listener, "-", "ahoy from " + speaker);
        // The speaker starts only once the listener is ready; otherwise its line could be sent
        // before anyone was there to hear it.
        await a.WaitForLineAsync("ready");
        using var b = Run(speaker, "ahoy from " + speaker, "-");

        Assert.True(await b.ExitAsync() == 0, b.Error);
        Assert.True(await a.ExitAsync() == 0, a.Error);
        // ExitAsync has drained the output by now, so fixed positions in Lines can be relied on.
        Assert.Equal("login\t0\tcreated", a.Lines[0]);
        Assert.Equal($"player\t{listener}\t100\t1", a.Lines[1]);
        // Its own ship first (other players' recent positions may follow).
        Assert.Matches(@"^positions\t\d+\ttrue\t12\.5$", a.Lines[2]);
        Assert.Contains($"heard\t{speaker}\tahoy from {speaker}", a.Lines);
        Assert.Contains($"echo\tahoy from {speaker}", b.Lines);

        // The same account again: found, not created.
        using var again = Run(listener, "-", "-");
        Assert.True(await again.ExitAsync() == 0, again.Error);
        Assert.Equal("login\t0\texisting", again.Lines[0]);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
