/*
 * Gives each builder test a temporary folder holding a source folder to fill and a path for the
 * output, and deletes it all at the end. A test typically calls Write to lay down content, Build
 * to run ResourceBuilder over it, and Digests to turn the result into a sorted map of path to MD5.
 * Two outputs can then be compared with a single equality, which covers missing and extra files as
 * well as changed ones.
 */
using System.Security.Cryptography;
using Zorvane.Build;

namespace Zorvane.Host.Tests.Resources;

/// <summary>A content folder and an output folder of its own, with helpers to write content and build it.</summary>
public abstract class BuilderTestBase : IDisposable
{
    protected BuilderTestBase()
    {
        Root = Directory.CreateTempSubdirectory("zorvane-build-").FullName;
        Source = Path.Combine(Root, "game");
        Out = Path.Combine(Root, "out");
        // Only the source is created; the output folder does not exist until a build makes it.
        Directory.CreateDirectory(Source);
    }

    protected string Root { get; }

    protected string Source { get; }

    protected string Out { get; }

    /// <summary>The repository's own content folder.</summary>
    protected static string GameFolder => GameFolderPath;

    public static string GameFolderPath
    {
        get
        {
            // Climbs from the folder of the test binaries until it meets the solution file, so the
            // result does not depend on the working directory.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Zorvane.slnx")))
                    return Path.Combine(dir.FullName, "game");
            }
            throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Read from disk at each access, so a test may change the bytes it got without affecting later
    /// uses.
    /// </summary>
    protected static byte[] Png => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "Fixtures", "dot.png"));

    protected void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    protected void Write(string relative, byte[] bytes)
    {
        // The path is relative to Source. Missing parent folders are created and an existing file
        // is replaced, which is how tests alter content between builds.
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Omitted folders fall back to the test's own. Without a writer the build is silent; with one
    /// it prints plain lines, since the bar is off.
    /// </summary>
    protected BuildResult Build(string? source = null, string? outFolder = null, bool confuse = false, long version = 1, StringWriter? progress = null) =>
        new ResourceBuilder(new BuildOptions { Source = source ?? Source, Out = outFolder ?? Out, Confuse = confuse, ListVersion = version },
            progress is null ? Progress.Silent : new Progress(progress, bar: false)).Build();

    /// <summary>Every file of a folder (relative path) with its MD5.</summary>
    protected static SortedDictionary<string, string> Digests(string folder) => new(
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f).Replace('\\', '/'),
            f => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f)))),
        StringComparer.Ordinal);

    public void Dispose()
    {
        // A file still held open only leaves the temporary folder behind instead of failing the
        // test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
