/*
 * Runs the built server as a child process through Repo and judges it from outside, by its exit
 * code and output. The theory feeds command lines that must end at once; the fact lets the server
 * start, reads its TCP port from the listening line, logs in once and then ends the process with a
 * signal. Each test instance gets its own data folder at construction and deletes it in Dispose.
 */
using System.Text.RegularExpressions;
using Zorvane.Server.Client;

namespace Zorvane.Server.Tests;

/// <summary>The zorvane-server executable: its help, its refusals and how it ends.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("zorvane-server-program-").FullName;

    /// <summary>
    /// The first four characters of the expected text pick the stream and the rest must occur in
    /// it: "err:x" looks for "x" in standard error.
    /// </summary>
    public static TheoryData<string, int, string> CommandLines => new()
    {
        { "--help", 0, "out:  --listen ADDRESS" },
        { "--listen 0.0.0.0", 2, "err:zorvane-server: --listen 0.0.0.0: clients cannot be handed http://0.0.0.0; give --public-http URL" },
        { "--advertise ::", 2, "err:zorvane-server: --advertise ::: a wildcard is not an address others can reach" },
        { "--bogus", 2, "err:zorvane-server: unknown option '--bogus'" },
        // A documentation address: only bound (which fails), never sent to.
        { "--listen 203.0.113.77 --tcp 0 --udp 0 --http 0", 2, "err:zorvane-server: could not start: --listen 203.0.113.77 is not an address of this machine" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public async Task Help_and_refused_addresses_end_at_once_with_their_code(string line, int code, string expected)
    {
        // The line is split at single spaces, so no argument in the table can itself contain one.
        using var p = Repo.Start(Repo.ServerDll, ["--data", data, .. line.Split(' ')]);
        Assert.Equal(code, await p.ExitAsync(30));
        var text = expected.StartsWith("out:", StringComparison.Ordinal) ? string.Join("\n", p.Lines) : p.Error;
        Assert.Contains(expected[4..], text);
        // A line the parser refuses comes with the usage; an address that fails only when bound does not.
        Assert.Equal(code != 0 && !expected.Contains("could not start", StringComparison.Ordinal), p.Error.Contains("usage: zorvane-server", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_termination_signal_stops_the_server_and_ends_the_process()
    {
        using var p = Repo.Start(Repo.ServerDll, "--data", data, "--tcp", "0", "--udp", "0", "--http", "0", "--pbkdf2-iterations", "1000", "--listen", "127.0.0.1");
        var line = await p.WaitForLineAsync("zorvane-server listening:");
        // Port 0 was asked for, so the listening line is where the test learns the real one.
        int tcp = int.Parse(Regex.Match(line, @"tcp (\d+)").Groups[1].Value);
        Assert.Contains($"tcp 127.0.0.1:{tcp},", line);
        await using (await GameClient.LoginAsync(tcp, "signalled", "pw"))
        {
        }

        using (var kill = Repo.StartProcess("kill", "-TERM", p.Process.Id.ToString()))
            Assert.Equal(0, await kill.ExitAsync());
        // The 0 above says that the signal was sent; this one says that the server ended by itself
        // in an orderly way.
        Assert.Equal(0, await p.ExitAsync(30));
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
