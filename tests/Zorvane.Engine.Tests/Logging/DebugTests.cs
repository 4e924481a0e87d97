/*
 * Subscribes local handlers to the static Debug.MessageLogged event, logs through Debug and checks
 * what the handlers were given. The event outlives a test, so each test takes its handlers off
 * again in a finally block, even when a log call throws.
 */
namespace Zorvane.Engine.Tests.Logging;

public sealed class DebugTests : EngineTest
{
    [Fact]
    public void Messages_reach_the_sink_with_their_level_until_logging_is_switched_off()
    {
        var seen = new List<(LogType, string)>();
        void Sink(LogType t, string m) => seen.Add((t, m));
        Debug.MessageLogged += Sink;
        try
        {
            Debug.Log("info");
            Debug.LogWarning("careful");
            Debug.LogError("bad", new GameObject("ctx"));
            Debug.LogException(new InvalidOperationException("thrown"));
            Debug.LogEnabled = false;
            Debug.Log("hidden");
            Debug.LogError("hidden too");
        }
        finally
        {
            Debug.MessageLogged -= Sink;
        }

        Assert.Equal(
            [LogType.Log, LogType.Warning, LogType.Error, LogType.Exception],
            seen.Select(s => s.Item1));
        Assert.Equal("info", seen[0].Item2);
        // A context object is added to the text as its name and type in brackets.
        Assert.Equal("bad [ctx (GameObject)]", seen[2].Item2);
        Assert.Contains("thrown", seen[3].Item2);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        var got = 0;
        void Bad(LogType t, string m) => throw new InvalidOperationException();
        void Good(LogType t, string m) => got++;
        // Bad comes first on purpose: a plain event call stops at the first exception, so got
        // reaches 1 only if the failure of one handler is kept from the next.
        Debug.MessageLogged += Bad;
        Debug.MessageLogged += Good;
        try
        {
            Debug.Log("x");
        }
        finally
        {
            Debug.MessageLogged -= Bad;
            Debug.MessageLogged -= Good;
        }
        Assert.Equal(1, got);
    }
}
