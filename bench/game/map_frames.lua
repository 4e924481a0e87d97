-- The map with a large fleet, offline, run by the Lua runner: CPU time per frame of the whole
-- process (script, scene, UI layout; headless, nothing drawn) and the script host's object count
-- and Lua memory at the start and the end.
--   map_frames.lua SHIPS SECONDS
local ships, seconds = tonumber(arg[1]) or 200, tonumber(arg[2]) or 60
require "Main"

local function sample()
    collectgarbage("collect")
    return Util.GetLuaObjectCount(), collectgarbage("count")
end

Game.fleetSize = ships
local start = Game.Start
Game.Start = function()
    start()
    coroutine.start(function()
        while not CtrlManager.Get("Login"):IsOpen() do coroutine.step() end
        CtrlManager.Get("Login").password.text = "bench"
        CtrlManager.Get("Login"):OnLogin()
        while not (CtrlManager.Get("Hud"):IsOpen() and CtrlManager.Get("Map").ships) do coroutine.step() end
        CtrlManager.Open("Chat")
        for i = 1, 20 do Game.Say(0, "line " .. i .. " at #" .. (i % 6 + 1)) end
        coroutine.wait(2)
        local routes = #Game.routes.routes
        local objects0, kb0 = sample()
        local frames, cpu0, wall0 = 0, os.clock(), os.time()
        local worst = 0
        local last = os.clock()
        while frames < seconds * 60 do
            coroutine.step()
            local now = os.clock()
            worst = math.max(worst, now - last)
            last = now
            frames = frames + 1
        end
        local cpu = os.clock() - cpu0
        local objects1, kb1 = sample()
        print(string.format("ships %d (+1 own), routes %d, chat open, %d frames (%d s of game time)",
            #CtrlManager.Get("Map").ships - 1, routes, frames, seconds))
        print(string.format("CPU per frame: mean %.3f ms, worst %.3f ms", cpu * 1000 / frames, worst * 1000))
        print(string.format("script host objects: %d -> %d; Lua memory: %.0f KiB -> %.0f KiB", objects0, objects1, kb0, kb1))
        os.exit(0)
    end)
end
