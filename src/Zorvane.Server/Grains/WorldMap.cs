namespace Zorvane.Server.Grains;

/// <summary>The ports of the sea map, the routes between them and the islands drawn on it; the map itself is
/// in WorldMapData.cs, written by tools/artgen/make_map.py with the game's copy.</summary>
public static partial class WorldMap
{
    [GenerateSerializer, Immutable]
    public sealed record PortView([property: Id(0)] int Id, [property: Id(1)] string Name, [property: Id(2)] float X, [property: Id(3)] float Y);

    [GenerateSerializer, Immutable]
    public sealed record RouteView([property: Id(0)] int FromPort, [property: Id(1)] int ToPort, [property: Id(2)] int Days);

    [GenerateSerializer, Immutable]
    public sealed record IslandView([property: Id(0)] float X, [property: Id(1)] float Y, [property: Id(2)] float Size);

    [GenerateSerializer, Immutable]
    public sealed record MapView([property: Id(0)] PortView[] Ports, [property: Id(1)] RouteView[] Routes, [property: Id(2)] IslandView[] Islands);

    /// <summary>Whether a direct route links the two ports (routes run both ways).</summary>
    public static bool HasRoute(int a, int b) =>
        Map.Routes.Any(r => (r.FromPort == a && r.ToPort == b) || (r.FromPort == b && r.ToPort == a));

    public static PortView? Port(int id) => Map.Ports.FirstOrDefault(p => p.Id == id);
}

public sealed class WorldMapGrain : Grain, IWorldMapGrain
{
    public Task<WorldMap.MapView> Get() => Task.FromResult(WorldMap.Map);
}
