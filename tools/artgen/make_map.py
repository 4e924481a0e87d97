#!/usr/bin/env python3
"""Lays out the sea map (ports, routes, islands) and writes it for the game server and the game.

Run from the repository root: python3 tools/artgen/make_map.py
Writes src/Zorvane.Server/Grains/WorldMapData.cs (the map the server serves in MAP_INFO) and
game/lua/Logic/WorldMapData.lua (the same map, which the game uses until the server's arrives and
when it plays without a server). The same bytes every run: no randomness beyond a fixed hash.

Layout: one port in each cell of a 6 x 5 grid over the map, moved inside its cell by a hash;
routes are the shortest port pairs that cross no other route and pass no other port, until there
are ROUTE_COUNT; an island sits beside each port in its widest gap between routes, and more
islands fill open water, each clear of every route, port and name label.
"""
import math
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
CS_OUT = os.path.join(ROOT, "src", "Zorvane.Server", "Grains", "WorldMapData.cs")
LUA_OUT = os.path.join(ROOT, "game", "lua", "Logic", "WorldMapData.lua")

WIDTH, HEIGHT = 1600, 1100      # map units; the game draws MAP_SCALE interface pixels per unit
COLS, ROWS = 6, 5
ROUTE_COUNT = 50
PORT_CLEAR = 45                 # no route passes closer than this to a port it does not serve
ROUTE_CLEAR = 8                 # gap between an island's edge and any route
LABEL_W, LABEL_H = 120, 16      # a port's name under its marker, in map units
SEA_ISLANDS = 14
SEED = 1                        # picked so that ports 1 and 2 stay linked, as on the first map

NAMES = [
    "Harbor Vale 港湾谷", "Saltmere 盐湖", "Corran Reach 科兰", "Iskelund 冰岛", "Tidewick 潮汐",
    "Ember Isle 余烬岛", "Northmoor 北沼", "Coral Bay 珊瑚湾", "Windhollow 风谷", "Amber Port 琥珀港",
    "Greyhaven 灰港", "Lantern Key 灯塔礁", "Jade Harbor 翡翠港", "Storm Point 风暴角", "Pearl Sound 珍珠峡",
    "Silver Strand 银滩", "Driftwood 浮木镇", "Gull Rock 鸥岩", "Cinnabar 朱砂港", "Moonwell 月泉",
    "Ironcliff 铁崖", "Willow Ford 柳渡", "Sunhaven 朝阳港", "Kelp Hollow 海藻湾", "Red Lantern 红灯港",
    "Frostmouth 霜口", "Tea Harbor 茶港", "Azure Gate 碧门", "Lotus Isle 莲岛", "Thornwick 荆棘村",
]


def hash01(*keys):
    """A fixed pseudo-random number in [0, 1) from integers (FNV-1a over their bytes)."""
    h = 2166136261
    for k in keys + (SEED,):
        for b in int(k).to_bytes(4, "little", signed=True):
            h = ((h ^ b) * 16777619) & 0xFFFFFFFF
    h ^= h >> 13
    h = (h * 0x5BD1E995) & 0xFFFFFFFF
    h ^= h >> 15
    return h / 2 ** 32


def seg_dist(p, a, b):
    ax, ay = a
    bx, by = b
    dx, dy = bx - ax, by - ay
    ll = dx * dx + dy * dy
    t = 0 if ll == 0 else max(0.0, min(1.0, ((p[0] - ax) * dx + (p[1] - ay) * dy) / ll))
    x, y = ax + dx * t - p[0], ay + dy * t - p[1]
    return math.hypot(x, y)


def crosses(a, b, c, d):
    """Whether segments ab and cd cross at a point inside both (sharing an end is no crossing)."""
    if a in (c, d) or b in (c, d):
        return False

    def side(p, q, r):
        return (q[0] - p[0]) * (r[1] - p[1]) - (q[1] - p[1]) * (r[0] - p[0])
    return side(a, b, c) * side(a, b, d) < 0 and side(c, d, a) * side(c, d, b) < 0


def rect_dist(p, centre, w, h):
    dx = max(abs(p[0] - centre[0]) - w / 2, 0)
    dy = max(abs(p[1] - centre[1]) - h / 2, 0)
    return math.hypot(dx, dy)


