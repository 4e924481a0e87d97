-- Counters the game benches read once in a while (not every frame): the main thread's own CPU
-- time, the process's working set, and the script host's memory with its held objects. Copied
-- beside the game's scripts as "BenchProbe".
local Probe = {}

local function readFile(path)
    local f = io.open(path, "r")
    if f == nil then
        return nil
    end
    local text = f:read("*a")
    f:close()
    return text
end

-- Seconds of CPU the calling thread has used (scripts run on the main thread, so it is the main
-- thread's). The scheduler's nanosecond count when the kernel gives it, else utime+stime in
-- clock ticks (assumed 100 a second); nil when neither can be read.
function Probe.ThreadCpu()
    local text = readFile("/proc/thread-self/schedstat")
    local ns = text and tonumber(text:match("^(%d+)"))
    if ns ~= nil then
        return ns / 1e9
    end
    text = readFile("/proc/thread-self/stat")
    if text == nil then
        return nil
    end
    -- the fields after the command name, which is in parentheses and may hold spaces
    local rest = text:match("%)%s+(.*)$")
    local fields = {}
    for v in rest:gmatch("%S+") do
        fields[#fields + 1] = v
    end
    -- utime and stime are fields 14 and 15 of the line, 12 and 13 after the name
    return (tonumber(fields[12]) + tonumber(fields[13])) / 100
end

-- The process's working set in KiB (VmRSS) and its anonymous part (RssAnon: heaps, not mapped
-- files), or nil.
function Probe.WorkingSet()
    local text = readFile("/proc/self/status")
    if text == nil then
        return nil
    end
    return tonumber(text:match("VmRSS:%s*(%d+)")), tonumber(text:match("RssAnon:%s*(%d+)"))
end

-- Lua KiB as it is, after one full collection and after a second one (what a first collection
-- leaves includes finalized userdata, freed only by the next); then the held objects, and the
-- managed heap in bytes after a full managed collection.
function Probe.Memory()
    local before = collectgarbage("count")
    collectgarbage("collect")
    local once = collectgarbage("count")
    collectgarbage("collect")
    local twice = collectgarbage("count")
    local held = Util.GetLuaObjectCount()
    Util.ClearMemory()
    return { before = before, once = once, twice = twice, held = held, managed = Util.GetManagedMemory() }
end

-- Probe.Memory() and the working set as one line of the benches' output.
function Probe.MemoryLine()
    local m = Probe.Memory()
    local rss, anon = Probe.WorkingSet()
    return string.format("objects %d, Lua memory %.0f KiB (after one collect %.0f KiB, after two %.0f KiB), managed heap %.1f MB, working set %.0f MB (anonymous %.0f MB)",
        m.held, m.before, m.once, m.twice, m.managed / 1048576, (rss or 0) / 1024, (anon or 0) / 1024)
end

return Probe
