-- The game's flow and its state: login, the player, the map, the shop, chat and leagues.
-- Server messages arrive through Network's handlers; panels listen with Game.Listen.
local Routes = require "Logic/Routes"
local ShopState = require "Logic/ShopState"
local ChatState = require "Logic/ChatState"
local cjson = require "cjson"

Game = {
    player = nil,      -- PlayerInfo as the server sent it (offline: made here)
    routes = nil,      -- Routes of the map
    shop = nil,        -- ShopState
    chat = nil,        -- ChatState
    leagues = {},      -- LeagueInfo by id, as far as seen
    offline = false,
    listeners = {},
    fleetSize = 24,    -- other traders sailing the map
}

function Game.Listen(event, func)
    local list = Game.listeners[event] or {}
    Game.listeners[event] = list
    list[#list + 1] = func
end

function Game.Unlisten(event, func)
    local list = Game.listeners[event] or {}
    for i = #list, 1, -1 do
        if list[i] == func then
            table.remove(list, i)
        end
    end
end

function Game.Notify(event, ...)
    for _, f in ipairs(Game.listeners[event] or {}) do
        local ok, err = pcall(f, ...)
        if not ok then
            print("Game: " .. event .. " listener failed: " .. tostring(err))
        end
    end
end

function Game.Toast(text)
    Game.lastToast = text
    print("Game: " .. text)
    Game.Notify("toast", text)
end

function Game.Start()
    Game.routes = Routes.New(Routes.DEFAULT)
    SoundManager.StartMusic()
    CtrlManager.Open("Login")
end

-- Called by the host after a scene finished loading.
function Game.AfterSceneLoad()
    print("Game: scene loaded")
end

function Game.PortName(id)
    local p = Game.routes and Game.routes:Port(id)
    return p and p.name or nil
end

local function registerHandlers()
    Network.On("PLAYER_INFO", "PlayerInfo", function(p)
        local first = Game.player == nil
        Game.player = p
        if Game.shop then Game.shop.gold = p.gold end
        if first then Game.EnterWorld() end
        Game.Notify("player", p)
    end)
    Network.On("MAP_INFO", "MapInfo", function(m)
        Game.routes = Routes.New(m)
        Game.Notify("map", Game.routes)
    end)
    Network.On("SHOP_INFO", "ShopInfo", function(s)
        Game.shop = ShopState.New(s.products, Game.player and Game.player.gold or 0)
        Game.Notify("shop", Game.shop)
    end)
    Network.On("SHOP_ORDER_REPLY", "ShopOrderReply", function(o)
        Game.shop:Ordered(o.order_id, o.product_id)
        Game.Pay(o)
    end)
    Network.On("SHOP_RESULT", "ShopResult", function(r)
        if Game.shop:Confirmed(r.order_id, r.credited, r.gold) then
            Game.player.gold = r.gold
            Game.Notify("player", Game.player)
            Game.Toast(Texts.BOUGHT .. Game.shop.orders[r.order_id].product)
            Network.Send("PLAYER_GET", "Empty") -- the VIP level follows the gold bought
        elseif not r.credited then
            Game.Toast(Texts.PAY_FAILED .. " " .. (r.message or ""))
        end
    end)
    Network.On("CHAT_LINE", "ChatLine", function(line)
        local entry = Game.chat:Add(line)
        if entry then Game.Notify("chat", ChatState.Channel(line.channel), entry) end
    end)
    Network.On("CHAT_HISTORY", "ChatHistory", function(h)
        for _, line in ipairs(h.lines or {}) do
            Game.chat:Add(line)
        end
        Game.Notify("chat", ChatState.Channel(h.channel), nil)
    end)
    Network.On("LEAGUE_INFO", "LeagueInfo", function(l)
        Game.leagues[l.id] = l
        Game.Notify("league", l)
    end)
    Network.On("LEAGUE_MEMBERS", "LeagueMembers", function(m)
        Game.members[m.league_id] = m.members or {}
        Game.Notify("members", m.league_id)
    end)
    Network.On("POSITIONS", "Positions", function(pos)
        Game.Notify("positions", pos.ships)
    end)
    Network.On("ERROR", "Error", function(e)
        Game.Toast("✕ " .. tostring(e.message))
    end)
end

-- Logs in with the game server when there is one, else starts the offline game. While the host's
-- own game server is still starting (it has no address yet) the login waits for it; a second
-- click meanwhile only replaces what the waiting login will send.
function Game.Login(account, password, status)
    StoredSettings.SetString("Zorvane_Account", account)
    if Network.ServerStarting() then
        status(Texts.CONNECTING)
        local waiting = Game.waitingLogin
        Game.waitingLogin = { account = account, password = password, status = status }
        if waiting == nil then
            coroutine.start(function()
                while Network.ServerStarting() do coroutine.step() end
                local w = Game.waitingLogin
                Game.waitingLogin = nil
                Game.Login(w.account, w.password, w.status)
            end)
        end
        return
    end
    if not Network.HasServer() then
        status(Texts.OFFLINE)
        Game.StartOffline(account)
        return
    end
    status(Texts.CONNECTING)
    Network.Login(account, password, function(r)
        if r.code ~= 0 then
            status(Texts.LOGIN_FAILED .. (r.message or tostring(r.code)))
            return
        end
        Game.offline = false
        Game.chat = ChatState.New(r.player_id)
        registerHandlers()
        Network.Send("MAP_GET", "Empty")
        Network.Send("SHOP_GET", "Empty")
        Network.Send("CHAT_HISTORY_GET", "ChatHistoryGet", { channel = 0 })
        Network.Send("PLAYER_GET", "Empty")
    end, function(text)
        status(Texts.LOGIN_FAILED .. text)
    end)
end

function Game.StartOffline(account)
    Game.offline = true
    Game.chat = ChatState.New(1)
    Game.shop = ShopState.New({
        { id = "gold_small", name = "60 gold", price_cents = 99, gold = 60 },
        { id = "gold_medium", name = "330 gold", price_cents = 499, gold = 330 },
        { id = "gold_large", name = "1280 gold", price_cents = 1999, gold = 1280 },
    }, Define.OFFLINE_GOLD)
    Game.player = { id = 1, name = account, gold = Define.OFFLINE_GOLD, vip = 0, league_id = 0,
        ships = { { id = 1, name = "Zorvane", from_port = 1, to_port = 2, x = 120, y = 340 } } }
    Game.EnterWorld()
end

function Game.EnterWorld()
    CtrlManager.Get("Login"):Close()
    CtrlManager.Open("Map", function()
        CtrlManager.Open("Hud")
    end)
end

function Game.OnDisconnect(code)
    Game.Toast("连接断开 Disconnected (" .. tostring(code) .. ")")
end

-- Chat: online through the server (the line comes back as CHAT_LINE), offline a harbour bot answers.
function Game.Say(channel, text)
    if text == nil or text == "" then
        return
    end
    if not Game.offline then
        Network.Send("CHAT_SEND", "ChatSend", { channel = channel, text = text })
        return
    end
    local me = Game.player
    local line = { channel = channel, from_id = me.id, from_name = me.name, text = text }
    Game.Notify("chat", channel, Game.chat:Add(line))
    coroutine.start(function()
        coroutine.wait(0.8)
        local reply = { channel = channel, from_id = 7, from_name = "港务官 Harbourmaster", text = "收到! Seen at #2, " .. me.name }
        Game.Notify("chat", channel, Game.chat:Add(reply))
    end)
end

-- The shop: a gold pack is ordered with the server and paid through the platform.
function Game.Buy(product)
    if product.cost ~= nil then
        if Game.shop:Spend(product) then
            Game.player.gold = Game.shop.gold
            Game.Notify("player", Game.player)
            Game.Toast(Texts.BOUGHT .. product.name)
        else
            Game.Toast("金币不足 Not enough gold")
        end
        return
    end
    if Game.offline then
        local order = { order_id = "local-" .. tostring(os.time()) .. "-" .. product.id, product_id = product.id, price_cents = product.price_cents }
        Game.shop:Ordered(order.order_id, product.id)
        Game.Pay(order)
        return
    end
    Network.Send("SHOP_ORDER", "ShopOrder", { product_id = product.id })
end

function Game.Pay(order)
    local p = Game.player
    local info = cjson.encode({
        order_id = order.order_id, product_id = order.product_id, product_name = order.product_id,
        product_desc = order.product_id, amount = order.price_cents, price = order.price_cents, count = 1,
        id = tostring(p.id), nickname = p.name, gold = tostring(p.gold), vip = tostring(p.vip or 0),
        level = "1", server_id = "1", server_name = "Zorvane", create_time = "0",
        league_name = Game.LeagueName(p.league_id) or "", extra = "",
    })
    PaymentManager.QuickPay(info, function(code, data)
        if code ~= 0 then
            Game.Toast(Texts.PAY_FAILED)
            return
        end
        local result = cjson.decode(data)
        if Game.offline then
            local gold = Game.shop.gold
            for _, p in ipairs(Game.shop.tabs[1]) do
                if p.id == order.product_id then gold = gold + p.gold end
            end
            Game.shop:Confirmed(order.order_id, true, gold)
            Game.player.gold = gold
            Game.Notify("player", Game.player)
            Game.Toast(Texts.BOUGHT .. order.order_id)
        else
            -- the server checks the platform's receipt itself; gold comes with its SHOP_RESULT
            Game.lastOrder = { order_id = order.order_id, receipt = result.receipt or "" }
            Network.Send("SHOP_CONFIRM", "ShopConfirm", { order_id = order.order_id, receipt = result.receipt or "" })
        end
    end)
end

-- Leagues: the tree as far as known, create, join and leave.
function Game.CreateLeague(name, parent)
    if Game.offline then
        local id = 100 + #Game.leagues + 1
        local l = { id = id, name = name, parent_id = parent or 0, children = {}, members = { { player_id = 1, name = Game.player.name, rank = 1 } } }
        Game.leagues[id] = l
        Game.player.league_id = id
        Game.Notify("league", l)
        Game.Notify("player", Game.player)
        return
    end
    Network.Send("LEAGUE_CREATE", "LeagueCreate", { name = name, parent_id = parent or 0 })
    Network.Send("PLAYER_GET", "Empty")
    if (parent or 0) ~= 0 then
        -- the parent's info again: its children and members have changed
        Network.Send("LEAGUE_GET", "LeagueGet", { league_id = parent })
    end
end

function Game.JoinLeague(id)
    if Game.offline then
        Game.player.league_id = id
        Game.Notify("player", Game.player)
        return
    end
    Network.Send("LEAGUE_JOIN", "LeagueJoin", { league_id = id })
    Network.Send("PLAYER_GET", "Empty")
end

function Game.LeaveLeague()
    if Game.offline then
        local l = Game.leagues[Game.player.league_id]
        for i = #(l and l.members or {}), 1, -1 do
            if l.members[i].player_id == Game.player.id then table.remove(l.members, i) end
        end
        Game.player.league_id = 0
        Game.Notify("player", Game.player)
        return
    end
    Network.Send("LEAGUE_LEAVE", "Empty")
end

-- A league's members with their VIP level, presence and avatar path, as the server last said
-- (Game.members[league_id]); "members" (league_id) is announced when a list arrives.
Game.members = {}

function Game.AskMembers(id)
    if Game.offline then
        local l = Game.leagues[id]
        local list = {}
        for _, m in ipairs(l and l.members or {}) do
            local me = m.player_id == Game.player.id
            list[#list + 1] = { player_id = m.player_id, name = m.name, rank = m.rank, vip = me and Game.player.vip or 0, online = me, avatar = "" }
        end
        Game.members[id] = list
        Game.Notify("members", id)
        return
    end
    Network.Send("LEAGUE_MEMBERS_GET", "LeagueMembersGet", { league_id = id })
end

-- Another player's avatar, or nil while it is not known. The first ask starts the download
-- through the avatar manager (which keeps the pictures in memory and on disk); "avatar"
-- (player_id, sprite) is announced when it arrives. A player is asked for once a session: one
-- without a picture stays without (the server's reply says so, and nothing is called back).
Game.avatars, Game.avatarAsked = {}, {}

function Game.Avatar(player_id)
    local sprite = Game.avatars[player_id]
    if sprite ~= nil and not IsNull(sprite) then
        return sprite
    end
    if Game.avatarAsked[player_id] or Game.offline or AppConst.AvatarServer == "" or type(player_id) ~= "number" or player_id <= 0 then
        return nil
    end
    Game.avatarAsked[player_id] = true
    local id = string.format("%d", player_id)
    LuaHelper.GetAvatarManager():TryDownloadAvatar("player_" .. id .. ".png", AppConst.AvatarServer .. "/avatar/address/" .. id, function(got)
        Game.avatars[player_id] = got
        Game.Notify("avatar", player_id, got)
    end, false)
    return nil
end

function Game.LeagueName(id)
    local l = Game.leagues[id]
    return l and l.name or (id and id ~= 0 and ("#" .. tostring(id)) or nil)
end
