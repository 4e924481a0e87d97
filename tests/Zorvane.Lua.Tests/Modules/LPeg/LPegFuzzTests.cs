/*
 * Generates random pattern expressions with Gen, runs them through our module and, if it can be
 * started, through the reference interpreter. Script puts the fixture's opening part before the
 * cases, so both sides print answers in the same form, one line containing "\t=>\t" per case. Our
 * side runs the cases in a single state, whereas Reference may need several processes, since it
 * restarts after a case that stops the interpreter. Answers are paired by case index, so their
 * order and number must stay exact.
 */
using System.Diagnostics;
using System.Text;

namespace Zorvane.Lua.Tests.Modules.LPeg;

/// <summary>
/// Random patterns over random subjects. Our module must answer every case (a result or an
/// error, within the time limit); with the reference module installed, it must answer the same.
/// </summary>
public class LPegFuzzTests
{
    /// <summary>
    /// Our module must print exactly this many answers, and more than nine tenths of them, over
    /// 1350, must also have a reference answer to compare with.
    /// </summary>
    private const int Cases = 1500;

    /// <summary>
    /// The fixed seed makes a failing case reproducible. Adding, removing or reordering any draw
    /// from rnd changes the cases generated after it.
    /// </summary>
    private sealed class Gen(int seed)
    {
        private readonly Random rnd = new(seed);

        /// <summary>
        /// The upper bound of Next is exclusive, so the length runs from 0 to max and empty strings
        /// occur. The three letters need no escaping in a Lua literal and are few enough for
        /// subjects and patterns to meet often.
        /// </summary>
        private string Str(int max)
        {
            var sb = new StringBuilder();
            int n = rnd.Next(max + 1);
            for (int i = 0; i < n; i++) sb.Append("abc"[rnd.Next(3)]);
            return sb.ToString();
        }

        public string Subject() => Str(6);

        /// <summary>
        /// Each level lowers depth by one and has a one in four chance of stopping early, so
        /// recursion ends at an Atom by depth 0. Operands are put in parentheses to keep Lua's
        /// operator precedence from regrouping the generated expression.
        /// </summary>
        public string Pattern(int depth)
        {
            if (depth <= 0 || rnd.Next(4) == 0) return Atom();
            string a = Pattern(depth - 1);
            switch (rnd.Next(22))
            {
                case 0: case 1: return $"({a} * {Pattern(depth - 1)})";
                case 2: case 3: return $"({a} + {Pattern(depth - 1)})";
                case 4: return $"({a} - {Pattern(depth - 1)})";
                // The exponent is between -2 and 2, covering "at most", "any number" and "at
                // least". An unbounded loop over a body that may match nothing is an error, which
                // counts as an answer too.
                case 5: return $"({a})^{rnd.Next(-2, 3)}";
                case 6: return $"#({a})";
                case 7: return $"-({a})";
                case 8: return $"lpeg.C({a})";
                case 9: return $"lpeg.Cs({a})";
                case 10: return $"lpeg.Ct({a})";
                case 11: return $"lpeg.Cg({a})";
                case 12: return $"(lpeg.Cg({a}, 'n') * lpeg.Cb'n')";
                case 13: return $"(({a}) / '<%0>')";
                case 14: return $"(({a}) / {rnd.Next(0, 3)})";
                case 15: return $"(({a}) / {{a = 'A', b = false}})";
                // The 'a' before V's' consumes input, so the rule is not left recursive and its
                // depth is limited by the subject, at most six characters.
                case 16: return $"(({a}) / function(...) return select('#', ...), ... end)";
                // The second variant advances by one only while a character is left. At the end of
                // the subject i is #s + 1, the condition is false and the capture fails, so it
                // does not return a position outside the subject.
                case 17: return $"lpeg.Cmt({a}, function(s, i, ...) return {(rnd.Next(2) == 0 ? "i" : "#s + 1 >= i + 1 and i + 1 or false")}, ... end)";
                case 18: return $"lpeg.B({a})";
                case 19: return $"lpeg.Cf(lpeg.Cc'<' * ({a}), function(acc, ...) return acc .. select('#', ...) end)";
                case 20: return $"lpeg.P{{'s', s = 'a' * lpeg.V's' + ({a})}}";
                default: return $"lpeg.P{{'s', s = ({a}) * lpeg.V't', t = {Atom()} }}";
            }
        }

