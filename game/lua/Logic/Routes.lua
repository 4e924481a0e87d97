-- The sea map's geometry: ports, the routes between them and ships sailing along routes.
-- Pure logic (no interface objects), so the map controller and the tests share it.
local Routes = {}

-- math.atan2 of Lua 5.1; math.atan takes both arguments in later versions
local atan2 = math.atan2 or math.atan
Routes.__index = Routes

-- The map used before (or without) the server's MAP_INFO: the same shape the server serves.
Routes.DEFAULT = {
    ports = {
        { id = 1, name = "Harbor Vale 港湾谷", x = 120, y = 340 },
        { id = 2, name = "Saltmere 盐湖", x = 410, y = 180 },
        { id = 3, name = "Corran Reach 科兰", x = 690, y = 260 },
        { id = 4, name = "Iskelund 冰岛", x = 540, y = 520 },
        { id = 5, name = "Tidewick 潮汐", x = 880, y = 430 },
        { id = 6, name = "Ember Isle 余烬岛", x = 260, y = 610 },
    },
    routes = {
        { from_port = 1, to_port = 2, days = 3 }, { from_port = 2, to_port = 3, days = 3 },
        { from_port = 3, to_port = 5, days = 2 }, { from_port = 2, to_port = 4, days = 4 },
        { from_port = 4, to_port = 5, days = 3 }, { from_port = 1, to_port = 6, days = 4 },
        { from_port = 6, to_port = 4, days = 3 },
    },
}

-- map: { ports = {{id, name, x, y}...}, routes = {{from_port, to_port, days}...} } as MAP_INFO decodes.
-- Routes naming a port that is not on the map are left out.
function Routes.New(map)
    local self = setmetatable({ ports = {}, byId = {}, routes = {}, links = {} }, Routes)
    for _, p in ipairs(map.ports or {}) do
        local port = { id = p.id, name = p.name, x = p.x, y = p.y }
        self.ports[#self.ports + 1] = port
        self.byId[p.id] = port
        self.links[p.id] = {}
    end
    for _, r in ipairs(map.routes or {}) do
        local a, b = self.byId[r.from_port], self.byId[r.to_port]
        if a and b and a ~= b then
            local route = { a = a, b = b, days = r.days or 1, length = Routes.Distance(a, b) }
            self.routes[#self.routes + 1] = route
            table.insert(self.links[a.id], b.id)
            table.insert(self.links[b.id], a.id)
        end
    end
    return self
end

function Routes.Distance(p, q)
    local dx, dy = q.x - p.x, q.y - p.y
    return math.sqrt(dx * dx + dy * dy)
end

-- Heading in degrees, counter-clockwise from the +x axis, of the way from p to q.
function Routes.Heading(p, q)
    return math.deg(atan2(q.y - p.y, q.x - p.x))
end

function Routes:Port(id)
    return self.byId[id]
end

-- Whether a direct route links the two ports (routes run both ways).
function Routes:Linked(a, b)
    for _, id in ipairs(self.links[a] or {}) do
        if id == b then
            return true
        end
    end
    return false
end

-- The neighbour of port id picked by k (1-based, wrapping), nil for a port without routes.
function Routes:Next(id, k)
    local links = self.links[id]
    if links == nil or #links == 0 then
        return nil
    end
    return links[((k - 1) % #links) + 1]
end

-- A ship between two linked ports: from, to (port ids) and the travelled fraction t in [0, 1].
function Routes:NewShip(id, from, to, t)
    assert(self:Linked(from, to), "no route between ports " .. tostring(from) .. " and " .. tostring(to))
    return { id = id, from = from, to = to, t = t or 0, legs = 0 }
end

-- Moves a ship by dist map units; at a port it turns onto its planned next port (ship.plan, when
-- linked), else onto the port's next route picked by its id and legs sailed (so fleets spread
-- over the map, and never straight back while the port has another route). Returns x, y, heading.
function Routes:Advance(ship, dist)
    local guard = 0
    while dist > 0 and guard < 16 do
        guard = guard + 1
        local a, b = self.byId[ship.from], self.byId[ship.to]
        local len = math.max(Routes.Distance(a, b), 1e-6)
        local left = (1 - ship.t) * len
        if dist < left then
            ship.t = ship.t + dist / len
            dist = 0
        else
            dist = dist - left
            ship.legs = ship.legs + 1
            local nextId
            local planned = ship.plan ~= nil and self:Linked(ship.to, ship.plan)
            if planned then
                nextId = ship.plan
            else
                nextId = self:Next(ship.to, ship.id + ship.legs)
            end
            ship.plan = nil
            if not planned and nextId == ship.from and #self.links[ship.to] > 1 then
                nextId = self:Next(ship.to, ship.id + ship.legs + 1)
            end
            ship.from, ship.to, ship.t = ship.to, nextId, 0
        end
    end
    return self:Where(ship)
end

function Routes:Where(ship)
    local a, b = self.byId[ship.from], self.byId[ship.to]
    return a.x + (b.x - a.x) * ship.t, a.y + (b.y - a.y) * ship.t, Routes.Heading(a, b)
end

-- The port nearest to (x, y) within radius map units, or nil.
function Routes:PortAt(x, y, radius)
    local best, bestD = nil, radius
    for _, p in ipairs(self.ports) do
        local d = Routes.Distance(p, { x = x, y = y })
        if d <= bestD then
            best, bestD = p, d
        end
    end
    return best
end

-- The box holding every port, widened by margin map units on each side: minX, minY, maxX, maxY.
function Routes:Bounds(margin)
    margin = margin or 0
    local x0, y0, x1, y1 = math.huge, math.huge, -math.huge, -math.huge
    for _, p in ipairs(self.ports) do
        x0, y0 = math.min(x0, p.x), math.min(y0, p.y)
        x1, y1 = math.max(x1, p.x), math.max(y1, p.y)
    end
    if x0 > x1 then
        x0, y0, x1, y1 = 0, 0, 0, 0
    end
    return x0 - margin, y0 - margin, x1 + margin, y1 + margin
end

-- The island beside the i-th port: its centre, placed the same way every time.
function Routes.IslandCentre(i, p)
    return p.x + ((i % 2 == 0) and 40 or -40), p.y + ((i % 3 == 0) and -35 or 35)
end

Routes.DEEP, Routes.SHALLOWS, Routes.SAND, Routes.GRASS = 1, 2, 3, 4

-- The ground at (x, y): grass at an island's heart, a sandy shore, shallows around it (where the
-- port lies), deep water elsewhere. Shores are ragged by a fixed hash of the place, so the same
-- map always looks the same.
function Routes:Terrain(x, y)
    local best = math.huge
    for i, p in ipairs(self.ports) do
        local cx, cy = Routes.IslandCentre(i, p)
        local dx, dy = x - cx, y - cy
        best = math.min(best, math.sqrt(dx * dx + dy * dy))
    end
    local h = math.floor(x * 7 + y * 13) % 17
    local d = best + (h - 8) * 0.9
    if d < 26 then
        return Routes.GRASS
    elseif d < 40 then
        return Routes.SAND
    elseif d < 64 then
        return Routes.SHALLOWS
    end
    return Routes.DEEP
end

-- A port by name or id text, as chat links carry them ("port:3").
function Routes:PortFromLink(link)
    local id = tonumber(string.match(link or "", "^port:(%d+)$"))
    return id and self.byId[id] or nil
end

return Routes
