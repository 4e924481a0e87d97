using Microsoft.Extensions.Logging;

namespace Zorvane.Server.Gateway;

/// <summary>
/// The gateway's grain calls across a change of the cluster's members. When a silo has died and the
/// others have not yet declared it dead (a few probe periods), calls to the grains it held cannot be
/// sent and are rejected; once it is declared dead, those grains activate on a live silo. A rejected
/// call never reached its grain, so sending it again is safe: it is retried for a bounded time rather
/// than closing the player's connection. A call lost with its silo while pending may have run: only a
/// repeatable one (a read, a subscription, a call that changes nothing the second time) is sent again.
/// A timeout or a fault of the grain is never retried.
/// </summary>
internal static class GrainCalls
{
    /// <summary>How long a call is retried; well above the time the cluster takes to declare a silo dead.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static async Task<T> RetryAsync<T>(Func<Task<T>> call, bool repeatable, ILogger log, CancellationToken cancel, TimeSpan? patience = null)
    {
        long until = Environment.TickCount64 + (long)(patience ?? Patience).TotalMilliseconds;
        int delay = 100;
        while (true)
        {
            try
            {
                return await call();
            }
            catch (OrleansMessageRejectionException e) when ((repeatable || IsUnsent(e)) && Environment.TickCount64 + delay < until)
            {
                log.LogInformation("a grain call failed while the cluster changes ({Error}); sending it again in {Delay} ms", e.Message, delay);
                await Task.Delay(delay, cancel);
                delay = Math.Min(delay * 2, 1000);
            }
        }
    }

    public static Task RetryAsync(Func<Task> call, bool repeatable, ILogger log, CancellationToken cancel) =>
        RetryAsync(async () =>
        {
            await call();
            return true;
        }, repeatable, log, cancel);

    /// <summary>A rejection before delivery; the loss of the target silo while the call was pending may have let it run.</summary>
    private static bool IsUnsent(OrleansMessageRejectionException e) => e is not SiloUnavailableException;
}
