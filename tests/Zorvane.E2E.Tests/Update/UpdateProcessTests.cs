/*
 * Runs the desktop executable as a child process against a patch server and checks what the update
 * leaves on disk. Both tests write a version 1 package and a version 2 patch under one temporary
 * folder, start the game through Game, and wait for lines its start-up script prints. One test
 * takes the patch from Python's static server. The other kills the game part-way, starts it again
 * on the same data folder, and reads the patch service's request log to see what was fetched
 * again.
 */
using System.Diagnostics;
using Zorvane.Host.Tests.Update;
using Zorvane.Server.Patch;

namespace Zorvane.E2E.Tests.Update;

/// <summary>The desktop process updating its data folder: against a web server that is not ours, and killed mid-update.</summary>
public sealed class UpdateProcessTests : IDisposable
{
    private const int FileCount = 40;
    private readonly string _work = Directory.CreateTempSubdirectory("zorvane-e2e-update-").FullName;

    private string Package => Path.Combine(_work, "package");
    private string Data => Path.Combine(_work, "data");
    private string PatchRoot => Path.Combine(_work, "patch");
    private string PatchFolder => Path.Combine(PatchRoot, "patch_win");

    /// <summary>
    /// The arguments are the same on each call apart from the server, so a second process carries
    /// on from the data folder the first one left.
    /// </summary>
    private GameProcess Game(string server) =>
        new("--headless", "--log", "--data", Data, "--streaming", Package, "--patch-server", server);

    [Fact]
    public void AFullUpdateFromPythonsStaticServer()
    {
        // Different seeds give the resource files different bytes in the two versions, and version
        // 2 has two files more, so the update must both replace and add.
        var v1 = GamePackage.Make(1, 10, 20_000, seed: 1);
        var v2 = GamePackage.Make(2, 12, 20_000, seed: 2);
        v1.WriteTo(Package);
        v2.WriteTo(PatchFolder);
        // Port 0: the server binds a free port itself and says which (a port probed free could be
        // taken by another process before it binds).
        using var python = Process.Start(new ProcessStartInfo("python3", ["-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", PatchRoot])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            var port = ServingPort(python);
            using var game = Game("http://127.0.0.1:" + port);
            // after the update the scripts run again from the new "Main.lua" and find nothing more to do
            Assert.True(game.WaitFor(() => game.Printed("STARTUP|update|true|检查完成")), game.Output);
            // The process is ended before the folder is compared, so nothing can change the files
            // during the checks.
            game.Kill();
            Assert.True(game.Printed("STARTUP|extract|true|解压完成，正在检查更新"), game.Output);
            Assert.Empty(v2.Mismatches(Data));
            Assert.Equal(v2.ListText(), File.ReadAllText(Path.Combine(Data, "files.txt")));
        }
        finally
        {
            python.Kill();
            python.WaitForExit();
        }
    }

    /// <summary>
    /// How far the first process gets before it is killed; the test turns each value into a
    /// condition that it polls.
    /// </summary>
    public enum KillPoint
    {
        ListFetched,
        HalfTheFilesIn,
        AllButTheLast,
    }

