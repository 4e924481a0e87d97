using System.Globalization;

namespace Zorvane.Host.Utilities;

public sealed partial class Util
{
    /// <summary>A number rounded to the nearest integer (halves to even), or a string parsed.</summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>A 32-bit float rounded to two decimals (halves to even, on the float's exact value).</summary>
    public static float Float(object o)
    {
        var f = Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>An integer with min ≤ result &lt; max; min itself when the range is empty.</summary>
    public static int Random(int min, int max)
    {
        if (max < min)
            throw new ArgumentException("Random(min, max): max " + max + " is below min " + min);
        return max == min ? min : System.Random.Shared.Next(min, max);
    }

    /// <summary>A float with min ≤ result ≤ max.</summary>
    public static float Random(float min, float max)
    {
        if (max < min)
            throw new ArgumentException("Random(min, max): max " + max + " is below min " + min);
        return Math.Min(max, min + (max - min) * System.Random.Shared.NextSingle());
    }

    /// <summary>The part after the last "_" (player ids arrive as "server_channel_id"); the whole text without one.</summary>
    public static string Uid(string uid) => uid[(uid.LastIndexOf('_') + 1)..];
}
