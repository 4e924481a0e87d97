-- Loaded at the end of the entry script by bench/game/window.sh: logs in against the local servers
-- with a large fleet, opens the chat and samples the map minute by minute in the window: frames per
-- second (wall clock), the longest frame, CPU per frame, the script host's held objects and Lua memory
-- after a full collection. Lines start with "bench:" so the shell picks them out of the log.
-- With BENCH_STOP_AT_LOGIN set it only quits as soon as the login panel is open (start-up timing).
local ships = tonumber(BENCH_SHIPS) or 200
local minutes = tonumber(BENCH_MINUTES) or 10

local function say(fmt, ...)
    print("bench: " .. string.format(fmt, ...))
end

local function sample()
    collectgarbage("collect")
    return Util.GetLuaObjectCount(), collectgarbage("count")
end

local function now()
    return Time.realtimeSinceStartup
end

Game.fleetSize = ships
local start = Game.Start
Game.Start = function()
    start()
    coroutine.start(function()
        while not CtrlManager.Get("Login"):IsOpen() do coroutine.step() end
        say("login panel at %.3f s", now())
        if BENCH_STOP_AT_LOGIN then
            Application.Quit()
            return
        end
        local login = CtrlManager.Get("Login")
        if login.account.text == "" then login.account.text = "bench" end
        login.password.text = "bench"
        login:OnLogin()
        while not (CtrlManager.Get("Hud"):IsOpen() and CtrlManager.Get("Map").ships) do coroutine.step() end
        say("on the map at %.3f s, game server %s", now(), Network.HasServer() and "local" or "none (offline)")
        CtrlManager.Open("Chat")
        for i = 1, 20 do Game.Say(0, "line " .. i .. " at #" .. (i % 6 + 1)) end
        coroutine.wait(2)
        say("ships %d (+1 own), routes %d, chat open", #CtrlManager.Get("Map").ships - 1, #Game.routes.routes)
        local objects, kb = sample()
        say("minute 0: objects %d, Lua memory %.0f KiB", objects, kb)
        for minute = 1, minutes do
            local frames, worst = 0, 0
            local wall0, cpu0 = now(), os.clock()
            local last = wall0
            while frames < 3600 do
                coroutine.step()
                local t = now()
                if t - last > worst then worst = t - last end
                last = t
                frames = frames + 1
            end
            local wall, cpu = now() - wall0, os.clock() - cpu0
            objects, kb = sample()
            say("minute %d: %.2f fps, longest frame %.1f ms, CPU %.2f ms/frame (all threads), objects %d, Lua memory %.0f KiB",
                minute, frames / wall, worst * 1000, cpu * 1000 / frames, objects, kb)
        end
        say("done")
        Application.Quit()
    end)
end
