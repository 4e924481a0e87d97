-- The sea map's geometry: ports, the routes between them and ships sailing along routes.
-- Pure logic (no interface objects), so the map controller and the tests share it.
local Routes = {}

-- math.atan2 of Lua 5.1; math.atan takes both arguments in later versions
local atan2 = math.atan2 or math.atan
Routes.__index = Routes

-- The map used before (or without) the server's MAP_INFO: the one the server serves (both are
-- written by tools/artgen/make_map.py).
Routes.DEFAULT = require "Logic/WorldMapData"

-- map: { ports = {{id, name, x, y}...}, routes = {{from_port, to_port, days}...},
-- islands = {{x, y, size}...} } as MAP_INFO decodes. Routes naming a port that is not on the map are left out.
function Routes.New(map)
    local self = setmetatable({ ports = {}, byId = {}, routes = {}, links = {}, islands = {} }, Routes)
    for _, i in ipairs(map.islands or {}) do
        self.islands[#self.islands + 1] = { x = i.x, y = i.y, size = i.size }
    end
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

-- A port by name or id text, as chat links carry them ("port:3").
function Routes:PortFromLink(link)
    local id = tonumber(string.match(link or "", "^port:(%d+)$"))
    return id and self.byId[id] or nil
end

return Routes
