-- "pb" and "protoc" against tables whose metamethods raise: each call fails as a Lua error and
-- the process lives on (a second host error inside the same protected call is what used to abort).
local pb, protoc = require "pb", require "protoc"
assert(protoc:load([[
syntax = "proto3";
message M { int32 a = 1; string s = 2; M child = 3; repeated int32 r = 4; map<string, int32> m = 5; }
]], "m.proto"))
assert(protoc:load([[
syntax = "proto2";
message P { optional int32 a = 1 [default = 5]; repeated P kids = 2; optional P one = 3; }
]], "p.proto"))

local function raising(what)
    return setmetatable({}, {
        __index = function(_, k) error(what .. " read " .. tostring(k)) end,
        __newindex = function(_, k) error(what .. " write " .. tostring(k)) end,
    })
end

local bytes = pb.encode("M", { a = 1, s = "x", child = { a = 2 }, r = { 1, 2 }, m = { k = 1 } })
local twice = bytes .. bytes
local pbytes = pb.encode("P", { a = 1, kids = { { a = 2 } }, one = { a = 3 } })
local failures = 0
local function try(f, ...)
    -- two host errors in one protected call, then a managed allocation burst
    local ok = pcall(function(...)
        pcall(f, ...)
        pcall(f, ...)
        local t = {}
        for i = 1, 200 do t[i] = tostring(i) .. Util.md5(tostring(i)) end
    end, ...)
    assert(ok)
    failures = failures + 1
end

for _ = 1, 10 do
    try(pb.decode, "M", twice, raising("decode"))
    try(pb.decode, "M", "", raising("defaults"))
    try(pb.decode, "P", pbytes .. pbytes, raising("proto2"))
    try(pb.encode, "M", raising("encode"))
    try(pb.encode, "P", raising("encode2"))
    try(protoc.load, raising("protoc"), "message N { int32 a = 1; }", "n.proto")
    try(protoc.compile, raising("protoc"), "message N2 { int32 a = 1; }", "n2.proto")
    local p = protoc.new()
    p.loaded = raising("loaded")
    try(p.load, p, "message N3 { int32 a = 1; }", "n3.proto")
end
pb.option("use_default_metatable")
for _ = 1, 5 do
    try(pb.decode, "P", pbytes, raising("metatable"))
end
pb.option("use_default_values")
collectgarbage()

-- Raw access where the module reads raw: an __index on a decode target is not consulted for merging.
local target = setmetatable({}, { __index = function() return { a = 99 } end })
local m = pb.decode("M", bytes, target)
assert(rawget(m, "child").a == 2, "merge target read raw")
-- A protoc object made by new() still finds its options through the metatable.
local q = protoc.new()
assert(q:load("syntax = \"proto3\"; message Q { int32 a = 1; }", "q.proto"))
assert(pb.decode("Q", pb.encode("Q", { a = 4 })).a == 4)
assert(failures == 85)
print("ok")
