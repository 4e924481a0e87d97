namespace Zorvane.Engine.Platform;

/// <summary>A simulated platform whose open requests a person (the developer overlay) or a test can answer.</summary>
public interface IPendingRequests
{
    /// <summary>Open requests, oldest first.</summary>
    IReadOnlyList<PlatformRequest> Pending { get; }

    /// <summary>Changes whenever <see cref="Pending"/> changes, so a view can rebuild only then.</summary>
    int Version { get; }

    /// <summary>Answers the request; an unknown or already answered id does nothing.</summary>
    void Resolve(int id, PlatformOutcome outcome);
}
