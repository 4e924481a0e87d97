-- The map with a large fleet, offline, run by the Lua runner with the game's scripts as plain files:
-- after the same full collection before and after FRAMES frames, the script host holds the same
-- objects and Lua memory is back where it was (the fleet's per-frame positions, rotations and
-- wake colours are all garbage by then).
--   map_memory.lua SHIPS FRAMES
-- Prints "FAIL ..." lines, then "flat" or "failed N".
local ships, frames = tonumber(arg[1]) or 200, tonumber(arg[2]) or 300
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
        CtrlManager.Get("Login").password.text = "test"
        CtrlManager.Get("Login"):OnLogin()
        while not (CtrlManager.Get("Hud"):IsOpen() and CtrlManager.Get("Map").ships) do coroutine.step() end
        CtrlManager.Open("Chat")
        for i = 1, 5 do Game.Say(0, "line " .. i .. " at #" .. (i % 6 + 1)) end
        -- the harbourmaster's answers come within a second
        coroutine.wait(1.5)
        local objects0, kb0 = sample()
        for _ = 1, frames do coroutine.step() end
        local objects1, kb1 = sample()
        local failed = 0
        local function check(name, ok, detail)
            if not ok then
                failed = failed + 1
                print("FAIL " .. name .. ": " .. detail)
            end
        end
        check("ships on the map", #CtrlManager.Get("Map").ships == ships + 1, #CtrlManager.Get("Map").ships)
        check("held objects", objects1 == objects0, objects0 .. " -> " .. objects1)
        check("Lua memory after a collection", kb1 - kb0 < 64, string.format("%.0f KiB -> %.0f KiB", kb0, kb1))
        print(failed == 0 and "flat" or ("failed " .. failed))
        os.exit(failed == 0 and 0 or 1)
    end)
end
