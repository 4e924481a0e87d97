-- The sea map: a scene of its own ("map/SeaWorld") drawn by its camera under the interface panels.
-- Ground tiles from the map's ports, route lines and ports on a world canvas lying on the sea,
-- the player's ship and the other traders sailing as sprites, the own ship's wake from a particle
-- system, a ring where the chart is clicked (the scene's click effect), and a camera rig that
-- follows the own ship; dragging the chart pans the camera in the rig, and after a while it
-- drifts back to the ship. Map units are world units: port (x, y) lies at world (x, 0, y).
local Routes = require "Logic/Routes"

local MapCtrl = ViewBase.Class("Map", "ui/MapPanel")

local FOLLOW_PAUSE = 6   -- seconds the view stays where it was dragged before following again
local FOCUS_HOLD = 4     -- seconds the view stays on a focused port
local CELL = 20          -- map units per coast tile
local SEA_CELL = 80      -- map units per open-sea tile
local SEA_MARGIN = 1200  -- open sea around the outermost ports, past what the camera sees
local PAN_MARGIN = 150   -- how far past the outermost ports the view may be panned
local CATCH_MARGIN = 600 -- the chart takes presses this far around the outermost ports
local ZOOM_MIN, ZOOM_MAX = 20, 70 -- the field of view the wheel may zoom between (the free camera has no limits)
local SHIP_Y = 0.5       -- ships sail just above the chart canvas
local TILE_KINDS = { "tile_deep", "tile_shallow", "tile_sand", "tile_grass" } -- by Routes.DEEP .. GRASS

-- A place on the chart canvas: two canvas units to a map unit.
local function place(go, x, y)
    go:GetComponent(typeof(RectTransform)).anchoredPosition = Vector2.New(x * Define.MAP_SCALE, y * Define.MAP_SCALE)
end

function MapCtrl:OnCreate(go)
    self.camera = { px = 0, pz = 0, mode = "follow", pause = 0 }
    self.ships, self.others, self.world = nil, {}, nil -- ships once the chart scene is built
    self.onMap = function(routes) self:BuildMap(routes) end
    self.onPositions = function(list) self:OnPositions(list) end
    self.onFocus = function(port) self:Focus(port) end
    Game.Listen("map", self.onMap)
    Game.Listen("positions", self.onPositions)
    Game.Listen("focus", self.onFocus)
    self.routes = Game.routes
    LuaHelper.GetResManager():LoadPrefab("map", { "SeaWorld" }, function(objs)
        if not self:IsOpen() or objs == nil or objs.Length < 1 or objs[0] == nil then
            return
        end
        self:OnWorld(GameObject.Instantiate(objs[0]))
    end)
    UpdateBeat:Add(self.Update, self)
end

function MapCtrl:OnClose()
    UpdateBeat:Remove(self.Update, self)
    Game.Unlisten("map", self.onMap)
    Game.Unlisten("positions", self.onPositions)
    Game.Unlisten("focus", self.onFocus)
    if self.world ~= nil and not IsNull(self.world) then
        self.lines:RemoveAll()
        GameObject.Destroy(self.world)
    end
    self.world = nil
end

-- The chart scene is in place: find its pieces, bind the chart's presses, build the map.
function MapCtrl:OnWorld(world)
    world.name = "SeaWorld"
    self.world = world
    self.sea = UI.Com(world, "Sea", Tilemap)
    self.coast = UI.Com(world, "Coast", Tilemap)
    local chart = UI.Find(world, "Chart")
    self.layers = {
        Routes = UI.Find(chart, "Routes"), Ports = UI.Find(chart, "Ports"), Effects = UI.Find(chart, "Effects"),
        Ships = UI.Find(world, "Ships"),
    }
    self.protos = UI.Find(chart, "Protos")
    self.shipProto = UI.Find(world, "Protos/Ship")
    self.lines = self.layers.Routes:GetComponent(typeof(DrawLines))
    self.cam = UI.Com(world, "CameraRig/Camera", Camera)
    self.camT = self.cam.transform
    self.camBase = self.camT.localPosition
    self.rig = UI.Find(world, "CameraRig").transform
    self.myShip = UI.Find(world, "Ships/MyShip")
    self.wake = UI.Com(self.myShip, "Wake", ParticleSystem)
    self.wake.colorOverLifetime = Gradient.Between(Color.New(1, 1, 1, 0.8), Color.New(1, 1, 1, 0))
    self.wake.sizeOverLifetime = AnimationCurve.Linear(0, 0.6, 1, 2.4)
    self.tiles = {}
    for i, name in ipairs(TILE_KINDS) do
        local tile = Tile.New()
        tile.sprite = UI.Com(world, "Protos/Tiles/" .. name, SpriteRenderer).sprite
        self.tiles[i] = tile
    end
    local catcher = UI.Find(chart, "Catcher")
    self.catcher = catcher:GetComponent(typeof(RectTransform))
    self.behaviour:AddPointDown(catcher, function(p) self:OnDown(p) end)
    self.behaviour:AddPointMove(catcher, function(p) self:OnDrag(p) end)
    self.behaviour:AddPointUp(catcher, function() self.drag = nil end)
    self:BuildMap(self.routes)
    -- the rig starts on the ship, so the follow keeps no offset
    self.rig.position = self.myShip.transform.position
    self.camera.ax, self.camera.az = self.mine.x, self.mine.y
end

function MapCtrl:Proto(name)
    return UI.Find(self.protos, name)
end

-- Ground, routes, ports and ships of a map; called again when the server's map arrives.
function MapCtrl:BuildMap(routes)
    self.routes = routes
    if self.world == nil then
        return
    end
    self:BuildGround(routes)
    -- presses that pan: over the map and well around it
    local x0, y0, x1, y1 = routes:Bounds(CATCH_MARGIN)
    local sc = Define.MAP_SCALE
    self.catcher.anchoredPosition = Vector2.New(x0 * sc, y0 * sc)
    self.catcher.sizeDelta = Vector2.New((x1 - x0) * sc, (y1 - y0) * sc)
    self.panBox = { routes:Bounds(PAN_MARGIN) }
    UI.Clear(self.layers.Ports)
    -- route lines come from the panel manager's effect pool and go back to it when the map is redrawn
    local lines = self.lines
    lines:RemoveAll()
    self.routeLines = {}
    for i, r in ipairs(routes.routes) do
        self.routeLines[i] = lines:DrawLine(Vector3.New(r.a.x * sc, r.a.y * sc, 0), Vector3.New(r.b.x * sc, r.b.y * sc, 0))
    end
    local portProto = self:Proto("Port")
    for _, p in ipairs(routes.ports) do
        local go = UI.Clone(portProto, self.layers.Ports, "Port" .. p.id)
        place(go, p.x, p.y)
        UI.SetText(go, "Name", p.name)
        self.behaviour:AddClick(go:GetComponent(typeof(Button)), function() self:OnPort(p) end)
    end
    self:BuildShips()
end

-- The ground: open sea in large cells far around the ports, and over it the coasts (the map's
-- islands with their shores, and the ports' shallows) in small cells; the coast layer holds no open
-- sea, and only the cells near an island or a port are looked at.
function MapCtrl:BuildGround(routes)
    local sea, coast = self.sea, self.coast
    sea:ClearAllTiles()
    coast:ClearAllTiles()
    local x0, y0, x1, y1 = routes:Bounds(SEA_MARGIN)
    local deep = self.tiles[Routes.DEEP]
    for cx = math.floor(x0 / SEA_CELL), math.ceil(x1 / SEA_CELL) do
        for cy = math.floor(y0 / SEA_CELL), math.ceil(y1 / SEA_CELL) do
            sea:SetTile(Vector3Int.New(cx, cy, 0), deep)
        end
    end
    local seen = {}
    local function around(x, y, r)
        for cx = math.floor((x - r) / CELL), math.floor((x + r) / CELL) do
            for cy = math.floor((y - r) / CELL), math.floor((y + r) / CELL) do
                local key = cx .. ":" .. cy
                if not seen[key] then
                    seen[key] = true
                    local kind = routes:Terrain((cx + 0.5) * CELL, (cy + 0.5) * CELL)
                    if kind ~= Routes.DEEP then
                        coast:SetTile(Vector3Int.New(cx, cy, 0), self.tiles[kind])
                    end
                end
            end
        end
    end
    -- (the ragged shore reaches a few units past the nominal edges)
    for _, i in ipairs(routes.islands) do
        around(i.x, i.y, i.size * 0.45 + Routes.SHORE + 10)
    end
    for _, p in ipairs(routes.ports) do
        around(p.x, p.y, Routes.HARBOUR + 10)
    end
end

function MapCtrl:BuildShips()
    local routes = self.routes
    local ships = self.layers.Ships.transform
    for i = ships.childCount - 1, 0, -1 do
        local child = ships:GetChild(i).gameObject
        if child ~= self.myShip then
            GameObject.Destroy(child)
        end
    end
    self.ships = {}
    self.others = {}
    local me = Game.player
    local mine = me and me.ships and me.ships[1]
    local from, to = 1, 2
    if mine and routes:Linked(mine.from_port, mine.to_port) then
        from, to = mine.from_port, mine.to_port
    elseif #routes.routes > 0 then
        from, to = routes.routes[1].a.id, routes.routes[1].b.id
    end
    self.mine = routes:NewShip(mine and mine.id or 1, from, to, 0.1)
    self.mine.tr = self.myShip.transform
    self.mine.speed = Define.SHIP_SPEED
    self.ships[1] = self.mine
    for i = 1, Game.fleetSize do
        local r = routes.routes[(i % #routes.routes) + 1]
        -- golden-ratio steps spread the traders of one route along it
        local s = routes:NewShip(1000 + i, r.a.id, r.b.id, (i * 0.618034) % 1)
        s.tr = UI.Clone(self.shipProto, self.layers.Ships, "Trader" .. i).transform
        s.speed = Define.SHIP_SPEED * (0.5 + (i % 7) / 10)
        self.ships[#self.ships + 1] = s
    end
    for _, s in ipairs(self.ships) do
        self:Sail(s, 0)
    end
    self.sendTimer = 0
end

function MapCtrl:Sail(s, dist)
    local x, y, h = self.routes:Advance(s, dist)
    s.x, s.y = x, y
    s.tr.localPosition = Vector3.New(x, SHIP_Y, y)
    -- headings turn counter-clockwise on the map; seen from above, a turn about y runs clockwise
    s.tr.localEulerAngles = Vector3.New(0, -h, 0)
end

function MapCtrl:Update()
    if not self:IsOpen() or self.world == nil then
        return
    end
    local dt = Time.deltaTime
    for _, s in ipairs(self.ships) do
        self:Sail(s, s.speed * dt)
    end
    self.sendTimer = self.sendTimer + dt
    if self.sendTimer >= Define.POSITION_INTERVAL then
        self.sendTimer = 0
        local _, _, h = self.routes:Where(self.mine)
        Network.SendPosition(self.mine.id, self.mine.x, self.mine.y, h)
    end
    self:UpdateCamera(dt)
end

-- Other players' ships from the server's POSITIONS (the first entry is the own ship).
function MapCtrl:OnPositions(list)
    if not self:IsOpen() or self.world == nil then
        return
    end
    local me = Game.player and Game.player.id
    for _, p in ipairs(list or {}) do
        if p.player_id ~= me then
            local o = self.others[p.player_id]
            if o == nil then
                o = UI.Clone(self.shipProto, self.layers.Ships, "Player" .. tostring(p.player_id)).transform
                UI.Com(o.gameObject, "Art", SpriteRenderer).color = Color.New(1, 0.6, 0.6, 1)
                self.others[p.player_id] = o
            end
            o.localPosition = Vector3.New(p.x, SHIP_Y, p.y)
            o.localEulerAngles = Vector3.New(0, -p.heading, 0)
        end
    end
end

-- The camera in its rig: the rig follows the own ship (the scene's follow component); the camera's
-- offset in the rig is the pan. Following, the offset shrinks to nothing; held (after a drag, a
-- key pan or on a focused port) the view stays on its point of the sea while the ship sails on.
function MapCtrl:UpdateCamera(dt)
    local c = self.camera
    local lp = self.camT.localPosition
    if c.set ~= nil and (math.abs(lp.x - c.set.x) > 0.01 or math.abs(lp.z - c.set.z) > 0.01) then
        -- moved by the free camera's keys since the last frame: that is a pan as well
        c.ax, c.az = c.ax + lp.x - c.set.x, c.az + lp.z - c.set.z
        c.mode, c.pause = "hold", FOLLOW_PAUSE
    end
    local sx, sz = self.mine.x, self.mine.y
    if c.mode == "follow" then
        local k = math.min(1, dt * 3)
        c.px, c.pz = c.px * (1 - k), c.pz * (1 - k)
        c.ax, c.az = sx + c.px, sz + c.pz
    else
        if c.mode == "focus" then
            local k = math.min(1, dt * 4)
            c.ax = c.ax + (c.target.x - c.ax) * k
            c.az = c.az + (c.target.y - c.az) * k
            if math.abs(c.target.x - c.ax) < 1 and math.abs(c.target.y - c.az) < 1 then
                c.mode, c.pause = "hold", FOCUS_HOLD
            end
        elseif not self.drag then
            c.pause = c.pause - dt
            if c.pause <= 0 then
                c.mode = "follow"
            end
        end
        -- the view stays over the chart
        local x0, y0, x1, y1 = unpack(self.panBox)
        c.ax, c.az = math.max(x0, math.min(x1, c.ax)), math.max(y0, math.min(y1, c.az))
        c.px, c.pz = c.ax - sx, c.az - sz
    end
    local fov = self.cam.fieldOfView
    if fov < ZOOM_MIN or fov > ZOOM_MAX then
        self.cam.fieldOfView = math.max(ZOOM_MIN, math.min(ZOOM_MAX, fov))
    end
    local base = self.camBase
    c.set = Vector3.New(base.x + c.px, lp.y, base.z + c.pz)
    self.camT.localPosition = c.set
end

-- Where a screen point meets the sea (y = 0), or nil when it looks above the horizon.
function MapCtrl:Ground(p)
    local ray = self.cam:ScreenPointToRay(Vector3.New(p.x, p.y, 0))
    local o, d = ray.origin, ray.direction
    if d.y > -1e-4 then
        return nil
    end
    local t = -o.y / d.y
    return o.x + d.x * t, o.z + d.z * t
end

function MapCtrl:Focus(port)
    local c = self.camera
    if self.world == nil then
        return
    end
    c.mode, c.target = "focus", { x = port.x, y = port.y }
    self:Ring(port.x, port.y)
end

-- A ring widening and fading on the chart.
function MapCtrl:Ring(x, y)
    local ring = UI.Clone(self:Proto("Ring"), self.layers.Effects, "Ring")
    place(ring, x, y)
    ring.transform.localScale = Vector3.New(0.3, 0.3, 1)
    ring.transform:TweenScale(1.6, 0.5):WithEase(EaseKind.OutQuad)
    ring:GetComponent(typeof(Image)):TweenAlpha(0, 0.5)
    GameObject.Destroy(ring, 0.6)
end

-- A click on a port: the ring, and the own ship's next port when a route leads there.
function MapCtrl:OnPort(p)
    self:Ring(p.x, p.y)
    local ship = self.mine
    if self.routes:Linked(ship.to, p.id) then
        ship.plan = p.id
        Network.Send("SHIP_ROUTE", "ShipRoute", { ship_id = ship.id, from_port = ship.to, to_port = p.id })
        Game.Toast("航向 Next port: " .. p.name)
    else
        Game.Toast("港口 Port: " .. p.name)
    end
end

-- Dragging: the point of the sea grabbed stays under the finger.
function MapCtrl:OnDown(p)
    local x, z = self:Ground(p)
    self.drag = x and { x = x, z = z } or nil
end

function MapCtrl:OnDrag(p)
    local d = self.drag
    local x, z = self:Ground(p)
    if d == nil or x == nil then
        return
    end
    local c = self.camera
    c.ax, c.az = c.ax + d.x - x, c.az + d.z - z
    c.mode, c.pause = "hold", FOLLOW_PAUSE
end

return CtrlManager.Add(MapCtrl)
