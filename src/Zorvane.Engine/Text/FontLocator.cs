using System.Diagnostics;

namespace Zorvane.Engine.Text;

/// <summary>
/// Finds font files through fontconfig: the system sans-serif face first, then faces covering
/// Chinese. Font collections (.ttc) are skipped because the rasteriser reads single faces only.
/// </summary>
public static class FontLocator
{
    private static IReadOnlyList<string>? s_defaultChain;

    /// <summary>The default chain: Latin face first, then CJK fallbacks; cached per process.</summary>
    public static IReadOnlyList<string> DefaultChain => s_defaultChain ??= BuildDefaultChain();

    private static List<string> BuildDefaultChain()
    {
        var chain = new List<string>();
        void Add(string? path)
        {
            if (string.IsNullOrWhiteSpace(path)) return;
            path = path.Trim();
            if (!IsSingleFace(path) || !File.Exists(path) || chain.Contains(path)) return;
            chain.Add(path);
        }
        Add(RunFontConfig("fc-match", "-f", "%{file}", "sans-serif"));
        Add(RunFontConfig("fc-match", "-f", "%{file}", ":lang=zh"));
        foreach (var line in (RunFontConfig("fc-list", ":lang=zh", "file") ?? "").Split('\n'))
            Add(line.TrimEnd().TrimEnd(':'));
        // Known locations, for machines whose fontconfig cache is missing or stale.
        Add("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        Add("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        Add("/usr/share/fonts/truetype/droid/DroidSansFallback.ttf");
        return chain;
    }

    private static bool IsSingleFace(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? RunFontConfig(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception)
        {
            // No fontconfig on this machine: the known locations above still apply.
            return null;
        }
    }
}
