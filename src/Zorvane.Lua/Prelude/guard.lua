-- Guards for host C functions: a host function never raises by itself (that would unwind
-- through managed frames); it returns (message, marker) and its guard raises the message.
-- Receives the marker; returns guard(f, shape, arity): shape 0 = no result, 1 = one result,
-- 2 = any number; arity >= 0 makes a guard with exactly that many parameters (no vararg
-- frame, so it is cheaper; extra arguments are dropped as for any Lua function).
local E = ...
local error, load, concat = error, load, table.concat

local function check(...)
    local r, e = ...
    if e == E then
        error(r, 0)
    end
    return ...
end

local makers = {}

local function maker(shape, arity)
    local key = shape * 100 + arity
    local m = makers[key]
    if m then
        return m
    end
    local params = "..."
    if arity >= 0 then
        local names = {}
        for i = 1, arity do
            names[i] = "a" .. i
        end
        params = concat(names, ", ")
    end
    local body
    if shape == 2 then
        body = "return check(f(" .. params .. "))"
    else
        -- a function of at most one result gives a second value only with the marker
        body = "local r, e = f(" .. params .. ") if e then error(r, 0) end" .. (shape == 1 and " return r" or "")
    end
    local src = "local f, E, error, check = ... return function(" .. params .. ") " .. body .. " end"
    local chunk = assert(load(src, "=[host]"))
    m = function(f)
        return chunk(f, E, error, check)
    end
    makers[key] = m
    return m
end

return function(f, shape, arity)
    return maker(shape, arity)(f)
end