    [Theory]
    [InlineData(KillPoint.ListFetched)]
    [InlineData(KillPoint.HalfTheFilesIn)]
    [InlineData(KillPoint.AllButTheLast)]
    public void AKilledUpdateIsCompletedByTheNextRunFetchingOnlyWhatWasNotVerified(KillPoint point)
    {
        var v1 = GamePackage.Make(1, FileCount, 100_000, seed: 1);
        var v2 = GamePackage.Make(2, FileCount, 100_000, seed: 2);
        v1.WriteTo(Package);
        v2.WriteTo(PatchFolder);
        var options = new PatchServiceOptions { RootFolder = PatchRoot };
        // every file is held back a little, so the kill lands in the middle of the downloads
        options.Faults.Add(new PatchFault(PatchFaultKind.Delay, "patch_win/res/f039.bin", Delay: TimeSpan.FromSeconds(60)));
        // For ListFetched the kill follows the first file request, so a 2 s delay leaves time to
        // kill before the files arrive. The other points need files to come in, hence the short
        // 150 ms.
        options.Faults.Add(new PatchFault(PatchFaultKind.Delay, "patch_win/res/", Delay: TimeSpan.FromMilliseconds(point == KillPoint.ListFetched ? 2000 : 150)));
        using var patch = PatchService.Start(options);
        var temp = Path.Combine(Data, "_temp", "res");

        using (var first = Game(patch.Address))
        {
            // With 40 files, HalfTheFilesIn waits for 20 verified files and AllButTheLast for 39,
            // which is reachable while f039.bin is held back for 60 s.
            Func<bool> reached = point switch
            {
                KillPoint.ListFetched => () => patch.Service.Requests.Any(r => r.StartsWith("patch_win/res/", StringComparison.Ordinal)),
                KillPoint.HalfTheFilesIn => () => Verified(v2, temp).Count >= FileCount / 2,
                _ => () => Verified(v2, temp).Count >= FileCount - 1,
            };
            Assert.True(first.WaitFor(reached), point + ": the kill point was not reached\n" + first.Output);
            first.Kill();
        }
        // Taken after the kill and before the second run, which will change the temporary folder.
        // The list in the data folder must still be version 1 here, as the update did not finish.
        var verifiedBefore = Verified(v2, temp);
        Assert.Equal(v1.ListText(), File.ReadAllText(Path.Combine(Data, "files.txt")));
        // The service is still running, so its fault list is changed under the lock.
        lock (options.Faults)
            options.Faults.Clear();
        // Forgets the first run's requests, so the counts below cover the second run alone.
        patch.Service.ClearRequests();

        using (var second = Game(patch.Address))
        {
            Assert.True(second.WaitFor(() => second.Printed("STARTUP|update|true|检查完成")), second.Output);
            second.Kill();
        }

        Assert.Empty(v2.Mismatches(Data));
        Assert.Equal(v2.ListText(), File.ReadAllText(Path.Combine(Data, "files.txt")));
        foreach (var path in verifiedBefore)
            Assert.Equal(0, patch.Service.RequestCount("patch_win/res/" + path));
        var fetched = patch.Service.Requests.Count(r => r.StartsWith("patch_win/res/", StringComparison.Ordinal));
        // If 20 files were verified before the kill, exactly 20 requests are expected: a repeated
        // download would fail the test just as a missing one would.
        Assert.Equal(FileCount - verifiedBefore.Count, fetched);
    }

    /// <summary>Names of the files in the temporary folder whose bytes match the new set.</summary>
    private static List<string> Verified(ResourceSet set, string temp)
    {
        // The folder may not exist yet when the polling starts, which counts as nothing verified.
        if (!Directory.Exists(temp))
            return [];
        // Cutting four characters turns "res/f007.bin" into "f007.bin", the form Path.GetFileName
        // gives below.
        var wanted = set.Files.Where(f => f.Path.StartsWith("res/", StringComparison.Ordinal))
            .ToDictionary(f => f.Path[4..], f => ResourceSet.Md5(f.Bytes));
        var result = new List<string>();
        foreach (var file in Directory.EnumerateFiles(temp))
        {
            var name = Path.GetFileName(file);
            // The game may be writing or moving a file while it is polled; one that can't be read
            // is left out of this round.
            try
            {
                if (wanted.TryGetValue(name, out var md5) && ResourceSet.Md5(File.ReadAllBytes(file)) == md5)
                    result.Add(name);
            }
            catch (IOException)
            {
            }
        }
        return result;
    }

    /// <summary>The port from http.server's "Serving HTTP on 127.0.0.1 port N" line.</summary>
    private static int ServingPort(Process python)
    {
        // The empty handler keeps stderr drained; http.server logs requests there, and a full pipe
        // would block it.
        python.ErrorDataReceived += (_, _) => { };
        python.BeginErrorReadLine();
        // ReadLine blocks, so it runs on a task that the caller can give up on after 20 s. Output
        // that ends without a port line gives 0, which the assertion rejects.
        var read = Task.Run(() =>
        {
            while (python.StandardOutput.ReadLine() is { } line)
            {
                var m = System.Text.RegularExpressions.Regex.Match(line, @" port (\d+) ");
                if (m.Success)
                    return int.Parse(m.Groups[1].Value);
            }
            return 0;
        });
        Assert.True(read.Wait(TimeSpan.FromSeconds(20)) && read.Result > 0, "python http.server did not start");
        // Goes on emptying stdout once the port is known, so that the server can't stall on a full
        // pipe.
        _ = python.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return read.Result;
    }

    /// <summary>
    /// xUnit calls this after each test case; a folder that can't be deleted does not fail the
    /// test.
    /// </summary>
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
