/*
 * Checks the small value helpers of Util: number conversion, random ranges, the id cut from a user
 * string, and clock readings. Fixed inputs are compared with exact results, while random and clock
 * values are checked against bounds.
 */
using Zorvane.Host.Utilities;

namespace Zorvane.Host.Tests.Utilities;

public sealed class UtilValueTests
{
    public static TheoryData<object, int> IntCases => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { 2.4999, 2 }, { 7L, 7 }, { "17", 17 }, { "-3", -3 },
    };

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. Text is parsed as a whole
    /// number.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntCases))]
    public void IntRoundsHalvesToEvenAndParses(object input, int expected) => Assert.Equal(expected, Util.Int(input));

    public static TheoryData<object, float> FloatCases => new()
    {
        { 1.0 / 3, 0.33f }, { 2.0, 2f }, { "1.239", 1.24f }, { -0.126, -0.13f }, { 5L, 5f },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void FloatKeepsTwoDecimals(object input, float expected) => Assert.Equal(expected, Util.Float(input));

    /// <summary>
    /// 12345678901 is beyond the range of int, so the conversion cannot pass through one.
    /// </summary>
    [Theory]
    [InlineData("12345678901", 12345678901L)]
    [InlineData(4.0, 4L)]
    public void LongConverts(object input, long expected) => Assert.Equal(expected, Util.Long(input));

    [Fact]
    public void UnparsableTextIsAnError() => Assert.Throws<FormatException>(() => Util.Int("twelve"));

    [Fact]
    public void IntegerRandomExcludesMaxAndReachesMin()
    {
        var seen = new HashSet<int>();
        // With three possible values, 2000 draws make it practically certain that each one turns
        // up.
        for (var i = 0; i < 2000; i++)
            seen.Add(Util.Random(3, 6));
        Assert.Equal([3, 4, 5], seen.Order());
        // Equal bounds give that bound even though max is otherwise excluded; a min above max is
        // an error.
        Assert.Equal(9, Util.Random(9, 9));
        Assert.Throws<ArgumentException>(() => Util.Random(5, 1));
    }

    [Fact]
    public void FloatRandomStaysInsideTheRange()
    {
        for (var i = 0; i < 2000; i++)
            Assert.InRange(Util.Random(-1.5f, 2.5f), -1.5f, 2.5f);
        Assert.Equal(1.25f, Util.Random(1.25f, 1.25f));
    }

    /// <summary>
    /// Text without an underscore comes back whole, and a trailing underscore leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("s1_qq_10086", "10086")]
    [InlineData("10086", "10086")]
    [InlineData("trailing_", "")]
    [InlineData("", "")]
    public void UidIsTheTextAfterTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void ClocksReadTheCurrentUtcTime()
    {
        // Read before and after the calls, so the bounds hold however long the calls take.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ms = Util.GetMilliSeconds();
        var seconds = Util.GetSkynetSeconds();
        var unix = Util.GetUnixTime();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.InRange(ms, before, after);
        // The upper bound was cut to whole milliseconds, so one more is allowed for the fraction
        // that seconds may carry.
        Assert.InRange(seconds, before / 1000.0, after / 1000.0 + 0.001);
        Assert.Equal(Math.Floor(unix), unix);
        // Integer division cuts the bounds to whole seconds, matching a reading that has no
        // fraction.
        Assert.InRange(unix, before / 1000 , after / 1000);
    }

    [Fact]
    public void DateTimeIsLocalTimeAfterTheEpoch()
    {
        // One day and one hour after the epoch. The comparison is made in UTC, so it holds in any
        // time zone.
        var local = Util.GetDateTime(86400 + 3600);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(new DateTime(1970, 1, 2, 1, 0, 0, DateTimeKind.Utc), local.ToUniversalTime());
    }
}
