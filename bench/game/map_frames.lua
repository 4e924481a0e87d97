-- The map with a large fleet, offline, run by the Lua runner: CPU time per frame of the whole
-- process and of the main thread (script, scene, UI layout; headless, nothing drawn), and every
-- EVERY seconds of game time the script host's held objects, Lua memory before and after full
-- collections, the managed heap and the working set (BenchProbe).
--   map_frames.lua SHIPS SECONDS [EVERY]
local ships, seconds = tonumber(arg[1]) or 200, tonumber(arg[2]) or 60
local every = tonumber(arg[3]) or math.min(60, seconds)
require "Main"
local Probe = require "BenchProbe"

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
        print(string.format("ships %d (+1 own), routes %d, chat open", #CtrlManager.Get("Map").ships - 1, #Game.routes.routes))
        print(string.format("at 0 s: %s", Probe.MemoryLine()))
        local frames, cpuTotal, mainTotal, worst = 0, 0, 0, 0
        while frames < seconds * 60 do
            local n = 0
            local cpu0, main0 = os.clock(), Probe.ThreadCpu() or 0
            local last = cpu0
            while n < every * 60 and frames < seconds * 60 do
                coroutine.step()
                local now = os.clock()
                worst = math.max(worst, now - last)
                last = now
                n, frames = n + 1, frames + 1
            end
            local cpu, main = os.clock() - cpu0, (Probe.ThreadCpu() or 0) - main0
            cpuTotal, mainTotal = cpuTotal + cpu, mainTotal + main
            print(string.format("at %d s: CPU %.3f ms/frame (all threads), main thread %.3f ms/frame, %s",
                frames // 60, cpu * 1000 / n, main * 1000 / n, Probe.MemoryLine()))
        end
        print(string.format("%d frames (%d s of game time)", frames, seconds))
        print(string.format("CPU per frame: mean %.3f ms (all threads), main thread %.3f ms; worst frame %.3f ms (all threads)",
            cpuTotal * 1000 / frames, mainTotal * 1000 / frames, worst * 1000))
        os.exit(0)
    end)
end
