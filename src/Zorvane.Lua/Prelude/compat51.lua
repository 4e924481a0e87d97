-- Lua 5.1 names and behaviours on top of Lua 5.4. What cannot be emulated is listed in the
-- runtime's README. Receives the host helper table; returns the dotted-name resolver.
local helpers = ...

unpack = unpack or table.unpack

-- Text chunks only: loaded bytecode is not checked by the VM, and a mutated chunk crashes it.
do
    local rawload, select = load, select
    load = function(chunk, chunkname, mode, ...)
        -- an explicit nil environment is not the same as none
        if select("#", ...) > 0 then
            return rawload(chunk, chunkname, "t", ...)
        end
        return rawload(chunk, chunkname, "t")
    end
    local load = load
    loadstring = function(s, chunkname)
        return load(s, chunkname or s)
    end
    -- Native libraries never load from disk (require's C searchers are gone too).
    package.loadlib = function()
        return nil, "dynamic libraries not enabled; check your Lua installation", "absent"
    end
end
gcinfo = function()
    return math.floor(collectgarbage("count"))
end

table.getn = table.getn or function(t)
    return #t
end
table.maxn = table.maxn or function(t)
    local n = 0
    for k in pairs(t) do
        if type(k) == "number" and k > n then
            n = k
        end
    end
    return n
end
table.foreach = table.foreach or function(t, f)
    for k, v in pairs(t) do
        local r = f(k, v)
        if r ~= nil then
            return r
        end
    end
end
table.foreachi = table.foreachi or function(t, f)
    for i = 1, #t do
        local r = f(i, t[i])
        if r ~= nil then
            return r
        end
    end
end

math.pow = math.pow or function(x, y)
    return x ^ y
end
math.mod = math.mod or math.fmod
math.log10 = math.log10 or function(x)
    return math.log(x, 10)
end
math.ldexp = math.ldexp or function(m, e)
    return m * 2.0 ^ e
end
math.frexp = math.frexp or function(x)
    if x == 0 or x ~= x or x == math.huge or x == -math.huge then
        return x, 0
    end
    local e = math.floor(math.log(math.abs(x), 2)) + 1
    local m = x / 2.0 ^ e
    -- log rounding can be off by one at exact powers of two
    if math.abs(m) >= 1 then
        m, e = m / 2, e + 1
    elseif math.abs(m) < 0.5 then
        m, e = m * 2, e - 1
    end
    return m, e
end
math.cosh = math.cosh or function(x)
    return (math.exp(x) + math.exp(-x)) / 2
end
math.sinh = math.sinh or function(x)
    return (math.exp(x) - math.exp(-x)) / 2
end
math.tanh = math.tanh or function(x)
    if x > 20 then
        return 1.0
    elseif x < -20 then
        return -1.0
    end
    local a, b = math.exp(x), math.exp(-x)
    return (a - b) / (a + b)
end
-- 5.1 truncated float arguments; 5.4 rejects 2.5 ("number has no integer representation").
do
    local random, floor = math.random, math.floor
    math.random = function(m, n)
        if m == nil then
            return random()
        elseif n == nil then
            return random(floor(m))
        end
        return random(floor(m), floor(n))
    end
end

string.gfind = string.gfind or string.gmatch

-- ipairs over a host list or array walks its elements with the 0-based index it is read with
-- (pairs does the same through the objects' __pairs); tables keep the plain ipairs.
do
    local rawipairs, hostpairs, type = ipairs, helpers.hostpairs, type
    ipairs = function(t)
        if type(t) == "userdata" then
            local f, s, c = hostpairs(t)
            if f then
                return f, s, c
            end
        end
        return rawipairs(t)
    end
end

-- 5.1 printed integral floats without ".0" (tostring(10/2) == "5").
do
    local rawtostring, mathtype, format = tostring, math.type, string.format
    tostring = function(v)
        if mathtype(v) == "float" then
            return format("%.14g", v)
        end
        return rawtostring(v)
    end
end

print = function(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do
        parts[i] = tostring((select(i, ...)))
    end
    helpers.print(table.concat(parts, "\t"))
end

-- 5.1 answered nil on the main thread.
do
    local running = coroutine.running
    helpers.running = running
    coroutine.running = function()
        local co, main = running()
        if main then
            return nil
        end
        return co
    end
end

-- Function environments live in the _ENV upvalue in 5.4; a function that touches no global
-- has none, and then setfenv has nothing to change.
local function envindex(f)
    local i = 1
    while true do
        local name = debug.getupvalue(f, i)
        if name == "_ENV" then
            return i
        elseif name == nil then
            return nil
        end
        i = i + 1
    end
end

local function tofunction(f, level)
    if type(f) == "number" then
        if f == 0 then
            return nil
        end
        local info = debug.getinfo(f + level, "f")
        if info == nil then
            error("bad argument #1 (invalid level)", level + 1)
        end
        return info.func
    end
    return f
end

function getfenv(f)
    f = tofunction(f or 1, 2)
    if type(f) ~= "function" then
        return _G
    end
    local i = envindex(f)
    if i then
        local _, env = debug.getupvalue(f, i)
        return env
    end
    return _G
end

function setfenv(f, t)
    local fn = tofunction(f, 2)
    if fn == nil then
        error("setfenv cannot change the global environment of the state", 2)
    end
    local i = envindex(fn)
    if i then
        -- join to a fresh upvalue so sibling closures keep their own environment
        debug.upvaluejoin(fn, i, function()
            return t
        end, 1)
    end
    return fn
end

function module(name, ...)
    local m = package.loaded[name]
    if type(m) ~= "table" then
        m = _G
        for part in string.gmatch(name, "[^%.]+") do
            local sub = rawget(m, part)
            if type(sub) ~= "table" then
                sub = {}
                rawset(m, part, sub)
            end
            m = sub
        end
        package.loaded[name] = m
    end
    if m._NAME == nil then
        m._M = m
        m._NAME = name
        m._PACKAGE = string.match(name, "^(.*)%.[^%.]*$") or ""
    end
    for i = 1, select("#", ...) do
        (select(i, ...))(m)
    end
    local caller = debug.getinfo(2, "f").func
    setfenv(caller, m)
    return m
end

package.seeall = package.seeall or function(m)
    setmetatable(m, { __index = _G })
end
package.loaders = package.searchers

-- require and dofile read through the host's file loader; native C modules are not loaded from disk.
do
    local searchers = package.searchers
    for i = #searchers, 2, -1 do
        searchers[i] = nil
    end
    searchers[2] = helpers.searcher
end

function loadfile(name)
    return helpers.loadfile(name)
end

function dofile(name)
    local f, err = helpers.loadfile(name)
    if not f then
        error(err, 2)
    end
    return f()
end

return function(name)
    local v = _G
    for part in string.gmatch(name, "[^%.]+") do
        local t = type(v)
        if t ~= "table" and t ~= "userdata" then
            return nil
        end
        v = v[part]
        if v == nil then
            return nil
        end
    end
    return v
end
