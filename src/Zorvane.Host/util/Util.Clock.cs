namespace Zorvane.Host.Utilities;

public sealed partial class Util
{
    /// <summary>Milliseconds from the epoch to now (UTC), fraction cut off.</summary>
    public static long GetMilliSeconds() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>Seconds from the epoch to now (UTC) at tick resolution; the game server's clock uses this form.</summary>
    public static double GetSkynetSeconds() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond;

    /// <summary>Whole seconds from the epoch to now (UTC).</summary>
    public static double GetUnixTime() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>The local date and time <paramref name="unix"/> seconds after the epoch.</summary>
    public static DateTime GetDateTime(double unix) => DateTime.UnixEpoch.AddSeconds(unix).ToLocalTime();
}
