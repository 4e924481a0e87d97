-- Loaded at the end of the entry script by bench/game/window.sh: logs in against the local servers
-- with a large fleet, opens the chat and samples the map minute by minute in the window: frames per
-- second (wall clock), the longest frame, CPU per frame of the whole process and of the main thread,
-- the script host's held objects, Lua memory before and after full collections, the managed heap and
-- the working set (BenchProbe). Lines start with "bench:" so the shell picks them out of the log.
-- With BENCH_STOP_AT_LOGIN set it only quits as soon as the login panel is open (start-up timing).
local Probe -- loaded after the login panel, so the start-up timing does not include it
local ships = tonumber(BENCH_SHIPS) or 200
local minutes = tonumber(BENCH_MINUTES) or 10

local function say(fmt, ...)
    print("bench: " .. string.format(fmt, ...))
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
        Probe = require "BenchProbe"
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
        say("minute 0: %s", Probe.MemoryLine())
        for minute = 1, minutes do
            local frames, worst = 0, 0
            local wall0, cpu0, main0 = now(), os.clock(), Probe.ThreadCpu()
            local last = wall0
            while frames < 3600 do
                coroutine.step()
                local t = now()
                if t - last > worst then worst = t - last end
                last = t
                frames = frames + 1
            end
            local wall, cpu, main1 = now() - wall0, os.clock() - cpu0, Probe.ThreadCpu()
            local mainText = main0 and main1 and string.format("%.2f", (main1 - main0) * 1000 / frames) or "?"
            say("minute %d: %.2f fps, longest frame %.1f ms, CPU %.2f ms/frame (all threads), main thread %s ms/frame, %s",
                minute, frames / wall, worst * 1000, cpu * 1000 / frames, mainText, Probe.MemoryLine())
        end
        say("done")
        Application.Quit()
    end)
end
