-- Seeded fuzz of "pb" and "protoc" with hostile metatables: random values, targets, defaults
-- tables, hooks, options and mutated bytes and texts. Every call either works or fails as a Lua
-- error; the process never aborts. arg[1] is the seed, arg[2] the number of rounds.
local pb, protoc = require "pb", require "protoc"
local seed, rounds = tonumber(arg[1]) or 20261225, tonumber(arg[2]) or 400
math.randomseed(seed)
local random = math.random

local schema = [[
syntax = "proto2";
package fz;
enum E { A = 0; B = 1; C = -2; }
message Inner { optional int32 i = 1; optional string s = 2; repeated int64 r = 3 [packed = true]; optional E e = 4; }
message Outer {
  optional int32 a = 1; optional string s = 2; optional bytes b = 3; optional Inner inner = 4;
  repeated Inner list = 5; map<string, Inner> m = 6; optional E e = 7; repeated string names = 8;
  optional double d = 9; optional bool f = 10; optional Outer self = 11;
  oneof pick { int32 x = 12; string y = 13; }
  optional sint64 z = 14 [default = -3]; repeated float fl = 15; map<int32, string> im = 16;
}
]]
assert(protoc:load(schema, "fz.proto"))

local function raiser(name)
    return function() error("fuzz " .. name, 0) end
end
local metatables = {
    function() return { __index = raiser("index") } end,
    function() return { __newindex = raiser("newindex") } end,
    function() return { __index = raiser("index"), __newindex = raiser("newindex"), __len = raiser("len"), __pairs = raiser("pairs") } end,
    function() return { __index = function() return { i = 1 } end } end,
    function() return { __index = function(_, k) return k end, __newindex = function(t, k, v) rawset(t, k, v) end } end,
    function() return { __metatable = "locked", __newindex = raiser("read-only") } end,
    function() return { __index = setmetatable({}, { __index = raiser("deep") }) } end,
    function() return { __tostring = raiser("tostring"), __eq = raiser("eq"), __concat = raiser("concat") } end,
    function() return { __gc = raiser("gc"), __close = raiser("close"), __mode = "k" } end,
}
local function hostile()
    return setmetatable({}, metatables[random(#metatables)]())
end

local scalars = {
    function() return random(-1000, 1000) end,
    function() return random() * 1e6 end,
    function() return 0 / 0 end,
    function() return math.huge end,
    function() return string.rep("x", random(0, 20)) .. "\255\0" end,
    function() return random(2) == 1 end,
    function() return function() end end,
    function() return math.maxinteger end,
    function() return "B" end,
    function() return "-0x10" end,
}
local function scalar()
    return scalars[random(#scalars)]()
end

local fields = { "a", "s", "b", "inner", "list", "m", "e", "names", "d", "f", "self", "x", "y", "z", "fl", "im", "unknown", 1 }
local function value(depth)
    local t = random(3) == 1 and hostile() or {}
    for _ = 1, random(0, 6) do
        local k = fields[random(#fields)]
        local v
        local pick = random(6)
        if depth < 4 and pick == 1 then
            v = value(depth + 1)
        elseif depth < 4 and pick == 2 then
            v = { value(depth + 1), hostile(), scalar() }
        elseif pick == 3 then
            v = hostile()
        else
            v = scalar()
        end
        rawset(t, k, v)
    end
    return t
end

local good = pb.encode("fz.Outer", {
    a = 1, s = "s", b = "\0\255", inner = { i = 2, r = { 1, 2, 3 }, e = "B" },
    list = { { i = 3 }, { s = "t" } }, m = { k = { i = 4 } }, names = { "p", "q" }, d = 2.5, f = true,
    self = { a = 9, self = { a = 10 } }, y = "why", z = -5, fl = { 1.5 }, im = { [3] = "three" },
})
local function mutate(bytes)
    local n = #bytes
    local choice = random(4)
    if choice == 1 and n > 0 then
        local at = random(n)
        return bytes:sub(1, at - 1) .. string.char(random(0, 255)) .. bytes:sub(at + 1)
    elseif choice == 2 then
        return bytes:sub(1, random(0, n))
    elseif choice == 3 then
        return bytes .. string.char(random(0, 255), random(0, 255))
    end
    return bytes
end

local options = { "enum_as_name", "enum_as_value", "int64_as_number", "int64_as_string", "int64_as_hexstring",
    "auto_default_values", "no_default_values", "use_default_values", "use_default_metatable", "enable_hooks",
    "disable_hooks", "encode_default_values", "no_encode_default_values", "decode_default_array",
    "no_decode_default_array", "decode_default_message", "no_decode_default_message", "encode_order", "no_encode_order" }

local texts = { schema, "syntax = \"proto3\"; package fz3; message T { int32 a = 1; map<string, T> m = 2; }" }
local function text()
    local t = texts[random(#texts)]
    for _ = 1, random(0, 3) do
        local at = random(#t)
        local insert = ({ "{", "}", ";", "import \"x.proto\";", "[", "\"", "//", "<", "message ", "" })[random(10)]
        t = t:sub(1, at - 1) .. insert .. t:sub(at + random(0, 2))
    end
    return (t:gsub("package fz;", "package fzm;"))
end

local calls, failed = 0, 0
local function try(f, ...)
    calls = calls + 1
    if not pcall(f, ...) then
        failed = failed + 1
    end
end

for round = 1, rounds do
    try(pb.encode, "fz.Outer", value(0))
    try(pb.encode, "fz.Inner", hostile())
    try(pb.decode, "fz.Outer", mutate(good), random(2) == 1 and hostile() or value(0))
    try(pb.decode, "fz.Outer", good, hostile())
    if random(8) == 1 then
        try(pb.option, options[random(#options)])
    end
    if random(10) == 1 then
        try(pb.defaults, "fz.Inner", random(2) == 1 and hostile() or nil)
    end
    if random(10) == 1 then
        local hook = ({ raiser("hook"), function(t) return hostile() end, function(t) return t end })[random(3)]
        try(pb.hook, "fz.Inner", random(3) == 1 and nil or hook)
    end
    if random(6) == 1 then
        try(protoc.load, hostile(), text(), "h" .. round .. ".proto")
        local p = protoc.new()
        if random(2) == 1 then
            setmetatable(p, metatables[random(#metatables)]())
        end
        try(protoc.load, p, text(), "p" .. round .. ".proto")
        try(protoc.parse, protoc, text(), "q" .. round .. ".proto")
    end
    if round % 50 == 0 then
        -- two host errors in one protected call, then a collection: what a stale frame would not survive
        pcall(function()
            pcall(Util.md5file, "/no/such/file")
            pcall(Util.md5file, "/no/such/file/either")
        end)
        collectgarbage()
    end
end
pb.option("disable_hooks")
pb.option("use_default_values")
-- The module still works after the storm.
assert(pb.decode("fz.Outer", pb.encode("fz.Outer", { a = 42 })).a == 42)
assert(calls > rounds * 4 and failed > 0 and failed < calls, calls .. " calls, " .. failed .. " failed")
print("ok")
