-- The sea map: ports, the routes between them, the player's ships and the other traders sailing,
-- ships' wakes, click rings, and a camera that follows the own ship and pans by dragging.
local Routes = require "Logic/Routes"

local MapCtrl = ViewBase.Class("Map", "ui/MapPanel")

local WAKE_COUNT = 160
local WAKE_LIFE = 1.6
local FOLLOW_PAUSE = 6

local function pos(go, x, y)
    go:GetComponent(typeof(RectTransform)).anchoredPosition = Vector2.New(x * Define.MAP_SCALE, y * Define.MAP_SCALE)
end

function MapCtrl:OnCreate(go)
    self.world = UI.Find(go, "Viewport/World")
    self.worldRect = self.world:GetComponent(typeof(RectTransform))
    self.worldRect.sizeDelta = Vector2.New(Define.WORLD_W * Define.MAP_SCALE, Define.WORLD_H * Define.MAP_SCALE)
    self.protos = UI.Find(go, "Protos")
    self.layers = {}
    for _, name in ipairs({ "Islands", "Routes", "Wakes", "Ports", "Ships", "Effects" }) do
        self.layers[name] = UI.Find(self.world, name)
    end
    self.camera = { x = 0, y = 0, followPause = 0 }
    self.lines = self.layers.Routes:GetComponent(typeof(DrawLines))
    self.lines.tex = self:Proto("Route")
    self.lines.width = 4
    self.lines.sub_len = 6
    self.lines.rect_size = Vector2.New(56, 56)
    self:BuildMap(Game.routes)
    self:BuildWakes()
    local viewport = UI.Find(go, "Viewport")
    self.behaviour:AddPointDown(viewport, function(p) self:OnDown(p) end)
    self.behaviour:AddPointMove(viewport, function(p) self:OnDrag(p) end)
    self.behaviour:AddPointUp(viewport, function(p) self:OnUp(p) end)
    self.onMap = function(routes) self:BuildMap(routes) end
    self.onPositions = function(list) self:OnPositions(list) end
    self.onFocus = function(port) self:Focus(port) end
    Game.Listen("map", self.onMap)
    Game.Listen("positions", self.onPositions)
    Game.Listen("focus", self.onFocus)
    UpdateBeat:Add(self.Update, self)
end

function MapCtrl:OnClose()
    UpdateBeat:Remove(self.Update, self)
    self.lines:RemoveAll()
    Game.Unlisten("map", self.onMap)
    Game.Unlisten("positions", self.onPositions)
    Game.Unlisten("focus", self.onFocus)
end

function MapCtrl:Proto(name)
    return UI.Find(self.protos, name)
end

-- Islands, routes, ports and ships of a map; called again when the server's map arrives.
function MapCtrl:BuildMap(routes)
    self.routes = routes
    for _, layer in pairs({ "Islands", "Ports", "Ships" }) do
        UI.Clear(self.layers[layer])
    end
    local island = self:Proto("Island")
    for i, p in ipairs(routes.islands) do
        -- the map's land, laid clear of routes and ports by the map's maker
        local go = UI.Clone(island, self.layers.Islands, "Island" .. i)
        pos(go, p.x, p.y)
        go:GetComponent(typeof(RectTransform)).sizeDelta = Vector2.New(p.size * Define.MAP_SCALE, p.size * Define.MAP_SCALE)
    end
    -- route lines come from the panel manager's effect pool and go back to it when the map is redrawn
    local lines = self.lines
    lines:RemoveAll()
    self.routeLines = {}
    local sc = Define.MAP_SCALE
    for i, r in ipairs(routes.routes) do
        self.routeLines[i] = lines:DrawLine(Vector3.New(r.a.x * sc, r.a.y * sc, 0), Vector3.New(r.b.x * sc, r.b.y * sc, 0))
    end
    local portProto = self:Proto("Port")
    for _, p in ipairs(routes.ports) do
        local go = UI.Clone(portProto, self.layers.Ports, "Port" .. p.id)
        pos(go, p.x, p.y)
        UI.SetText(go, "Name", p.name)
        self.behaviour:AddClick(go:GetComponent(typeof(Button)), function() self:OnPort(p) end)
    end
    self:BuildShips()
end

