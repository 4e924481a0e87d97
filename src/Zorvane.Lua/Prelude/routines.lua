-- Script routines: coroutine.start/wait/step/www/stop, stepped once per frame by the host with
-- the frame's time and number. Receives the host helper table; returns the per-frame step.
local helpers = ...
local create, resume, yield, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.status
local running = helpers.running
local traceback, pcall = debug.traceback, pcall

local WAIT, STEP, WWW = 1, 2, 3
local waiting = {}
local stopped = setmetatable({}, { __mode = "k" })
local now, frame = 0, 0

-- The host's clock at the moment of the call, so a wait made before this frame's step still
-- counts from this frame.
local function sync()
    now, frame = helpers.clock(now, frame)
end

local function step(co, ...)
    if stopped[co] then
        return
    end
    local ok, err = resume(co, ...)
    if not ok then
        helpers.report(traceback(co, tostring(err)))
    end
end

local function current(level)
    local co, main = running()
    if main then
        error("this routine call must be made inside coroutine.start", level + 1)
    end
    return co
end

function coroutine.start(f, ...)
    local co = create(f)
    step(co, ...)
    return co
end

function coroutine.wait(seconds, co, ...)
    co = co or current(2)
    sync()
    waiting[#waiting + 1] = { co, WAIT, now + (seconds or 0) }
    return yield(...)
end

function coroutine.step(frames, co, ...)
    co = co or current(2)
    sync()
    waiting[#waiting + 1] = { co, STEP, frame + (frames or 1) }
    return yield(...)
end

function coroutine.www(request, co)
    co = co or current(2)
    waiting[#waiting + 1] = { co, WWW, request }
    return yield()
end

function coroutine.stop(co)
    if co ~= nil then
        stopped[co] = true
    end
end

local function due(kind, value)
    if kind == WAIT then
        -- frame times arrive as single-precision seconds
        return now >= value - 1e-6
    elseif kind == STEP then
        return frame >= value
    end
    local ok, done = pcall(helpers.isdone, value)
    if not ok then
        helpers.report("coroutine.www: " .. tostring(done))
        return nil
    end
    return done
end

return function(time, frameCount)
    now, frame = time, frameCount
    local n = #waiting
    if n == 0 then
        return
    end
    -- Only what was waiting when the frame began is looked at; waits made by the routines
    -- resumed below go into the new list and count from the next frame.
    local keep, ready = {}, {}
    for i = 1, n do
        local w = waiting[i]
        local co = w[1]
        if not stopped[co] and status(co) == "suspended" then
            local d = due(w[2], w[3])
            if d then
                ready[#ready + 1] = co
            elseif d == false then
                keep[#keep + 1] = w
            end
        end
    end
    waiting = keep
    for i = 1, #ready do
        step(ready[i])
    end
end
