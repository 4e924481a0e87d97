/*
 * Checks that costly or broken bundles are refused in bounded time and memory. The oversized cases
 * lower the static EngineLimits values, build a zip in memory with Zip and its writer helpers, and
 * measure allocation around the load. The file-type test races a load against a timeout, and the
 * last test feeds random bytes and cut or mutated copies of SeedBundle through
 * AssetBundle.LoadFromMemory. Because the limits are shared by the whole process, each instance
 * saves them on construction and Dispose puts them back.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Audio;
using Zorvane.Engine.Templates;

namespace Zorvane.Engine.Tests.Assets;

/// <summary>
/// Bundles made to cost time or memory (declared sizes, inflation, device files) and a fuzz pass of
/// random and mutated containers: each load ends quickly with a bundle or a logged refusal.
/// </summary>
public sealed class HostileBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly BundleFiles _files = new();
    private readonly long _file = EngineLimits.MaxBundleFileBytes;
    private readonly long _header = EngineLimits.MaxBundleHeaderBytes;
    private readonly long _payload = EngineLimits.MaxBundlePayloadBytes;

    public void Dispose()
    {
        EngineLimits.MaxBundleFileBytes = _file;
        EngineLimits.MaxBundleHeaderBytes = _header;
        EngineLimits.MaxBundlePayloadBytes = _payload;
        _files.Dispose();
        _host.Dispose();
    }

    /// <summary>A zip with the given entries, each deflated.</summary>
    private static byte[] Zip(params (string Name, Action<Stream> Write)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, write) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                write(s);
            }
        }
        // Read after the archive is disposed, since disposing writes the zip's directory;
        // leaveOpen keeps the buffer usable until then.
        return buffer.ToArray();
    }

    private static Action<Stream> Zeros(long count) => s =>
    {
        var chunk = new byte[1 << 16];
        // Writes in 64 KiB pieces, so a large count needs little memory: 32 << 20 takes 512
        // writes. The last write is cut to what is left, and a count of zero writes nothing.
        for (long left = count; left > 0; left -= chunk.Length)
            s.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
    };

    private static Action<Stream> Text(string text) => s => s.Write(Encoding.UTF8.GetBytes(text));

    private const string OneAsset = "{ \"format\": 1, \"name\": \"b\", \"assets\": [ { \"name\": \"a\", \"kind\": \"bytes\", \"entry\": \"assets/0\" } ] }";

    /// <summary>
    /// The numbers follow from the test body: 32 &lt;&lt; 20 is 33554432 and 1 &lt;&lt; 20 is
    /// 1048576. The first string also selects the bundle to build, so its wording must stay in step
    /// with the switch there.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        { "payload inflating far past its limit", "'a' declares 33554432 bytes, more than the limit of 1048576" },
        { "header inflating far past its limit", "the header declares 33554432 bytes, more than the limit of 1048576" },
        { "file larger than its limit", "more than the limit of 1048576" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Declared_sizes_past_the_limits_are_refused_before_inflating(string what, string message)
    {
        EngineLimits.MaxBundleHeaderBytes = 1 << 20;
        EngineLimits.MaxBundlePayloadBytes = 1 << 20;
        // Lowered for the "file" case alone, so the other two are judged by their entries'
        // declared sizes rather than by the file's length.
        EngineLimits.MaxBundleFileBytes = what.StartsWith("file") ? 1 << 20 : _file;
        // Zeros deflate to a small fraction of their size, while random bytes hardly shrink, so
        // the last bundle stays near 2 MiB on disk and exceeds the 1 MiB file limit.
        var bytes = what switch
        {
            "payload inflating far past its limit" => Zip(("bundle.json", Text(OneAsset)), ("assets/0", Zeros(32 << 20))),
            "header inflating far past its limit" => Zip(("bundle.json", Zeros(32 << 20))),
            _ => Zip(("bundle.json", Text(OneAsset)), ("assets/0", s => s.Write(RandomNumberGenerator(2 << 20)))),
        };
        var path = _files.PathOf("hostile.unity3d");
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture();
        // Taken after the bundle is built and written, so that work does not count against the
        // allocation bound.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        Assert.Null(AssetBundle.LoadFromFile(path));

        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains(message));
        // the file itself is read; nothing near the declared size is allocated
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, bytes.Length + (4 << 20));
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run; this is a local helper, not the cryptographic
    /// class of that name.
    /// </summary>
    private static byte[] RandomNumberGenerator(int count)
    {
        var bytes = new byte[count];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    public async Task Only_regular_files_are_read(string which)
    {
        string path = which;
        if (which == "fifo")
        {
            path = _files.PathOf("pipe.unity3d");
            using var mkfifo = Process.Start("mkfifo", path)!;
            await mkfifo.WaitForExitAsync();
        }
        using var log = new LogCapture();
        var load = Task.Run(() => AssetBundle.LoadFromFile(path));
        // Opening a pipe without a writer blocks, and /dev/zero has no end, so the load runs on
        // another task and must beat the five-second delay.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(5))));
        Assert.Null(await load);
        Assert.Contains(log.Errors, e => e.Contains("is not a regular file"));
    }

    /// <summary>A bundle holding one asset of each kind whose decoder is ours: text, bytes, template, texture, sprite, audio.</summary>
    private static byte[] SeedBundle()
    {
        byte[] png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", "dot.png"));
        var wav = AudioClip.Silence("s", 0.01f).Data;
        return new AssetBundleWriter("seed")
            .AddText("a.txt", "hello")
            .AddBytes("b.bytes", [1, 2, 3, 4])
            .AddAsset("t.png", TemplateAssetKinds.Texture, png)
            .AddAsset("s.png", TemplateAssetKinds.Sprite, png, new Dictionary<string, string> { ["rect"] = "0,0,1,1" })
            .AddAsset("c.wav", TemplateAssetKinds.Audio, wav)
            .AddAsset("p.json", TemplateAssetKinds.Template, Encoding.UTF8.GetBytes("{ \"name\": \"p\", \"children\": [] }"))
            .ToBytes();
    }

    [Fact]
    public void Random_and_mutated_containers_load_or_are_refused_in_seconds()
    {
        var seed = SeedBundle();
        var whole = AssetBundle.LoadFromMemory(seed)!;
        // Proves the unaltered seed loads in full; otherwise refusals in the loop could come from
        // the seed itself.
        Assert.All(whole.GetAllAssetNames(), name => Assert.NotNull(whole.LoadAsset(name)));
        whole.Unload(true);
        var random = new Random(20251225);
        var clock = Stopwatch.StartNew();
        int opened = 0;
        var errors = new List<string>();
        void OnLog(LogType type, string text)
        {
            lock (errors)
                errors.Add(text);
        }
        Debug.MessageLogged += OnLog;
        try
        {
            for (int round = 0; round < 600; round++)
            {
                // Of 600 rounds, 100 use random bytes, 100 a prefix shorter than the seed, and 400
                // a mutated copy.
                byte[] data = (round % 6) switch
                {
                    0 => RandomBytes(random, random.Next(0, 4096)),
                    1 => seed[..random.Next(0, seed.Length)],
                    _ => Mutate(seed, random),
                };
                var bundle = AssetBundle.LoadFromMemory(data, "fuzz " + round);
                if (bundle is null)
                    continue;
                opened++;
                foreach (var name in bundle.GetAllAssetNames())
                    _ = bundle.LoadAsset(name);
                bundle.Unload(true);
            }
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the pass took {clock.Elapsed}");
        // Requires at least one bundle opened and one refused, so both paths have been taken.
        Assert.InRange(opened, 1, 599);
        // every refusal is one clear line, never an unexpected exception type surfacing as a crash
        Assert.DoesNotContain(errors, e => e.Contains("NullReferenceException") || e.Contains("IndexOutOfRange") || e.Contains("OutOfMemory"));
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        // About half of the buffers of four bytes or more start with the zip local-header
        // signature, so they look like a zip at first.
        if (count >= 4 && random.Next(2) == 0)
            new byte[] { 0x50, 0x4B, 3, 4 }.CopyTo(bytes, 0);
        return bytes;
    }

    private static byte[] Mutate(byte[] seed, Random random)
    {
        // The seed is reused by later rounds, so edits go to a copy. There are 1 to 11 of them,
        // and they may hit the same position twice.
        var bytes = (byte[])seed.Clone();
        int flips = random.Next(1, 12);
        for (int i = 0; i < flips; i++)
        {
            int at = random.Next(bytes.Length);
            // A position gets a random value, 0xFF or one flipped bit: 0x10 with bit 3 flipped
            // becomes 0x18.
            bytes[at] = random.Next(3) switch
            {
                0 => (byte)random.Next(256),
                1 => 0xFF,
                _ => (byte)(bytes[at] ^ (1 << random.Next(8))),
            };
        }
        return bytes;
    }
}
