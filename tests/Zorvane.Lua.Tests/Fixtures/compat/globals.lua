-- 5.1 globals and library names
assert(unpack({1, 2, 3}) == 1)
assert(select("#", unpack({1, 2, 3})) == 3)
assert(loadstring("return 1 + 1")() == 2)
local f, err = loadstring("return +", "broken")
assert(f == nil and err:find("broken"))
assert(table.getn({1, 2, 3}) == 3)
assert(table.maxn({[1] = 1, [7] = 2, x = 3}) == 7)
local seen = {}
table.foreachi({"a", "b"}, function(i, v) seen[#seen + 1] = i .. v end)
assert(table.concat(seen, ",") == "1a,2b")
assert(math.pow(2, 10) == 1024)
assert(math.mod(7, 3) == 1)
assert(math.abs(math.log10(1000) - 3) < 1e-12)
local m, e = math.frexp(12)
assert(m == 0.75 and e == 4, m .. " " .. e)
assert(math.ldexp(0.75, 4) == 12)
assert(math.abs(math.cosh(0) - 1) < 1e-12 and math.sinh(0) == 0 and math.tanh(100) == 1)
local r = math.random(2.7)
assert(r == 1 or r == 2)
local words = {}
for w in string.gfind("one two", "%a+") do words[#words + 1] = w end
assert(#words == 2)
assert(type(gcinfo()) == "number")
return true
