-- A whole session against the game server, run by the Lua runner:
--   login_session.lua PROTO_FILE TCP_PORT ACCOUNT PASSWORD SAY WAIT_FOR
-- logs in with the handshake, asks for the player, sends one UDP position and reads the reply,
-- says SAY on the world channel (if not "-"), and waits until a world line WAIT_FOR arrives
-- (if not "-"); a line said is done once the server echoes it. Every step is printed.
local Login = require "zorvane_login"
local protoFile, tcpPort, account, password, say, waitFor = arg[1], tonumber(arg[2]), arg[3], arg[4], arg[5], arg[6]

local f = assert(io.open(protoFile, "rb"))
Login.LoadProto(f:read("a"))
f:close()

local mgr = LuaHelper.GetNetManager()
local s = Login.New(account, password)
local finished, heard, said, sent = false, waitFor == "-", say == "-", false

local function done()
    if heard and said and not finished then
        finished = true
        mgr:Close()
    end
end

Network = Network or {}

function Network.OnSocket(code, buffer)
    if code == Protocal.Connect then
        mgr:SendMessage(s:Hello())
    elseif code == Protocal.Message then
        local id, payload = Login.Split(buffer)
        if id == Login.Id("LOGIN_CHALLENGE") then
            mgr:SendMessage(s:Answer(payload))
        elseif id == Login.Id("LOGIN_RESULT") then
            local r = s:Finish(payload)
            print("login", r.code, r.created and "created" or "existing")
            if r.code ~= 0 then finished = true return end
            mgr:SendMessage(Login.Body("PLAYER_GET", "Empty"))
        elseif id == Login.Id("PLAYER_INFO") then
            local p = Login.Decode("PlayerInfo", payload)
            print("player", p.name, p.gold, #p.ships)
            mgr:UdpConnect("127.0.0.1", s.udp_port)
            mgr:SendUdpMessage(s:Position(p.ships[1].id, 12.5, 7.25, 90))
        elseif id == Login.Id("CHAT_LINE") then
            local line = Login.Decode("ChatLine", payload)
            if line.text == waitFor then
                print("heard", line.from_name, line.text)
                heard = true
            elseif line.text == say then
                print("echo", line.text)
                said = true
            end
            done()
        elseif id == Login.Id("ERROR") then
            print("error", Login.Decode("Error", payload).message)
        end
    elseif code == Protocal.UdpMessage then
        local id, payload = Login.Split(buffer)
        local pos = Login.Decode("Positions", payload)
        print("positions", #pos.ships, pos.ships[1].player_id == s.player_id, pos.ships[1].x)
        -- Listening is ready once the login and the position are through.
        print("ready")
        io.stdout:flush()
        if not said and not sent then
            mgr:SendMessage(Login.Body("CHAT_SEND", "ChatSend", { channel = "WORLD", text = say }))
            sent = true
        end
        done()
    elseif code == Protocal.Exception or code == Protocal.Disconnect then
        print("closed")
        finished = true
    end
end

AppConst.SocketAddress = "127.0.0.1"
AppConst.SocketPort = tcpPort
mgr:SendConnect()

coroutine.start(function()
    while not finished do
        coroutine.step()
    end
end)