        /// <summary>
        /// Three of the ten draws give literals. Cp, Cc, P(true) and empty literals succeed without
        /// consuming, which feeds the operators above with bodies that may match nothing.
        /// </summary>
        private string Atom() => rnd.Next(10) switch
        {
            0 or 1 or 2 => $"lpeg.P'{Str(3)}'",
            3 => $"lpeg.P({rnd.Next(-2, 3)})",
            4 => $"lpeg.S'{Str(3)}'",
            5 => rnd.Next(2) == 0 ? "lpeg.R'ab'" : "lpeg.R('aa', 'cc')",
            6 => rnd.Next(2) == 0 ? "lpeg.P(true)" : "lpeg.P(false)",
            7 => "lpeg.Cp()",
            8 => $"lpeg.Cc({rnd.Next(3)}, 'k')",
            _ => $"lpeg.C'{Str(2)}'",
        };
    }

    private static string Prelude()
    {
        string fixture = File.ReadAllText(LPegState.FixturePath("differential.lua"));
        // Cuts the fixture just before its own list of cases. The marker must match the fixture's
        // text exactly: if it is missing, IndexOf returns -1 and the slice throws.
        return fixture[..fixture.IndexOf("local cases = [=====[", StringComparison.Ordinal)];
    }

    private static List<string> MakeCases()
    {
        var gen = new Gen(20261223);
        var cases = new List<string>();
        for (int i = 0; i < Cases; i++) cases.Add($"lpeg.match({gen.Pattern(4)}, '{gen.Subject()}')");
        return cases;
    }

    private static string Script(IEnumerable<string> cases)
    {
        var sb = new StringBuilder(Prelude());
        // Level-two long brackets let the expression contain quotes and "]]" without escaping.
        foreach (var c in cases) sb.Append("case[==[").Append(c).Append("]==]\n");
        return sb.ToString();
    }

    /// <summary>
    /// The reference's answer per case; null where the reference interpreter itself crashed on the
    /// case (it asserts or faults on some patterns). Null as a whole when it is not installed.
    /// </summary>
    private static string?[]? Reference(List<string> cases)
    {
        var answers = new string?[cases.Count];
        string path = Path.Combine(Path.GetTempPath(), $"lpeg-fuzz-{Environment.ProcessId}.lua");
        try
        {
            // Here from is the index of the first case not yet tried. If the first run answers 200
            // cases and dies, answers 0 to 199 are filled, 200 stays null and the next run starts
            // at 201.
            for (int from = 0; from < cases.Count;)
            {
                File.WriteAllText(path, Script(cases.Skip(from)));
                using var p = Process.Start(new ProcessStartInfo("lua5.1", [path]) { RedirectStandardOutput = true, RedirectStandardError = true });
                if (p is null) return null;
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var done = output.Split('\n').Where(l => l.Contains("\t=>\t", StringComparison.Ordinal)).ToList();
                // Output that does not end in a newline was cut off in its last line, so that
                // answer is discarded and its case counts as the one that crashed.
                if (!output.EndsWith('\n') && done.Count > 0) done.RemoveAt(done.Count - 1);
                for (int i = 0; i < done.Count; i++) answers[from + i] = done[i];
                if (p.ExitCode == 0 && done.Count == cases.Count - from) break;
                if (from == 0 && done.Count == 0 && p.ExitCode != 0 && !File.Exists("/usr/bin/lua5.1")) return null;
                from += done.Count + 1; // skip the case the reference crashed on
            }
            return answers;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the interpreter cannot be found, which is reported as
            // no reference at all.
            return null;
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void RandomPatternsAnswerLikeTheReference()
    {
        var cases = MakeCases();
        var watch = Stopwatch.StartNew();
        using var s = new LPegState();
        string ours = s.Output(Script(cases), "=fuzz");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"fuzz cases took {watch.Elapsed}");
        var lines = ours.Split('\n').Where(l => l.Contains("\t=>\t", StringComparison.Ordinal)).ToList();
        // With one answer per case, lines[i] belongs to cases[i]; the comparison below depends on
        // that.
        Assert.Equal(Cases, lines.Count);

        var expected = Reference(cases);
        if (expected is null) return; // reference not installed: answering every case is what we check
        var diffs = new List<string>();
        int compared = 0;
        for (int i = 0; i < Cases; i++)
        {
            // A null marks a case the reference crashed on, so there is nothing to compare.
            if (expected[i] is not string w) continue;
            compared++;
            if (w != lines[i]) diffs.Add($"want: {w}\n  got:  {lines[i]}");
        }
        // Keeps the test from passing on an empty or nearly empty comparison.
        Assert.True(compared > Cases * 9 / 10, $"only {compared} cases answered by the reference");
        Assert.True(diffs.Count == 0, $"{diffs.Count} differences:\n" + string.Join("\n", diffs.Take(20)));
    }
}
