namespace Zorvane.Server.Grains;

/// <summary>The ports of the sea map and the routes between them.</summary>
public static class WorldMap
{
    [GenerateSerializer, Immutable]
    public sealed record PortView([property: Id(0)] int Id, [property: Id(1)] string Name, [property: Id(2)] float X, [property: Id(3)] float Y);

    [GenerateSerializer, Immutable]
    public sealed record RouteView([property: Id(0)] int FromPort, [property: Id(1)] int ToPort, [property: Id(2)] int Days);

    [GenerateSerializer, Immutable]
    public sealed record MapView([property: Id(0)] PortView[] Ports, [property: Id(1)] RouteView[] Routes);

    public static readonly MapView Map = new(
        [
            new(1, "Harbor Vale", 120, 340),
            new(2, "Saltmere", 410, 180),
            new(3, "Corran Reach", 690, 260),
            new(4, "Iskelund", 540, 520),
            new(5, "Tidewick", 880, 430),
            new(6, "Ember Isle", 260, 610),
        ],
        [
            new(1, 2, 3), new(2, 3, 3), new(3, 5, 2), new(2, 4, 4),
            new(4, 5, 3), new(1, 6, 4), new(6, 4, 3),
        ]);

    /// <summary>Whether a direct route links the two ports (routes run both ways).</summary>
    public static bool HasRoute(int a, int b) =>
        Map.Routes.Any(r => (r.FromPort == a && r.ToPort == b) || (r.FromPort == b && r.ToPort == a));

    public static PortView? Port(int id) => Map.Ports.FirstOrDefault(p => p.Id == id);
}

public sealed class WorldMapGrain : Grain, IWorldMapGrain
{
    public Task<WorldMap.MapView> Get() => Task.FromResult(WorldMap.Map);
}
