-- The game's side of the TCP session and the UDP channel: the login handshake, message bodies
-- (id + protobuf through "pb") and the dispatch of server messages to the game's handlers.
-- The host calls Network.Start, Network.OnSocket(code, buffer) and Network.Unload.
local Login = require "Net/ServerLogin"

Network = { handlers = {}, session = nil, loggedIn = false, protoLoaded = false }

local mgr

function Network.Start()
    mgr = LuaHelper.GetNetManager()
end

-- Loads the message definitions the resource list brought under lua/Proto (once per state).
function Network.LoadProto()
    if Network.protoLoaded then
        return true
    end
    local path = Proto.PbPath .. "/game.proto"
    local f = io.open(path, "rb")
    if f == nil then
        print("Network: no message definitions at " .. path)
        return false
    end
    local text = f:read("*a")
    f:close()
    Login.LoadProto(text)
    Network.protoLoaded = true
    return true
end

-- True while the game server the host starts for itself does not answer yet (no address so far).
function Network.ServerStarting()
    return LuaHelper.IsGameServerStarting()
end

function Network.HasServer()
    return AppConst.SocketAddress ~= nil and AppConst.SocketAddress ~= "" and AppConst.SocketPort > 0
end

-- handler(message table) for a message id name ("PLAYER_INFO"), decoded as typeName.
function Network.On(idName, typeName, handler)
    Network.handlers[Login.Id(idName)] = { type = typeName, func = handler }
end

-- Starts the connection and the handshake; onLogin(result) gets the LOGIN_RESULT, onFail(text)
-- a failure before it.
function Network.Login(account, password, onLogin, onFail)
    mgr = mgr or LuaHelper.GetNetManager()
    if not Network.LoadProto() then
        onFail("no message definitions")
        return
    end
    Network.session = Login.New(account, password)
    Network.onLogin, Network.onFail = onLogin, onFail
    Network.loggedIn = false
    mgr:SendConnect()
end

function Network.Send(idName, typeName, fields)
    if not Network.loggedIn then
        return false
    end
    mgr:SendMessage(Login.Body(idName, typeName, fields))
    return true
end

function Network.SendPosition(shipId, x, y, heading)
    if Network.loggedIn and Network.session.udp_port and Network.session.udp_port > 0 then
        mgr:SendUdpMessage(Network.session:Position(shipId, x, y, heading))
    end
end

local function fail(text)
    local f = Network.onFail
    Network.onFail = nil
    if f then f(text) end
end

function Network.OnSocket(code, buffer)
    if code == Protocal.Connect then
        mgr:SendMessage(Network.session:Hello())
    elseif code == Protocal.Message then
        local id, payload = Login.Split(buffer)
        Network.OnMessage(id, payload)
    elseif code == Protocal.UdpMessage then
        local id, payload = Login.Split(buffer)
        Network.OnMessage(id, payload)
    elseif code == Protocal.Exception or code == Protocal.Disconnect or code == Protocal.MessageFailed then
        local was = Network.loggedIn
        Network.loggedIn = false
        if was then
            if Game.OnDisconnect then Game.OnDisconnect(code) end
        else
            fail("connection failed (" .. tostring(code) .. ")")
        end
    end
end

function Network.OnMessage(id, payload)
    local s = Network.session
    if id == Login.Id("LOGIN_CHALLENGE") then
        mgr:SendMessage(s:Answer(payload))
    elseif id == Login.Id("LOGIN_RESULT") then
        local r = s:Finish(payload)
        Network.loggedIn = r.code == 0
        if Network.loggedIn and s.udp_port and s.udp_port > 0 then
            mgr:UdpConnect(AppConst.SocketAddress, s.udp_port)
        end
        local f = Network.onLogin
        Network.onLogin, Network.onFail = nil, nil
        if f then f(r) end
    else
        local h = Network.handlers[id]
        if h ~= nil then
            h.func(Login.Decode(h.type, payload))
        end
    end
end

function Network.Close()
    Network.loggedIn = false
    if mgr then mgr:Close() end
end

function Network.Unload()
    Network.loggedIn = false
    Network.handlers = {}
end

Network.Proto = Login
