-- Run under the reference LuaBitOp (lua5.1) and under ours; the printed lines must match.
local bit = require "bit"
local function norm(s) return (string.gsub(tostring(s), "to '[^']*'", "to '?'")) end
local function p(...) local t = {} for i = 1, select("#", ...) do t[#t + 1] = tostring((select(i, ...))) end print(table.concat(t, " ")) end

for _, x in ipairs{ 0, 1, -1, 2^31, 2^32, 2^32 + 5, -2^31 - 1, 0.5, 1.5, 2.5, -0.5, -1.5, 2^52, 2^52 + 1, 2^53, 2^53 + 2,
    2^60, 2^63, 2^64, 1e300, -1e300, 1/0, -1/0, 4294967295.5, 2147483647.5, 1e15 + 0.5, -2^51, 2^51, 123456789, -987654321 } do
    p(string.format("%.17g", x), bit.tobit(x), bit.tohex(x), bit.bnot(x), bit.bswap(x))
end
p(bit.tohex(255, 2), bit.tohex(255, -2), bit.tohex(255, 0), bit.tohex(255, 9), bit.tohex(255, -9), bit.tohex(-1), bit.tohex(1, 2^32 + 3), bit.tohex(0x12345678, -4))
p(bit.band(0xff, 0x0f, 0x3), bit.bor(1, 2, 4, 8), bit.bxor(5, 3, 1), bit.band(7), bit.bor(-1), bit.bxor(0xffffffff, 1))
for _, n in ipairs{ 0, 1, 4, 31, 32, 33, -1, -31, 2^32 + 1 } do
    p(string.format("%.17g", n), bit.lshift(0x87654321, n), bit.rshift(0x87654321, n), bit.arshift(0x87654321, n), bit.rol(0x87654321, n), bit.ror(0x87654321, n))
end
p(bit.tobit("10"), bit.tobit("0x10"), bit.band("3", 1), bit.lshift(1, "4"), bit.tobit(" 7 "), bit.tobit(1, 2), bit.bnot(0, "x"))
local function perr(f, ...) local ok, e = pcall(f, ...) p("perr", ok, norm(e)) end
perr(bit.tobit)
perr(bit.tobit, "x")
perr(bit.band)
perr(bit.band, 1, {})
perr(bit.lshift, 1)
perr(bit.tohex, 1, "z")
perr(bit.tohex, 1, nil)
perr(bit.bor, 1, nil, 3)
perr(bit.bxor, {}, 1, {})
perr(bit.bswap, true)
perr(bit.rol, print, 1)
-- a typical use: a 32-bit hash
local h = 5381
for i = 1, #"hello, world" do h = bit.tobit(bit.bxor(bit.lshift(h, 5) + h, ("hello, world"):byte(i))) end
p("hash", h, bit.tohex(h))
