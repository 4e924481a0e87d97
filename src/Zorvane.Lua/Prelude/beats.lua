-- The frame events UpdateBeat, LateUpdateBeat and FixedUpdateBeat. A handler is a function and
-- an optional self: ev:Add(func, self) calls func(self) every time the event fires. Handlers
-- removed while the event fires are skipped at once and dropped afterwards; handlers added
-- while it fires run from the next time on. Returns the three fire functions.
local helpers = ...
local xpcall, traceback, tostring, remove = xpcall, debug.traceback, tostring, table.remove

local Event = {}
Event.__index = Event

local function new(name)
    return setmetatable({ name = name, list = {}, firing = false, dirty = false }, Event)
end

function Event:Add(func, obj)
    if type(func) ~= "function" then
        error(self.name .. ":Add needs a function", 2)
    end
    local list = self.list
    list[#list + 1] = { func, obj }
end

function Event:Remove(func, obj)
    local list = self.list
    for i = 1, #list do
        local h = list[i]
        if h[1] == func and h[2] == obj and not h.removed then
            if self.firing then
                h.removed = true
                self.dirty = true
            else
                remove(list, i)
            end
            return true
        end
    end
    return false
end

function Event:Count()
    local n = 0
    for _, h in ipairs(self.list) do
        if not h.removed then
            n = n + 1
        end
    end
    return n
end

function Event:Clear()
    for _, h in ipairs(self.list) do
        h.removed = true
    end
    self.list = {}
    self.dirty = false
end

local function fire(ev)
    local list = ev.list
    local n = #list
    ev.firing = true
    for i = 1, n do
        local h = list[i]
        if not h.removed then
            local ok, err
            if h[2] == nil then
                ok, err = xpcall(h[1], traceback)
            else
                ok, err = xpcall(h[1], traceback, h[2])
            end
            if not ok then
                helpers.report(ev.name .. ": " .. tostring(err))
            end
        end
    end
    ev.firing = false
    if ev.dirty and ev.list == list then
        local kept = {}
        for i = 1, #list do
            local h = list[i]
            if not h.removed then
                kept[#kept + 1] = h
            end
        end
        ev.list = kept
        ev.dirty = false
    end
end

UpdateBeat = new("UpdateBeat")
LateUpdateBeat = new("LateUpdateBeat")
FixedUpdateBeat = new("FixedUpdateBeat")

local update, late, fixed = UpdateBeat, LateUpdateBeat, FixedUpdateBeat
return function()
    fire(update)
end, function()
    fire(late)
end, function()
    fire(fixed)
end
