/*
 * Feeds AssetBundle files damaged in different ways and checks that each ends in null plus a
 * logged error instead of an exception. Make turns a damage name from Damages into a path, calling
 * WriteZip for the cases that need a readable zip with the wrong contents; both theories run that
 * list, once through the synchronous load and once through the asynchronous one. The last two
 * tests damage a payload instead, so the bundle opens and the failure appears when the asset is
 * loaded. LogCapture starts after the file is built and before the load under test.
 */
using System.IO.Compression;
using System.Text;
using Zorvane.Engine.Assets;

namespace Zorvane.Engine.Tests.Assets;

public sealed class DamagedBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly BundleFiles _files = new();

    public void Dispose()
    {
        _files.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Each name selects a branch in Make or WriteZip; a name neither knows falls through to the
    /// payload-missing header.
    /// </summary>
    public static TheoryData<string> Damages => ["missing", "empty", "truncated", "garbage", "plain-zip", "bad-header", "future-format", "payload-missing"];

    private string Make(string damage)
    {
        var path = _files.PathOf(damage + ".unity3d");
        var good = new AssetBundleWriter("b").AddText("a.txt", new string('x', 4000)).ToBytes();
        switch (damage)
        {
            case "missing":
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "truncated":
                // A zip keeps its central directory at the end, so the first half has none.
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case "garbage":
                File.WriteAllBytes(path, Encoding.ASCII.GetBytes("this is not a zip container at all"));
                break;
            default:
                WriteZip(path, damage);
                break;
        }
        return path;
    }

    private static void WriteZip(string path, string damage)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // A null header means a zip without bundle.json; the last header is well formed, but its
        // entry "assets/0" is never written.
        var header = damage switch
        {
            "plain-zip" => null,
            "bad-header" => "{ \"format\": 1, \"name\": ",
            "future-format" => "{ \"format\": 99, \"name\": \"b\", \"assets\": [] }",
            _ => "{ \"format\": 1, \"name\": \"b\", \"assets\": [ { \"name\": \"a\", \"kind\": \"text\", \"entry\": \"assets/0\" } ] }",
        };
        if (header is null)
        {
            using var w = new StreamWriter(zip.CreateEntry("readme.txt").Open());
            w.Write("hello");
            return;
        }
        using var s = new StreamWriter(zip.CreateEntry("bundle.json").Open());
        s.Write(header);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileGivesNullAndLogsSync(string damage)
    {
        var path = Make(damage);
        using var log = new LogCapture();

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(log.Errors, e => e.Contains(path));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileGivesNullAndLogsAsync(string damage)
    {
        var path = Make(damage);
        using var log = new LogCapture();

        var request = AssetBundle.LoadFromFileAsync(path);
        _host.RunUntil(() => request.IsDone, 5_000_000);

        Assert.Null(request.AssetBundle);
        // Stricter than the synchronous test: exactly one error may name the path.
        Assert.Single(log.Errors, e => e.Contains(path));
    }

    [Fact]
    public void CorruptPayloadGivesNullAssetAndLogs()
    {
        var path = _files.PathOf("corrupt.unity3d");
        var text = new string('q', 5000);
        new AssetBundleWriter("b").AddText("a.txt", text).AddText("b.txt", "fine").Save(path);
        var bytes = File.ReadAllBytes(path);
        // Flip bytes inside the compressed payload of "assets/0" so its checksum no longer holds.
        var at = IndexOf(bytes, Encoding.ASCII.GetBytes("assets/0")) + 8;
        // The name "assets/0" is 8 characters, so at is the byte after its first occurrence; XOR
        // with a nonzero value changes every byte it touches.
        for (var i = 0; i < 8; i++)
            bytes[at + i] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture();

        var bundle = AssetBundle.LoadFromFile(path);

        Assert.NotNull(bundle);
        // Payload damage surfaces per asset: the bundle opens, a.txt fails and b.txt still loads.
        Assert.Null(bundle.LoadAsset("a.txt"));
        Assert.Contains(log.Errors, e => e.Contains("a.txt"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("b.txt")?.Text);
    }

    [Fact]
    public void FlippedByteInStoredPayloadIsCaughtByChecksum()
    {
        var path = _files.PathOf("stored.unity3d");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            using (var h = new StreamWriter(zip.CreateEntry("bundle.json").Open()))
                h.Write("{ \"format\": 1, \"name\": \"b\", \"assets\": [ { \"name\": \"a\", \"kind\": \"bytes\", \"entry\": \"assets/0\" } ] }");
            // Uncompressed storage leaves the text readable in the file for IndexOf. The header's
            // writer is closed first, as an archive being created allows one open entry at a time.
            using var p = zip.CreateEntry("assets/0", CompressionLevel.NoCompression).Open();
            p.Write(Encoding.ASCII.GetBytes("PAYLOAD-PAYLOAD"));
        }
        var bytes = File.ReadAllBytes(path);
        // Turns the first 'P' (0x50) into 'Q' (0x51), leaving lengths and structure as they were.
        bytes[IndexOf(bytes, Encoding.ASCII.GetBytes("PAYLOAD-"))] ^= 1;
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture();

        Assert.Null(AssetBundle.LoadFromFile(path)!.LoadAsset("a"));
        Assert.Contains(log.Errors, e => e.Contains("damaged"));
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                return i;
        }
        // Throwing stops a test from altering an unrelated byte when the marker is absent.
        throw new InvalidOperationException("marker not found");
    }
}
