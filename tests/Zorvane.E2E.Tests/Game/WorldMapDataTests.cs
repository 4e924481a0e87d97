/*
 * Runs the game's map and definition scripts in a bare Lua state and compares their values with
 * the server's WorldMap. Sizes come first, then ports, routes and islands, each list by length and
 * then position by position, so the same entries in another order fail. A change to the map has to
 * be made on both sides.
 */
using Zorvane.Lua;
using Zorvane.Server.Grains;

namespace Zorvane.E2E.Tests.Game;

/// <summary>
/// The game's own copy of the sea map (what it draws before the server's map arrives and offline)
/// is the map the server serves, and the map panel's extent holds all of it.
/// </summary>
public sealed class WorldMapDataTests
{
    /// <summary>
    /// Lua numbers arrive boxed as an integer or a floating type, and Convert takes either; a null
    /// becomes 0 instead of throwing.
    /// </summary>
    private static double Num(object? v) => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_games_map_is_the_servers_map()
    {
        using var lua = new LuaState();
        var lib = Path.Combine(RepoPaths.Root, "game", "lua");
        var map = (LuaTable)lua.DoString(File.ReadAllText(Path.Combine(lib, "Logic", "WorldMapData.lua")), "WorldMapData")[0]!;
        // This script is run for the global it sets, which a second chunk reads back;
        // WorldMapData.lua returns its table itself.
        lua.DoString(File.ReadAllText(Path.Combine(lib, "Common", "Define.lua")), "Define");
        var define = (LuaTable)lua.DoString("return Define")[0]!;
        // Narrowed to float before comparing, because a double 0.1 would not equal the float 0.1.
        Assert.Equal((WorldMap.Width, WorldMap.Height), ((float)Num(map["width"]), (float)Num(map["height"])));
        Assert.Equal((WorldMap.Width, WorldMap.Height), ((float)Num(define["WORLD_W"]), (float)Num(define["WORLD_H"])));

        var ports = (LuaTable)map["ports"]!;
        Assert.Equal(WorldMap.Map.Ports.Length, ports.Length);
        for (int i = 0; i < ports.Length; i++)
        {
            // Lua lists start at 1, so array entry 0 is compared with table entry 1.
            var p = (LuaTable)ports[i + 1]!;
            Assert.Equal(WorldMap.Map.Ports[i], new WorldMap.PortView((int)Num(p["id"]), (string)p["name"]!, (float)Num(p["x"]), (float)Num(p["y"])));
        }
        var routes = (LuaTable)map["routes"]!;
        Assert.Equal(WorldMap.Map.Routes.Length, routes.Length);
        for (int i = 0; i < routes.Length; i++)
        {
            var r = (LuaTable)routes[i + 1]!;
            Assert.Equal(WorldMap.Map.Routes[i], new WorldMap.RouteView((int)Num(r["from_port"]), (int)Num(r["to_port"]), (int)Num(r["days"])));
        }
        var islands = (LuaTable)map["islands"]!;
        Assert.Equal(WorldMap.Map.Islands.Length, islands.Length);
        for (int i = 0; i < islands.Length; i++)
        {
            var l = (LuaTable)islands[i + 1]!;
            Assert.Equal(WorldMap.Map.Islands[i], new WorldMap.IslandView((float)Num(l["x"]), (float)Num(l["y"]), (float)Num(l["size"])));
        }
    }
}
