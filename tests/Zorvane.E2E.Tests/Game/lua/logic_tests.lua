-- The game's logic modules, run by the Lua runner with the game's scripts as plain files:
--   logic_tests.lua GAME_PROTO
-- Each failed check prints "FAIL name: detail"; the run ends with "failed N" or "all passed".
local Routes = require "Logic/Routes"
local ShopState = require "Logic/ShopState"
local ChatState = require "Logic/ChatState"
local Login = require "Net/ServerLogin"
local pb = require "pb"

local failed = 0
local function check(name, ok, detail)
    if not ok then
        failed = failed + 1
        print("FAIL " .. name .. ": " .. tostring(detail))
    end
end
local function near(a, b) return math.abs(a - b) < 1e-6 end

-- Routes -----------------------------------------------------------------------------------------
local square = Routes.New({
    ports = { { id = 1, name = "A", x = 0, y = 0 }, { id = 2, name = "B", x = 100, y = 0 },
              { id = 3, name = "C", x = 100, y = 100 }, { id = 4, name = "D", x = 0, y = 100 } },
    routes = { { from_port = 1, to_port = 2 }, { from_port = 2, to_port = 3 }, { from_port = 3, to_port = 4 },
               { from_port = 4, to_port = 1 }, { from_port = 1, to_port = 9 }, { from_port = 2, to_port = 2 } },
})
check("routes naming a missing port or the same port twice are left out", #square.routes == 4, #square.routes)
for _, c in ipairs({ { 1, 2, true }, { 2, 1, true }, { 1, 3, false }, { 1, 9, false }, { 7, 1, false } }) do
    check("linked " .. c[1] .. "-" .. c[2], square:Linked(c[1], c[2]) == c[3], square:Linked(c[1], c[2]))
end
for _, c in ipairs({ { { x = 0, y = 0 }, { x = 1, y = 0 }, 0 }, { { x = 0, y = 0 }, { x = 0, y = 1 }, 90 },
                     { { x = 0, y = 0 }, { x = -1, y = 0 }, 180 }, { { x = 0, y = 0 }, { x = 0, y = -1 }, -90 } }) do
    check("heading " .. c[3], near(Routes.Heading(c[1], c[2]), c[3]), Routes.Heading(c[1], c[2]))
end
do
    local ship = square:NewShip(1, 1, 2, 0)
    local x, y, h = square:Advance(ship, 50)
    check("half way along the first route", near(x, 50) and near(y, 0) and near(h, 0), x .. "," .. y .. "," .. h)
    -- 50 to port 2, then 30 along the next route, which must not lead straight back to port 1
    x, y = square:Advance(ship, 80)
    check("turns at the port onto another route", ship.from == 2 and ship.to == 3 and near(x, 100) and near(y, 30),
        ship.from .. ">" .. ship.to .. " " .. x .. "," .. y)
    ship.plan = 2
    square:Advance(ship, 70)
    check("a planned port, even the one it came from, is taken", ship.from == 3 and ship.to == 2, ship.from .. ">" .. ship.to)
    ship.plan = 4
    square:Advance(ship, 100)
    check("a plan without a route is dropped", ship.from == 2 and ship.to == 1 and ship.plan == nil, ship.from .. ">" .. tostring(ship.to))
    local far = square:NewShip(2, 1, 2, 0)
    square:Advance(far, 100 * 4 * 3 + 25)
    check("a long step crosses several ports and stays on the map", far.t >= 0 and far.t <= 1 and square:Linked(far.from, far.to), far.t)
    check("a ship on an unlinked pair is refused", not pcall(square.NewShip, square, 3, 1, 3, 0), "accepted")
end
check("port near a point", (square:PortAt(98, 3, 10) or {}).id == 2, "none")
check("no port out of reach", square:PortAt(50, 50, 10) == nil, "found one")
for _, c in ipairs({ { "port:3", 3 }, { "port:9", nil }, { "port:x", nil }, { "xport:3", nil }, { nil, nil } }) do
    local p = square:PortFromLink(c[1])
    check("link " .. tostring(c[1]), (p and p.id) == c[2], p and p.id)
end
local default = Routes.New(Routes.DEFAULT)
check("every port of the default map has a route", (function()
    for _, p in ipairs(default.ports) do if #default.links[p.id] == 0 then return false end end
    return #default.ports == 30 and #default.routes == 50
end)(), "a port without routes")
check("the default map's islands are kept", #default.islands > 0 and default.islands[1].size > 0, #default.islands)

-- ShopState --------------------------------------------------------------------------------------
local shop = ShopState.New({ { id = "gold_small", name = "60 gold", price_cents = 99, gold = 60 } }, 100)
check("500 goods across the tabs", shop:Count() == 500, shop:Count())
for _, c in ipairs({ { 1, 1, 1, 1 }, { 2, 0, 1, 8 }, { 2, 99, shop:Pages(2), nil }, { 3, 2, 2, 8 } }) do
    local goods, page = shop:Page(c[1], c[2])
    check("page " .. c[1] .. "/" .. c[2] .. " clamps", page == c[3] and (c[4] == nil or #goods == c[4]), page .. " " .. #goods)
end
do
    local _, last = shop:Page(2, 99)
    local goods = shop:Page(2, last)
    check("the last page holds the rest", #goods == #shop.tabs[2] - (last - 1) * ShopState.PAGE_SIZE, #goods)
end
do
    -- the list rows of four: every good of a tab in exactly one row, in order, nothing past the end
    local rows, seen = shop:Rows(2, 4), {}
    check("rows of a tab", rows == math.ceil(#shop.tabs[2] / 4), rows)
    for r = 1, rows do
        for _, g in ipairs(shop:Row(2, r, 4)) do seen[#seen + 1] = g end
    end
    check("the rows hold the tab's goods once, in order", #seen == #shop.tabs[2] and seen[1] == shop.tabs[2][1]
        and seen[#seen] == shop.tabs[2][#shop.tabs[2]], #seen)
    check("the last row holds the rest", #shop:Row(2, rows, 4) == #shop.tabs[2] - (rows - 1) * 4, #shop:Row(2, rows, 4))
    check("no goods past the last row or before the first", #shop:Row(2, rows + 1, 4) == 0 and #shop:Row(2, 0, 4) == 0, "")
    check("the one-pack tab is one row", shop:Rows(1, 4) == 1 and #shop:Row(1, 1, 4) == 1, shop:Rows(1, 4))
end
check("an unknown order is not credited", shop:Confirmed("o0", true, 999) == false and shop.gold == 100, shop.gold)
shop:Ordered("o1", "gold_small")
check("a refused confirmation changes nothing", shop:Confirmed("o1", false, 999) == false and shop.gold == 100, shop.gold)
check("the first confirmation credits", shop:Confirmed("o1", true, 160) == true and shop.gold == 160, shop.gold)
check("a repeated confirmation credits once", shop:Confirmed("o1", true, 160) == false and shop.gold == 160, shop.gold)
local cheap, dear = { cost = 60 }, { cost = 1000 }
check("spending what there is", shop:Spend(cheap) and shop.gold == 100, shop.gold)
check("spending more than there is", not shop:Spend(dear) and shop.gold == 100, shop.gold)
check("a gold pack is not bought with gold", not shop:Spend(shop.tabs[1][1]) and shop.gold == 100, shop.gold)

-- ChatState --------------------------------------------------------------------------------------
local chat = ChatState.New(5)
local names = function(id) return ({ [2] = "Saltmere" })[id] end
local link = "<a href=port:2><color=#7FDBFF>[Saltmere]</color></a>"
for _, c in ipairs({
    { "meet at #2", "meet at " .. link, 2 },
    { "#9 is not a port", "#9 is not a port", nil },
    { "<b>bold</b> #2", "＜b＞bold＜/b＞ " .. link, 2 },
    { "plain", "plain", nil },
}) do
    local text, port = ChatState.Format({ name = "n<i>", from_id = 1, text = c[1] }, names)
    local expected = "<color=" .. ChatState.NameColour(1) .. ">n＜i＞</color>: " .. c[2]
    check("format " .. c[1], text == expected and port == c[3], text .. " " .. tostring(port))
end
for _, c in ipairs({ { nil, 0 }, { "WORLD", 0 }, { "LEAGUE", 1 }, { 1, 1 }, { 0, 0 } }) do
    check("channel " .. tostring(c[1]), ChatState.Channel(c[1]) == c[2], ChatState.Channel(c[1]))
end
check("an unknown channel is dropped", chat:Add({ channel = 7, text = "x" }) == nil, "added")
check("own lines are marked", chat:Add({ channel = "WORLD", from_id = 5, text = "me" }).mine == true, "not mine")
check("others' lines are not", chat:Add({ from_id = 6, text = "you" }).mine == false, "mine")
for i = 1, ChatState.MAX_LINES + 10 do chat:Add({ channel = 1, from_id = 6, text = "l" .. i }) end
local league = chat.lines[1]
check("a channel keeps its last lines", #league == ChatState.MAX_LINES and league[#league].text == "l" .. (ChatState.MAX_LINES + 10), #league)
check("the same colour for the same player", ChatState.NameColour(6) == ChatState.NameColour(6) and ChatState.NameColour(6) ~= ChatState.NameColour(7), "differs")

-- Messages and the handshake, against a server side made of the same primitives ------------------
local f = assert(io.open(arg[1], "rb"))
Login.LoadProto(f:read("*a"))
f:close()
do
    local body = Login.Body("SHIP_ROUTE", "ShipRoute", { ship_id = 3, from_port = 1, to_port = 2 })
    local read = ByteBuffer.New(body:ToBytes())
    local id, payload = Login.Split(read)
    local msg = Login.Decode("ShipRoute", payload)
    check("a body is the id and the message", id == 52 and msg.ship_id == 3 and msg.to_port == 2, id)
    local raw = body:ToBytes()
    check("the id is big-endian first", raw[0] == 0 and raw[1] == 52, raw[0] .. " " .. raw[1])
end
do
    local s = Login.New("captain", "pa55")
    local hello = Login.Decode("LoginHello", select(2, Login.Split(ByteBuffer.New(s:Hello():ToBytes()))))
    local b = Crypt.RandomKey()
    local challenge = Login.str(Crypt.RandomKey())
    local serverKey = Login.str(Crypt.DhExchange(b))
    local secret = Login.str(Crypt.DhSecret(hello.client_key, b))
    local answer = pb.encode("zorvane.LoginChallenge", { server_key = serverKey, challenge = challenge })
    local auth = Login.Decode("LoginAuth", select(2, Login.Split(ByteBuffer.New(s:Answer(answer):ToBytes()))))
    check("the auth MAC is the challenge's under the shared secret", auth.hmac == Login.str(Crypt.Hmac64(challenge, secret)), "MAC differs")
    local creds = pb.decode("zorvane.Credentials", Login.str(Crypt.DesDecode(secret, auth.credentials)))
    check("the credentials decrypt with the shared secret", creds.account == "captain" and creds.password == "pa55", creds.account)
    local sessionSecret = Login.str(Crypt.RandomKey())
    local result = pb.encode("zorvane.LoginResult", { code = 0, player_id = 42, session = 7, udp_port = 9,
        session_secret = Login.str(Crypt.DesEncode(secret, sessionSecret)) })
    local r = s:Finish(result)
    check("the result gives the session", r.code == 0 and s.player_id == 42 and s.session == 7 and s.session_secret == sessionSecret, r.code)
    local d1 = s:Position(1, 10, 20, 90):ToBytes()
    local d2 = s:Position(1, 10, 20, 90):ToBytes()
    local read = ByteBuffer.New(d1)
    check("a datagram starts with the session", read:ReadUint() == 7 and read:ReadShort() == 80, "header")
    local bytes = Login.str(d1)
    local signed, mac = string.sub(bytes, 1, #bytes - 8), string.sub(bytes, -8)
    check("a datagram's MAC covers what is before it", mac == Login.str(Crypt.Hmac64(sessionSecret, Crypt.HashKey(signed))), "MAC differs")
    check("each datagram carries a new sequence number", Login.str(d1) ~= Login.str(d2) and s.seq == 2, s.seq)
end

print(failed == 0 and "all passed" or ("failed " .. failed))
os.exit(failed == 0 and 0 or 1)
