using System.Diagnostics;

namespace Zorvane.Lua.Tests.Modules.LPeg;

/// <summary>
/// Runs one script of cases under the reference LPeg (Lua 5.1 with lua-lpeg, when installed) and
/// under our module, and compares the printed results line by line.
/// </summary>
public class DifferentialTests
{
    private static string? RunReference(string script)
    {
        try
        {
            var psi = new ProcessStartInfo("lua5.1", [script])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    [Theory]
    [InlineData("")]
    // a collection step at almost every allocation: values the matcher holds must stay anchored
    [InlineData("collectgarbage('incremental', 1, 1000)")]
    [InlineData("collectgarbage('generational')")]
    public void SameResultsAsReferenceModule(string collector)
    {
        string script = LPegState.FixturePath("differential.lua");
        string? expected = RunReference(script);
        if (expected is null) return; // reference interpreter or lua-lpeg not installed

        using var s = new LPegState();
        s.Run(collector);
        string actual = s.Output(File.ReadAllText(script), "=differential");

        var want = expected.TrimEnd('\n').Split('\n');
        var got = actual.Split('\n');
        var diffs = new List<string>();
        for (int i = 0; i < Math.Max(want.Length, got.Length); i++)
        {
            string w = i < want.Length ? want[i] : "<missing>";
            string g = i < got.Length ? got[i] : "<missing>";
            if (w != g) diffs.Add($"line {i + 1}\n  want: {w}\n  got:  {g}");
        }
        Assert.True(diffs.Count == 0, $"{diffs.Count} differences:\n" + string.Join("\n", diffs.Take(40)));
    }
}
