-- Mutated JSON texts decoded by the reference module and by ours; the printed lines must match.
-- Own generator (exact in both VMs' number types) so both see the same inputs. Seeds and
-- mutations are ASCII, so no input holds invalid UTF-8 (which the two modules treat differently).
local cjson = require "cjson.safe"
local seed = 42
local function rand(n) seed = (seed * 16807) % 2147483647 return seed % n end

local function q(s)
    return '"' .. (string.gsub(s, '[%c\128-\255"\\]', function(c) return string.format("\\%03d", c:byte()) end)) .. '"'
end
local function dump(v)
    if v == cjson.null then return "null" end
    if type(v) == "string" then return q(v) end
    if type(v) == "number" then return string.format("%.14g", v) end
    if type(v) ~= "table" then return tostring(v) end
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
    local parts = {}
    for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. dump(v[k]) end
    return "{" .. table.concat(parts, ",") .. "}"
end

local seeds = {
    '{"name":"ship","list":[1,2.5,-3e2,"x\\n\\u00e9"],"ok":true,"none":null,"o":{"a":{"b":[]}}}',
    '[0,-0,1e-7,123456,0.5,[[],{}],"\\"\\\\\\/\\b\\f\\r\\t",false]',
    '{"k1":{"k2":{"k3":[1,[2,[3,[4]]]]}},"s":"\\ud83d\\ude00 ok"}',
    '  [ "a" , { "b" : 1 } , 2 ]  ',
    '{"":"","0":0,"-1":-1.25E+3}',
}
local alphabet = '{}[]":,.-+0123456789eExtrufalsn \t\n\\/u'
for i = 1, 2500 do
    local s = seeds[rand(#seeds) + 1]
    for _ = 1, rand(2) + 1 do
        local op, at = rand(4), rand(#s + 1)
        if op == 0 then
            s = s:sub(1, at) .. s:sub(at + 2)
        elseif op == 1 then
            local c = rand(#alphabet) + 1
            s = s:sub(1, at) .. alphabet:sub(c, c) .. s:sub(at + 1)
        elseif op == 2 then
            s = s:sub(1, at)
        else
            local len = rand(8)
            s = s:sub(1, at) .. s:sub(at + 1, at + len) .. s:sub(at + 1)
        end
    end
    local v, err = cjson.decode(s)
    if err then print(i, q(s), "error", err) else print(i, q(s), dump(v)) end
end