def layout():
    cw, ch = WIDTH / COLS, HEIGHT / ROWS
    ports = []
    # ids row by row from the top-left (y grows upwards on the map), so ports 1 and 2 are neighbours
    for row in range(ROWS):
        for col in range(COLS):
            i = len(ports) + 1
            x = (col + 0.5 + (hash01(i, 1) - 0.5) * 0.44) * cw
            y = HEIGHT - (row + 0.5 + (hash01(i, 2) - 0.5) * 0.44) * ch
            ports.append({"id": i, "name": NAMES[i - 1], "x": round(x), "y": round(y)})
    pos = {p["id"]: (p["x"], p["y"]) for p in ports}

    pairs = []
    for a in ports:
        for b in ports:
            if a["id"] < b["id"]:
                pairs.append((math.dist(pos[a["id"]], pos[b["id"]]), a["id"], b["id"]))
    pairs.sort()
    routes = []
    for length, a, b in pairs:
        if len(routes) == ROUTE_COUNT:
            break
        if any(seg_dist(pos[p["id"]], pos[a], pos[b]) < PORT_CLEAR for p in ports if p["id"] not in (a, b)):
            continue
        if any(crosses(pos[a], pos[b], pos[r[0]], pos[r[1]]) for r in routes):
            continue
        routes.append((a, b, max(1, round(length / 90))))
    assert len(routes) == ROUTE_COUNT, len(routes)
    reach, todo = {1}, [1]
    while todo:
        n = todo.pop()
        for a, b, _ in routes:
            for x, y in ((a, b), (b, a)):
                if x == n and y not in reach:
                    reach.add(y)
                    todo.append(y)
    assert len(reach) == len(ports), "the routes do not join every port"

    labels = [((x, y - 14 - LABEL_H / 2), LABEL_W, LABEL_H) for x, y in pos.values()]
    islands = []

    def fits(c, r, own=None):
        if c[0] - r < 0 or c[1] - r < 0 or c[0] + r > WIDTH or c[1] + r > HEIGHT:
            return False
        if any(seg_dist(c, pos[a], pos[b]) < r + ROUTE_CLEAR for a, b, _ in routes):
            return False
        if any(math.dist(c, q) < r + (4 if pid == own else 30) for pid, q in pos.items()):
            return False
        if any(rect_dist(c, lc, lw, lh) < r + 4 for lc, lw, lh in labels):
            return False
        return all(math.dist(c, (i["x"], i["y"])) >= r + i["size"] / 2 + 6 for i in islands)

    for p in ports:
        here = pos[p["id"]]
        angles = sorted(math.atan2(pos[b if a == p["id"] else a][1] - here[1], pos[b if a == p["id"] else a][0] - here[0])
                        for a, b, _ in routes if p["id"] in (a, b))
        gaps = [(angles[(k + 1) % len(angles)] - angles[k]) % (2 * math.pi) or 2 * math.pi for k in range(len(angles))]
        # candidate directions: the middle of each gap between routes, widest first
        order = sorted(range(len(angles)), key=lambda k: -gaps[k])
        placed = False
        for k in order:
            mid = angles[k] + gaps[k] / 2
            half = gaps[k] / 2
            if half < math.radians(35):
                break
            for size in (100, 90, 80, 70, 60):
                r = size / 2
                d = max(r + 10, (r + ROUTE_CLEAR + 2) / math.sin(min(half, math.pi / 2)))
                c = (round(here[0] + d * math.cos(mid)), round(here[1] + d * math.sin(mid)))
                if fits(c, r, p["id"]):
                    islands.append({"x": c[0], "y": c[1], "size": size})
                    placed = True
                    break
            if placed:
                break

    # open water: the points of a fine grid, the emptiest first, each as large an island as fits
    spots = []
    for gx in range(20, WIDTH, 20):
        for gy in range(20, HEIGHT, 20):
            spots.append((hash01(gx, gy, 3), gx, gy))
    spots.sort()
    extra = 0
    for _, gx, gy in spots:
        if extra == SEA_ISLANDS:
            break
        for size in (130, 110, 90, 70):
            if fits((gx, gy), size / 2):
                islands.append({"x": gx, "y": gy, "size": size})
                extra += 1
                break
    return ports, routes, islands


def num(v):
    return str(int(v)) if float(v).is_integer() else repr(v)


def write_cs(ports, routes, islands):
    lines = [
        "// Written by tools/artgen/make_map.py; run it again rather than editing this file.",
        "namespace Zorvane.Server.Grains;",
        "",
        "public static partial class WorldMap",
        "{",
        "    /// <summary>The map's extent in map units: every port and island lies inside.</summary>",
        f"    public const float Width = {WIDTH}, Height = {HEIGHT};",
        "",
        "    public static readonly MapView Map = new(",
        "        [",
    ]
    lines += [f'            new({p["id"]}, "{p["name"]}", {num(p["x"])}, {num(p["y"])}),' for p in ports]
    lines += ["        ],", "        ["]
    lines += [f"            new({a}, {b}, {d})," for a, b, d in routes]
    lines += ["        ],", "        ["]
    lines += [f'            new({num(i["x"])}, {num(i["y"])}, {num(i["size"])}),' for i in islands]
    lines += ["        ]);", "}", ""]
    with open(CS_OUT, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines))


def write_lua(ports, routes, islands):
    lines = [
        "-- The sea map as the game server serves it in MAP_INFO (ports, routes, islands; map units).",
        "-- Written by tools/artgen/make_map.py with the server's copy; run it again rather than editing.",
        "return {",
        f"    width = {WIDTH}, height = {HEIGHT},",
        "    ports = {",
    ]
    lines += [f'        {{ id = {p["id"]}, name = "{p["name"]}", x = {num(p["x"])}, y = {num(p["y"])} }},' for p in ports]
    lines += ["    },", "    routes = {"]
    lines += [f"        {{ from_port = {a}, to_port = {b}, days = {d} }}," for a, b, d in routes]
    lines += ["    },", "    islands = {"]
    lines += [f'        {{ x = {num(i["x"])}, y = {num(i["y"])}, size = {num(i["size"])} }},' for i in islands]
    lines += ["    },", "}", ""]
    with open(LUA_OUT, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines))


def main():
    ports, routes, islands = layout()
    write_cs(ports, routes, islands)
    write_lua(ports, routes, islands)
    print(f"{len(ports)} ports, {len(routes)} routes, {len(islands)} islands")


if __name__ == "__main__":
    main()
