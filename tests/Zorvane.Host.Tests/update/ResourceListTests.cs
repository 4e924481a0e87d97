/*
 * Checks the two gates a resource list passes through: CheckPath, which gives null for an
 * acceptable path, and Parse, which gives a list or else null with a reason.
 */
using Zorvane.Host.Update;

namespace Zorvane.Host.Tests.Update;

public sealed class ResourceListTests
{
    /// <summary>
    /// Any 32 lowercase hex digits will do, since parsing checks the form and has no file to
    /// compare; the uppercase case below is refused.
    /// </summary>
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("prefabs/login.unity3d", true)]
    [InlineData("lua/中文/名字.unity3d", true)]
    [InlineData("a..b/c", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/./b", false)]
    [InlineData("a//b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("c:x", false)]
    [InlineData("a\\b", false)]
    [InlineData("a/b:stream", false)]
    [InlineData("a\tb", false)]
    [InlineData("", false)]
    public void OnlyRelativePathsThatStayInsideAreAccepted(string path, bool accepted) =>
        Assert.Equal(accepted, ResourceList.CheckPath(path) is null);

    /// <summary>
    /// The version is the fourth field of the first line; further fields on later lines are
    /// ignored. A refused text gives a null list, so the expected version is null and the reason
    /// must contain the given words.
    /// </summary>
    [Theory]
    [InlineData("a|" + Md5 + "|1|7\n", 7L, null)]
    [InlineData("a|" + Md5 + "|1|7", 7L, null)] // no final line end
    [InlineData("a|" + Md5 + "|1|7\nb|" + Md5 + "|2|extra|fields\n", 7L, null)]
    [InlineData("a|" + Md5 + "|1\n", null, "line 1")] // no version
    [InlineData("a|" + Md5 + "|1|7\n\nb|" + Md5 + "|2\n", null, "line 2")] // an empty line inside
    [InlineData("a|" + Md5 + "|1|7\na|" + Md5 + "|2\n", null, "listed twice")]
    [InlineData("a|0123456789ABCDEF0123456789ABCDEF|1|7\n", null, "not an MD5")]
    [InlineData("a|" + Md5 + "|-1|7\n", null, "not a size")]
    [InlineData("", null, "empty")]
    public void ListsAreCheckedLineByLine(string text, long? version, string? error)
    {
        var list = ResourceList.Parse(text, out var why);
        Assert.Equal(version, list?.Version);
        if (error != null)
            Assert.Contains(error, why);
    }
}
