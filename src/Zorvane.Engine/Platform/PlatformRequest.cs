namespace Zorvane.Engine.Platform;

/// <summary>A request made to a simulated platform that has not been answered yet.</summary>
public sealed record PlatformRequest(int Id, string Source, string Method, string Summary);
