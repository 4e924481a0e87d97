-- Number text both ways, reference module against ours: encode at several precisions (C's %.Ng,
-- exact ties to even) and decode of number tokens (strtod). Own generator, exact in both VMs.
local cjson = require "cjson"
local seed = 7
local function rand(n) seed = (seed * 16807) % 2147483647 return seed % n end

local enc = {}
for _, p in ipairs{ 14, 10, 6, 3, 1 } do
    local c = cjson.new()
    c.encode_number_precision(p)
    enc[#enc + 1] = c
end
local function line(x)
    local t = {}
    for i, c in ipairs(enc) do t[i] = c.encode(x) end
    print(table.concat(t, " "))
end

for _ = 1, 3000 do
    line((rand(2147483646) + 1) / (rand(100000) + 1) * 10 ^ (rand(60) - 30))
end
for _ = 1, 1000 do
    -- halves and decimal ties at the rounding digit of each precision
    local digits = rand(15) + 1
    line((rand(10 ^ math.min(digits, 9)) + 0.5) * 10 ^ (rand(20) - 10))
    line(rand(2147483647) * 10 ^ rand(8) + 5)
end
for _, x in ipairs{ 0.1, 0.5, 1.5, 2.5, 25, 35, 45, 1e15, 1e16, 1e21, 1e22, 1e-300, 1e-310, 2.2250738585072014e-308,
    4.9e-324, 1.7976931348623157e308, 123456789012345.5, 0.000123456789, 9.9999999999999e14, 99999999999999.5 } do
    line(x)
    line(-x)
end

local dec = cjson.new()
for _ = 1, 3000 do
    local t = {}
    if rand(2) == 0 then t[#t + 1] = "-" end
    for _ = 1, rand(20) + 1 do t[#t + 1] = tostring(rand(10)) end
    if rand(2) == 0 then
        t[#t + 1] = "."
        for _ = 1, rand(25) + 1 do t[#t + 1] = tostring(rand(10)) end
    end
    if rand(3) == 0 then t[#t + 1] = "e" .. (rand(2) == 0 and "-" or "+") .. tostring(rand(330)) end
    local s = table.concat(t)
    print(s, string.format("%.17g", dec.decode(s)))
end
