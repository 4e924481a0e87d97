/*
 * Measures a server process from outside and prints the results as text and Markdown tables. Main
 * starts the server on a fresh temporary data folder and runs three phases in sequence against it:
 * single-connection round trips, parallel logins, then a paced steady load. The phases share
 * nothing but that process, whose CPU time and memory are sampled before and after the measured
 * stretch and subtracted. Latencies are gathered as microseconds and reduced to percentiles by P.
 */
using System.Diagnostics;
using Zorvane.Server.Client;
using Zorvane.Server.Messages;

namespace Zorvane.Load;

/// <summary>
/// Drives a zorvane-server process with simulated clients speaking the protocol, in three phases
/// of one run: round trips through the gateway and a grain against a bare Kestrel echo of the same
/// frames; logins per second with the handshake; then N concurrent sessions, each sending positions
/// at 10 Hz, a request (ping) every second and a league chat line every 10 s.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int sessions = Arg(args, "--sessions", 5000);
        int seconds = Arg(args, "--seconds", 30);
        int logins = Arg(args, "--logins", 2000);
        int iterations = Arg(args, "--pbkdf2-iterations", 100_000);
        int roundTrips = Arg(args, "--round-trips", 5000);
        var dll = Path.Combine(AppContext.BaseDirectory, "zorvane-server.dll");
        var data = Directory.CreateTempSubdirectory("zorvane-load-").FullName;
        GameClient.Timeout = TimeSpan.FromSeconds(60);

        Console.WriteLine($"zorvane load: {Environment.ProcessorCount} cores, sessions {sessions}, {seconds} s, PBKDF2 {iterations} rounds");
        using var server = ServerProcess.Start(dll, data, iterations);
        try
        {
            await RoundTripsAsync(server, roundTrips);
            await LoginsAsync(server, logins);
            await SteadyLoadAsync(server, sessions, seconds);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        return 0;
    }

    private static async Task RoundTripsAsync(ServerProcess server, int count)
    {
        await using var echo = await EchoServer.StartAsync();
        await using var viaEcho = await GameClient.ConnectAsync(echo.Port);
        await using var viaGrain = await GameClient.LoginAsync(server.Tcp, "rtt", "pw");
        // Warm both paths, then alternate so both see the same machine load.
        var e = new List<double>(count);
        var g = new List<double>(count);
        // The 500 extra rounds are run but not recorded: a count of 5000 makes 5500 rounds and
        // leaves 5000 samples in each list.
        for (int i = 0; i < count + 500; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            await viaEcho.SendAsync(MsgId.Ping, new Ping { Stamp = i });
            // The echo returns the frame unchanged, so the reply to wait for carries the Ping id;
            // the server answers with Pong.
            await viaEcho.ExpectAsync(MsgId.Ping);
            // One timestamp ends the echo's round trip and starts the server's, so the two are
            // measured back to back.
            var t1 = Stopwatch.GetTimestamp();
            await viaGrain.SendAsync(MsgId.Ping, new Ping { Stamp = i });
            await viaGrain.ExpectAsync(MsgId.Pong);
            var t2 = Stopwatch.GetTimestamp();
            if (i >= 500)
            {
                e.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
                g.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds);
            }
        }
        Console.WriteLine("| round trip, one connection | p50 µs | p99 µs | mean µs |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine($"| bare Kestrel echo of the frame | {P(e, 50):F0} | {P(e, 99):F0} | {e.Average():F0} |");
        Console.WriteLine($"| gateway + player grain (ping) | {P(g, 50):F0} | {P(g, 99):F0} | {g.Average():F0} |");
        Console.WriteLine($"| ratio gateway+grain / echo | {P(g, 50) / P(e, 50):F2} | {P(g, 99) / P(e, 99):F2} | {g.Average() / e.Average():F2} |");
        Console.WriteLine();
    }

    private static async Task LoginsAsync(ServerProcess server, int count)
    {
        // Both passes log in with the same names, login0 upwards. The data folder starts out
        // empty, so the first pass meets unknown names and the second meets the ones it left
        // behind; swapping the labels would mislabel the figures.
        foreach (var kind in new[] { "new accounts", "existing accounts" })
        {
            var cpu0 = server.CpuTime;
            var sw = Stopwatch.StartNew();
            await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
            {
                await using var c = await GameClient.LoginAsync(server.Tcp, "login" + i, "pw");
            });
            sw.Stop();
            // The difference covers whatever the server process did during the pass. With 2000
            // logins, 5000 ms of CPU time prints as 2.50 ms per login.
            var cpu = server.CpuTime - cpu0;
            Console.WriteLine($"logins ({kind}, handshake + PBKDF2, 64 at a time): {count / sw.Elapsed.TotalSeconds:F0}/s, server CPU {cpu.TotalMilliseconds / count:F2} ms per login");
        }
        Console.WriteLine();
    }

    private static async Task SteadyLoadAsync(ServerProcess server, int n, int seconds)
    {
        const int LeagueSize = 50;
        await Task.Delay(2000); // let the login phase's sessions close and their memory settle
        // Baseline for the memory per session; it has to be read before the first of these clients
        // logs in.
        long rss0 = server.Rss;
        var clients = new GameClient[n];
        var sw = Stopwatch.StartNew();
        await Parallel.ForEachAsync(Enumerable.Range(0, n), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var c = await GameClient.LoginAsync(server.Tcp, "s" + i, "pw");
            c.KeepChat = false;
            // Parallel bodies write to different slots, so the array needs no lock, and the index
            // i later ties a client to its league and its sending schedule.
            clients[i] = c;
        });
        // One league per 50 sessions: the first creates it, the others join.
        var leagues = new long[(n + LeagueSize - 1) / LeagueSize];
        // Creation must finish before the joins start, because a join reads the league id stored
        // here. Session 100 creates league 2, and session 120 then joins leagues[120 / 50], which
        // is that one.
        await Parallel.ForEachAsync(Enumerable.Range(0, leagues.Length), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (l, _) =>
            leagues[l] = (await clients[l * LeagueSize].RequestAsync(MsgId.LeagueCreate, new LeagueCreate { Name = "League " + l }, MsgId.LeagueInfo, LeagueInfo.Parser)).Id);
        await Parallel.ForEachAsync(Enumerable.Range(0, n).Where(i => i % LeagueSize != 0), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
            await clients[i].RequestAsync(MsgId.LeagueJoin, new LeagueJoin { LeagueId = leagues[i / LeagueSize] }, MsgId.LeagueInfo, LeagueInfo.Parser));
        Console.WriteLine($"{n} sessions logged in and in {leagues.Length} leagues after {sw.Elapsed.TotalSeconds:F1} s");
        await Task.Delay(1000);
        // Sampled before the positions start, so the memory figures describe sessions that are
        // logged in and in leagues but not yet under load.
        long rss1 = server.Rss;

        var rtts = new System.Collections.Concurrent.ConcurrentBag<double>();
        long positions = 0, chats = 0, failures = 0;
        var pending = new List<Task>();
        var cpu0 = server.CpuTime;
        var ownCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var run = Stopwatch.StartNew();
        int ticks = seconds * 10;
        for (int tick = 0; tick < ticks; tick++)
        {
            // The due time counts from the start of the run, not from the previous tick, so delays
            // do not add up: tick 25 is due at 2500 ms. A loop that has fallen behind skips the
            // wait until it has caught up.
            var due = TimeSpan.FromMilliseconds(100 * tick);
            if (run.Elapsed < due)
                await Task.Delay(due - run.Elapsed);
            int t = tick;
            // Awaited before the next tick, so a client's positions go out in tick order and two
            // ticks never overlap.
            await Parallel.ForEachAsync(Enumerable.Range(0, n), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            {
                var c = clients[i];
                await c.SendPositionAsync(1, t, i);
                Interlocked.Increment(ref positions);
                // Adding the session index staggers the senders: session 0 chats at ticks 0 and
                // 100, session 1 at 99 and 199. With 5000 sessions that is 50 lines a tick instead
                // of 5000 at once. The ping below is spread the same way over 10 ticks.
                if ((t + i) % 100 == 0)
                {
                    await c.SendAsync(MsgId.ChatSend, new ChatSend { Channel = Channel.League, Text = $"line {t} from {i}" });
                    Interlocked.Increment(ref chats);
                }
                if ((t + i) % 10 == 0)
                {
                    // The ping is started but not awaited, so a slow reply does not hold up the
                    // tick. The lock is needed because parallel bodies add to one plain list.
                    lock (pending)
                        pending.Add(PingAsync(c, rtts, () => Interlocked.Increment(ref failures)));
                }
            });
        }
        // Waits for the last replies before the clock stops, so the rates below are divided by a
        // time that includes this tail. A failed request does not throw here, as PingAsync turns
        // it into a count.
        await Task.WhenAll(pending);
        run.Stop();
        var cpu = server.CpuTime - cpu0;
        var ownCpu = Process.GetCurrentProcess().TotalProcessorTime - ownCpu0;
        var list = rtts.ToList();
        long heard = clients.Sum(c => c.ChatCount);
        Console.WriteLine($"| steady load: {n} sessions, {run.Elapsed.TotalSeconds:F0} s | value |");
        Console.WriteLine("|---|---|");
        Console.WriteLine($"| requests (ping through gateway and grain) | {list.Count} ({list.Count / run.Elapsed.TotalSeconds:F0}/s), {failures} failed |");
        Console.WriteLine($"| request round trip p50 / p99 | {P(list, 50) / 1000:F1} ms / {P(list, 99) / 1000:F1} ms |");
        Console.WriteLine($"| positions sent (UDP) | {positions} ({positions / run.Elapsed.TotalSeconds:F0}/s) |");
        Console.WriteLine($"| chat lines sent / delivered | {chats} / {heard} |");
        // For example, 60 s of CPU time over a 30 s run is 200 % of one core, and shared among
        // 5000 sessions it is 400 µs per session per second.
        Console.WriteLine($"| server CPU | {cpu.TotalSeconds / run.Elapsed.TotalSeconds * 100:F0} % of one core ({cpu.TotalMilliseconds * 1000 / run.Elapsed.TotalSeconds / n:F0} µs per session per second) |");
        Console.WriteLine($"| load tool CPU (clients, same machine) | {ownCpu.TotalSeconds / run.Elapsed.TotalSeconds * 100:F0} % of one core |");
        Console.WriteLine($"| server memory | {rss1 / 1048576.0:F0} MiB resident with the sessions, {(rss1 - rss0) / (double)n / 1024:F1} KiB per session |");
        foreach (var c in clients)
            await c.DisposeAsync();
    }

    /// <summary>
    /// Records the round trip on success only, so failures and timeouts are counted through the
    /// callback and leave the percentiles untouched.
    /// </summary>
    private static async Task PingAsync(GameClient c, System.Collections.Concurrent.ConcurrentBag<double> rtts, Action failed)
    {
        try
        {
            var t0 = Stopwatch.GetTimestamp();
            await c.RequestAsync(MsgId.Ping, new Ping { Stamp = t0 }, MsgId.Pong, Pong.Parser);
            rtts.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        catch (Exception)
        {
            failed();
        }
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, leaving the caller's list in its order. For 10
    /// values, 50 gives index 4, the fifth smallest, and 99 gives index 9, the largest. The
    /// percentile must be above 0; an empty list gives NaN, so a table still prints when no request
    /// succeeded.
    /// </summary>
    private static double P(List<double> values, int percentile)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percentile / 100.0 * sorted.Length) - 1)];
    }

    /// <summary>
    /// Falls back when the name is absent or is the last argument; a value that is not an integer
    /// makes int.Parse throw.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
    }
}
