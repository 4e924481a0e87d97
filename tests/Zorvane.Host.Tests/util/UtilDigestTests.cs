/*
 * Checks the MD5 helpers for text and for files against known digests, including non-ASCII text
 * and a file that is missing.
 */
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.Utilities;

public sealed class UtilDigestTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5OfUtf8Text(string source, string expected) => Assert.Equal(expected, Util.md5(source));

    [Fact]
    public void Md5FileMatchesTheTextDigest()
    {
        var path = Path.GetTempFileName();
        try
        {
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same
            // bytes that the text digest is taken from.
            File.WriteAllText(path, "中文");
            Assert.Equal("a7bac2239fcdcb3a067903d8077c4a07", Util.md5file(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Md5FileOfMissingFileRaisesTheFixedMessage()
    {
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(Path.GetTempPath(), "zorvane-none", "x.txt")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        // Something must follow the fixed prefix, so the message also carries a cause.
        Assert.True(e.Message.Length > "md5file() fail, error:".Length);
    }
}
