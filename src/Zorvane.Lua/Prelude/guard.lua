-- Guards for host C functions: a host function never raises by itself (that would unwind
-- through managed frames); it returns (message, marker) and its guard raises the message.
-- Receives the marker; returns the guard makers for functions with no result, one result
-- and any number of results.
local E = ...
local error = error

local function guard0(f)
    return function(...)
        local r, e = f(...)
        if e == E then
            error(r, 0)
        end
    end
end

local function guard1(f)
    return function(...)
        local r, e = f(...)
        if e == E then
            error(r, 0)
        end
        return r
    end
end

local function check(...)
    local r, e = ...
    if e == E then
        error(r, 0)
    end
    return ...
end

local function guardn(f)
    return function(...)
        return check(f(...))
    end
end

return guard0, guard1, guardn
