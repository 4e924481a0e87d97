-- A Lua table given for a params array becomes the arguments; {} is no argument.
local lm = GameObject.Find("GameManager"):GetComponent(typeof(LuaManager))

function Count(...)
    return select("#", ...), ...
end
local r = lm:CallFunction("Count", { 10, 20 })
assert(r.Length == 3 and r[0] == 2 and r[1] == 10 and r[2] == 20, "CallFunction with {10, 20}")
r = lm:CallFunction("Count", {})
assert(r.Length == 1 and r[0] == 0, "CallFunction with {}")
r = lm:CallFunction("Count", "a", "b")
assert(r[0] == 2 and r[1] == "a", "separate arguments still work")
-- A table inside the argument table stays one argument.
r = lm:CallFunction("Count", { { 1, 2 } })
assert(r[0] == 1 and type(r[1]) == "table" and r[1][2] == 2, "nested table")

Game = { seen = -1 }
function Game.AfterSceneLoad(...)
    Game.seen = select("#", ...)
    return ...
end
Util.CallMethod("Game", "AfterSceneLoad", {})
assert(Game.seen == 0, "CallMethod with {} passes nothing")
r = Util.CallMethod("Game", "AfterSceneLoad", { "x", 3 })
assert(Game.seen == 2 and r[0] == "x" and r[1] == 3, "CallMethod with a table")
print("ok")
