-- The metatable of deferred host errors: a host C function that fails leaves a to-be-closed
-- holder of its message in its own frame and returns; Lua closes the holder as the function
-- returns, and this __close raises the message from Lua, after the managed frame is gone.
-- `error` is captured now, so scripts replacing the global do not change how errors are raised.
local error = error
return {
    __close = function(holder)
        error(holder[1], 0)
    end,
}
