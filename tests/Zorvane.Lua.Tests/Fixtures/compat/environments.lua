-- setfenv/getfenv and module() through the _ENV upvalue
local function readsGlobal()
    return answer
end
answer = "global"
local env = { answer = "sandboxed" }
setfenv(readsGlobal, env)
assert(readsGlobal() == "sandboxed")
assert(getfenv(readsGlobal) == env)
assert(getfenv(0) == _G)
assert(answer == "global")

local chunk = loadstring("module('mymod', package.seeall) function hello() return 'hi ' .. type(print) end")
chunk()
assert(mymod.hello() == "hi function")
assert(package.loaded.mymod == mymod and mymod._NAME == "mymod")
assert(hello == nil)

assert(coroutine.running() == nil)
local co = coroutine.create(function() return coroutine.running() end)
local _, inside = coroutine.resume(co)
assert(inside == co)
return true