function MapCtrl:BuildShips()
    local routes = self.routes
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
    self.mine.go = UI.Clone(self:Proto("MyShip"), self.layers.Ships, "MyShip")
    self.mine.rect = self.mine.go:GetComponent(typeof(RectTransform))
    self.mine.speed = Define.SHIP_SPEED
    self.mine.wake = 0
    self.ships[1] = self.mine
    local proto = self:Proto("Ship")
    for i = 1, Game.fleetSize do
        local r = routes.routes[(i % #routes.routes) + 1]
        -- golden-ratio steps spread the traders of one route along it
        local s = routes:NewShip(1000 + i, r.a.id, r.b.id, (i * 0.618034) % 1)
        s.go = UI.Clone(proto, self.layers.Ships, "Trader" .. i)
        s.rect = s.go:GetComponent(typeof(RectTransform))
        s.speed = Define.SHIP_SPEED * (0.5 + (i % 7) / 10)
        s.wake = (i % 10) / 10
        self.ships[#self.ships + 1] = s
    end
    self.sendTimer = 0
end

function MapCtrl:BuildWakes()
    self.wakes = {}
    self.nextWake = 1
    local proto = self:Proto("Wake")
    for i = 1, WAKE_COUNT do
        local go = UI.Clone(proto, self.layers.Wakes, "Wake" .. i)
        go:SetActive(false)
        self.wakes[i] = { go = go, rect = go:GetComponent(typeof(RectTransform)), image = go:GetComponent(typeof(Image)), age = WAKE_LIFE }
    end
end

function MapCtrl:Wake(x, y)
    local w = self.wakes[self.nextWake]
    self.nextWake = (self.nextWake % WAKE_COUNT) + 1
    w.age = 0
    w.rect.anchoredPosition = Vector2.New(x * Define.MAP_SCALE, y * Define.MAP_SCALE)
    w.go:SetActive(true)
end

function MapCtrl:Update()
    if not self:IsOpen() then
        return
    end
    local dt = Time.deltaTime
    local routes = self.routes
    for _, s in ipairs(self.ships) do
        local x, y, h = routes:Advance(s, s.speed * dt)
        s.x, s.y = x, y
        s.rect.anchoredPosition = Vector2.New(x * Define.MAP_SCALE, y * Define.MAP_SCALE)
        s.rect.localEulerAngles = Vector3.New(0, 0, h)
        s.wake = s.wake + dt
        if s.wake > 0.3 then
            s.wake = 0
            self:Wake(x, y)
        end
    end
    for _, w in ipairs(self.wakes) do
        if w.age < WAKE_LIFE then
            w.age = w.age + dt
            if w.age >= WAKE_LIFE then
                w.go:SetActive(false)
            else
                local k = w.age / WAKE_LIFE
                w.image.color = Color.New(1, 1, 1, 0.7 * (1 - k))
                local sc = 1 + k * 1.5
                w.rect.localScale = Vector3.New(sc, sc, 1)
            end
        end
    end
    self.sendTimer = self.sendTimer + dt
    if self.sendTimer >= Define.POSITION_INTERVAL then
        self.sendTimer = 0
        local _, _, h = routes:Where(self.mine)
        Network.SendPosition(self.mine.id, self.mine.x, self.mine.y, h)
    end
    self:UpdateCamera(dt)
end

-- Other players' ships from the server's POSITIONS (the first entry is the own ship).
function MapCtrl:OnPositions(list)
    if not self:IsOpen() then
        return
    end
    local me = Game.player and Game.player.id
    for _, p in ipairs(list or {}) do
        if p.player_id ~= me then
            local o = self.others[p.player_id]
            if o == nil then
                o = UI.Clone(self:Proto("Ship"), self.layers.Ships, "Player" .. tostring(p.player_id))
                o:GetComponent(typeof(Image)).color = Color.New(1, 0.6, 0.6, 1)
                self.others[p.player_id] = o
            end
            pos(o, p.x, p.y)
            o.transform.localEulerAngles = Vector3.New(0, 0, p.heading)
        end
    end
end

function MapCtrl:ViewSize()
    local rt = self.gameObject:GetComponent(typeof(RectTransform))
    local size = rt.rect
    return size.width, size.height
end

-- The world moves so that the camera's map point sits in the middle of the view.
function MapCtrl:UpdateCamera(dt)
    local c = self.camera
    if c.followPause > 0 then
        c.followPause = c.followPause - dt
    elseif c.target ~= nil then
        local k = math.min(1, dt * 4)
        c.x = c.x + (c.target.x - c.x) * k
        c.y = c.y + (c.target.y - c.y) * k
        if math.abs(c.target.x - c.x) < 1 and math.abs(c.target.y - c.y) < 1 then
            c.target = nil
            c.followPause = 3
        end
    elseif self.mine.x then
        local k = math.min(1, dt * 3)
        c.x = c.x + (self.mine.x - c.x) * k
        c.y = c.y + (self.mine.y - c.y) * k
    end
    local w, h = self:ViewSize()
    local s = Define.MAP_SCALE
    local px = math.max(math.min(w / 2 - c.x * s, 0), w - Define.WORLD_W * s)
    local py = math.max(math.min(h / 2 - c.y * s, 0), h - Define.WORLD_H * s)
    self.worldRect.anchoredPosition = Vector2.New(px, py)
end

function MapCtrl:Focus(port)
    self.camera.target = { x = port.x, y = port.y }
    self.camera.followPause = 0
    self:Ring(port.x, port.y)
end

function MapCtrl:Ring(x, y)
    local ring = UI.Clone(self:Proto("Ring"), self.layers.Effects, "Ring")
    pos(ring, x, y)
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

function MapCtrl:CanvasScale()
    local w = self:ViewSize()
    return Screen.width / math.max(w, 1)
end

function MapCtrl:OnDown(p)
    self.drag = { x = p.x, y = p.y, moved = 0 }
end

function MapCtrl:OnDrag(p)
    local d = self.drag
    if d == nil then
        return
    end
    local k = self:CanvasScale() * Define.MAP_SCALE
    local dx, dy = (p.x - d.x) / k, (p.y - d.y) / k
    d.x, d.y = p.x, p.y
    d.moved = d.moved + math.abs(dx) + math.abs(dy)
    local c = self.camera
    c.x, c.y = c.x - dx, c.y - dy
    c.target = nil
    c.followPause = FOLLOW_PAUSE
end

function MapCtrl:OnUp(p)
    local d = self.drag
    self.drag = nil
    if d ~= nil and d.moved < 3 then
        -- a tap on the sea: a ring where it landed
        local k = self:CanvasScale()
        local wp = self.worldRect.anchoredPosition
        self:Ring((p.x / k - wp.x) / Define.MAP_SCALE, (p.y / k - wp.y) / Define.MAP_SCALE)
    end
end

return CtrlManager.Add(MapCtrl)
