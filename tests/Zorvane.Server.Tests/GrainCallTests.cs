using Microsoft.Extensions.Logging.Abstractions;
using Zorvane.Server.Gateway;

namespace Zorvane.Server.Tests;

/// <summary>Which failed grain calls the gateway sends again while the cluster's members change.</summary>
public sealed class GrainCallTests
{
    public static TheoryData<string, bool, bool> Failures => new()
    {
        // Rejected before delivery (the target silo cannot be reached): sent again until it goes through.
        { "rejected unsent", false, true },
        { "rejected unsent", true, true },
        // The target silo was lost while the call was pending: it may have run, so only a repeatable call is sent again.
        { "silo lost while pending", false, false },
        { "silo lost while pending", true, true },
        { "timeout", true, false },
        { "fault of the grain", true, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Only_calls_that_never_ran_or_may_run_twice_are_sent_again(string failure, bool repeatable, bool retried)
    {
        Exception error = failure switch
        {
            "rejected unsent" => Rejection("Unable to connect to endpoint"),
            "silo lost while pending" => new SiloUnavailableException("The target silo became unavailable"),
            "timeout" => new TimeoutException("Response did not arrive on time"),
            _ => new InvalidOperationException("a grain's own fault"),
        };
        int calls = 0;
        var call = GrainCalls.RetryAsync(() => ++calls < 3 ? Task.FromException<int>(error) : Task.FromResult(calls), repeatable, NullLogger.Instance, CancellationToken.None);
        if (retried)
        {
            Assert.Equal(3, await call);
        }
        else
        {
            Assert.Same(error, await Assert.ThrowsAnyAsync<Exception>(() => call));
            Assert.Equal(1, calls);
        }
    }

    [Fact]
    public async Task Rejections_are_retried_for_a_bounded_time_only()
    {
        int calls = 0;
        var start = Environment.TickCount64;
        await Assert.ThrowsAsync<OrleansMessageRejectionException>(() => GrainCalls.RetryAsync<int>(
            () => { calls++; throw Rejection("Unable to connect"); },
            repeatable: true, NullLogger.Instance, CancellationToken.None, TimeSpan.FromMilliseconds(500)));
        Assert.InRange(calls, 2, 10);
        Assert.InRange(Environment.TickCount64 - start, 0, 5000);
    }

    /// <summary>What the runtime throws for a message it could not send (its constructor is not public).</summary>
    private static OrleansMessageRejectionException Rejection(string message) =>
        (OrleansMessageRejectionException)Activator.CreateInstance(typeof(OrleansMessageRejectionException),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, null, [message], null)!;
}
