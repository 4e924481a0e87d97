/*
 * Times a full resource build, an incremental rebuild and an external zip run over one generated
 * source tree. Setup writes the tree under a temporary folder and builds it once into the
 * incremental output, which later rebuilds reuse. The scratch output and the archive are removed
 * before each run, so those two start from nothing.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Zorvane.Build;

namespace Zorvane.Bench.Resources;

/// <summary>
/// The resource builder on 1,000 assets (500 images and 500 templates showing them, in 20 folders)
/// from scratch, against `zip -r` of the same files; and a rebuild after one image changed.
/// </summary>
public class BuilderBenchmarks
{
    private string _root = null!;
    private string _source = null!;
    private string _changing = null!;
    private byte[][] _variants = null!;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("zorvane-build-bench-").FullName;
        _source = Path.Combine(_root, "game");
        // A fixed seed gives the same image bytes in each run.
        var random = new Random(5);
        for (var f = 0; f < 20; f++)
        {
            for (var i = 0; i < 25; i++)
            {
                var image = Path.Combine(_source, "atlas", "set" + f, "img" + i + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(image)!);
                File.WriteAllBytes(image, Png(random));
                var template = Path.Combine(_source, "prefabs", "ui" + f, "Panel" + i + ".json");
                Directory.CreateDirectory(Path.GetDirectoryName(template)!);
                // Each template names the image with the same folder and index, so Panel7 in ui3
                // refers to atlas/set3/img7.png.
                File.WriteAllText(template, "{ \"name\": \"Panel" + i + "\", \"rect\": {}, \"components\": [ { \"$type\": \"Image\", \"sprite\": \"atlas/set"
                    + f + "/img" + i + ".png\" } ] }");
            }
        }
        _changing = Path.Combine(_source, "atlas", "set3", "img7.png");
        // Two contents to alternate between, so each rebuild finds bytes that differ from the
        // previous build's.
        _variants = [Png(random), Png(random)];
        Build(Path.Combine(_root, "incremental"));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>A PNG with a valid header and 2 KB of noise after it (the builder reads only the header).</summary>
    private static byte[] Png(Random random)
    {
        var bytes = new byte[2048];
        random.NextBytes(bytes);
        // The PNG signature, then an IHDR chunk of length 13 whose width and height are both 32.
        // These 24 bytes overwrite the start of the noise.
        byte[] header = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 32, 0, 0, 0, 32];
        header.CopyTo(bytes, 0);
        return bytes;
    }

    private BuildResult Build(string output) =>
        new ResourceBuilder(new BuildOptions { Source = _source, Out = output }, Progress.Silent).Build();

    [Benchmark(Baseline = true)]
    public void ZipR()
    {
        var archive = Path.Combine(_root, "game.zip");
        // zip updates an existing archive, so the old one must go first; File.Delete does nothing
        // when the file is absent.
        File.Delete(archive);
        using var zip = Process.Start(new ProcessStartInfo("zip", ["-r", "-q", archive, "game"]) { WorkingDirectory = _root })!;
        zip.WaitForExit();
        if (zip.ExitCode != 0)
            throw new InvalidOperationException("zip failed");
    }

    [Benchmark]
    public BuildResult BuildFromScratch()
    {
        var output = Path.Combine(_root, "scratch");
        // Directory.Delete throws on a missing folder, as on the first run. The deletion is part
        // of the measured time.
        if (Directory.Exists(output))
            Directory.Delete(output, recursive: true);
        return Build(output);
    }

    [Benchmark]
    public BuildResult RebuildAfterOneImageChanged()
    {
        // The index runs 0, 1, 0, 1 across invocations, and the write is timed together with the
        // rebuild.
        File.WriteAllBytes(_changing, _variants[_turn++ % 2]);
        return Build(Path.Combine(_root, "incremental"));
    }
}
