-- A second player running the game's own scripts (Main, Game, Network and the login handshake)
-- in the Lua runner against a game server, the way a player's game would:
--   second_captain.lua TCP_PORT ACCOUNT PASSWORD WAIT_FOR ANSWER
-- logs in through the login panel, prints "ready" once in the world, waits for a world line
-- WAIT_FOR from another player ("heard NAME"), answers ANSWER, and ends ("answered") once the
-- server has passed the answer back. Exits 1 with "failed: ..." when a step does not come.
local port, account, password, waitFor, answer = tonumber(arg[1]), arg[2], arg[3], arg[4], arg[5]
require "Main"
local ChatState = require "Logic/ChatState"

AppConst.SocketAddress = "127.0.0.1"
AppConst.SocketPort = port

local function say(...)
    print(...)
    io.stdout:flush()
end

local function await(what, seconds, done)
    local t = 0
    while not done() do
        if t > seconds then
            say("failed: " .. what .. "; last note: " .. tostring(Game.lastToast))
            os.exit(1)
        end
        t = t + Time.deltaTime
        coroutine.step()
    end
end

local start = Game.Start
Game.Start = function()
    start()
    coroutine.start(function()
        local login = CtrlManager.Get("Login")
        await("the login panel", 30, function() return login:IsOpen() end)
        login.account.text, login.password.text = account, password
        login:OnLogin()
        await("the login", 30, function() return Game.player ~= nil and not Game.offline and Network.loggedIn end)
        local heard, answered
        Game.Listen("chat", function(channel, entry)
            if entry == nil or channel ~= ChatState.WORLD then return end
            if not entry.mine and entry.text == waitFor and not heard then
                heard = entry.name
                say("heard " .. heard)
                Game.Say(ChatState.WORLD, answer)
            elseif entry.mine and entry.text == answer then
                answered = true
            end
        end)
        say("ready " .. string.format("%d", Game.player.id))
        await("the line " .. waitFor, 60, function() return heard ~= nil end)
        await("the answer's echo", 15, function() return answered end)
        say("answered")
        Network.Close()
        os.exit(0)
    end)
end
