using Zorvane.Engine;

namespace Zorvane.Host.Net;

/// <summary>
/// Makes the engine's main-thread context current while an asynchronous step starts, so that its
/// awaits resume between frames on the main thread whatever context the caller had installed.
/// </summary>
internal readonly struct EngineContextScope : IDisposable
{
    private readonly SynchronizationContext? previous;

    private EngineContextScope(SynchronizationContext? previous) => this.previous = previous;

    public static EngineContextScope Enter()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(GameLoop.SynchronizationContext);
        return new EngineContextScope(previous);
    }

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(previous);
}
