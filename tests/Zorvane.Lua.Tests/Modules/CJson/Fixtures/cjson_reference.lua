-- Run under the reference lua-cjson (lua5.1) and under ours; the printed lines must match.
local cjson = require "cjson"
local safe = require "cjson.safe"

-- Function names in argument errors depend on the VM's call info, not on the module.
local function norm(s) return (string.gsub(tostring(s), "to '[^']*'", "to '?'")) end

-- %q differs between Lua versions; this quoting does not.
local function q(s)
    return '"' .. (string.gsub(s, '[%c\128-\255"\\]', function(c) return string.format("\\%03d", c:byte()) end)) .. '"'
end

-- Numbers as Lua 5.1 printed them; 5.4 alone spells a float zero "0.0"/"-0.0".
local function num(v)
    if v == 0 then return string.format("%.14g", v) end
    return tostring(v)
end

-- Canonical text of a decoded value: sorted keys, so table order does not matter.
local function dump(v)
    if v == cjson.null then return "null" end
    if type(v) == "string" then return q(v) end
    if type(v) == "number" then return "number:" .. num(v) end
    if type(v) ~= "table" then return type(v) .. ":" .. tostring(v) end
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
    local parts = {}
    for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. dump(v[k]) end
    return "{" .. table.concat(parts, ",") .. "}"
end

local function enc(c, v)
    local ok, r = pcall(c.encode, v)
    print("enc", ok, norm(r))
end

local function dec(c, s)
    local ok, r = pcall(c.decode, s)
    print("dec", q(s), ok, ok and dump(r) or norm(r))
end

print(cjson._NAME, cjson._VERSION, type(cjson.null), safe.null == cjson.null)

-- encode: values, escapes, numbers
for _, v in ipairs{ true, false, 0, 1, -1, 0.1, 1/3, -1.5e-7, 1e-5, 1e20, 1e14, 123.456, 2^53, 2^31, 5e-324,
    1.7976931348623157e308, 1234567890123.5, 1e15 + 0.5, 12.5, 1e100, 100, 0.5, 314.15926 } do
    enc(cjson, v)
end
enc(cjson, "\0\1\31\127\128\255/\"\\\b\f\n\r\t plain é")
enc(cjson, cjson.null)
enc(cjson, cjson.decode("-0"))
enc(cjson, { 123456789012345, 2^53, -2^53 })
enc(cjson, {})
enc(cjson, { {} })
enc(cjson, { 1, 2, nil, 4 })
enc(cjson, { [1] = 1, [5] = 2 })
enc(cjson, { [1] = 1, [11] = 2 })
enc(cjson, { [2] = 3 })
enc(cjson, { [10] = 2 })
enc(cjson, { [11] = 2 })
enc(cjson, { [2^31] = 1 })
enc(cjson, { [2^31 - 1] = 1 })
enc(cjson, { [1.5] = 1 })
enc(cjson, { [-1] = 1 })
enc(cjson, { [0] = "z" })
enc(cjson, { a = { b = { c = "d" } } })
enc(cjson, { [true] = 1 })
enc(cjson, { [{}] = 1 })
enc(cjson, function() end)
enc(cjson, coroutine.create(function() end))
enc(cjson, io.stdout)
enc(cjson, { f = print })
enc(cjson, 0/0)
enc(cjson, 1/0)
enc(cjson, { 1/0 })
enc(cjson, { [1/0] = 1 })
enc(cjson, { "x", { y = false }, cjson.null, 3 })

-- nesting limits
local function nest(n) local t = {} local c = t for i = 1, n - 1 do c[1] = {} c = c[1] end return t end
enc(cjson, nest(1000))
enc(cjson, nest(1001))
local cyc = {} cyc[1] = cyc
enc(cjson, cyc)
print("len", #cjson.encode(nest(999)))

-- settings and their effect
local c = cjson.new()
print("sparse", c.encode_sparse_array())
print("sparse", c.encode_sparse_array(true))
enc(c, { [1] = 1, [30] = 2 })
print("sparse", c.encode_sparse_array(nil, 3))
print("sparse", c.encode_sparse_array(false, 2, 1))
enc(c, { [1] = 1, [3] = 2 })
enc(c, { [1] = 1, [4] = 2 })
print("sparse", c.encode_sparse_array(false, 0, 10))
enc(c, { [40] = 2 })
print("depth", c.encode_max_depth(), c.encode_max_depth(2), c.encode_max_depth("3"))
enc(c, { { {} } })
enc(c, { { { {} } } })
print("ddepth", c.decode_max_depth(), c.decode_max_depth(3))
dec(c, "[[[1]]]")
dec(c, "[[[[1]]]]")
dec(c, "{\"a\":{\"b\":[{}]}}")
for _, p in ipairs{ 1, 3, 6, 14 } do
    c.encode_number_precision(p)
    print("prec", p, c.encode(1/3), c.encode(25), c.encode(35), c.encode(0.5), c.encode(1234.5), c.encode(0.00012345), c.encode(2.5), c.encode(1e100), c.encode(99.99))
end
print("keep", c.encode_keep_buffer(), c.encode_keep_buffer(false), c.encode_keep_buffer("on"), c.encode_keep_buffer("off"))
enc(c, { "still", "works" })
print("inv", c.encode_invalid_numbers(), c.encode_invalid_numbers(true))
enc(c, { 1/0, -1/0 })
print("inv", c.encode_invalid_numbers("null"))
enc(c, { 0/0, 1/0, -1/0 })
print("inv", c.encode_invalid_numbers("off"), c.encode_invalid_numbers("on"), c.encode_invalid_numbers(false))
print("dinv", c.decode_invalid_numbers(), c.decode_invalid_numbers("off"), c.decode_invalid_numbers(true))
print("default untouched", cjson.encode_max_depth(), cjson.encode_number_precision(), cjson.encode(1/3))

-- setting errors
local function perr(f, ...) local ok, e = pcall(f, ...) print("perr", ok, norm(e)) end
perr(c.encode_sparse_array, "x")
perr(c.encode_sparse_array, 1)
perr(c.encode_sparse_array, {})
perr(c.encode_sparse_array, false, -1)
perr(c.encode_sparse_array, false, 2, -1)
perr(c.encode_sparse_array, false, 2, 3, 4)
perr(c.encode_max_depth, 0)
perr(c.encode_max_depth, "x")
perr(c.encode_max_depth, 2^31)
perr(c.encode_max_depth, 1, 2)
perr(c.decode_max_depth, 0)
perr(c.encode_number_precision, 0)
perr(c.encode_number_precision, 15)
perr(c.encode_keep_buffer, "x")
perr(c.encode_keep_buffer, 1)
perr(c.encode_invalid_numbers, "x")
perr(c.decode_invalid_numbers, "null")
perr(safe.encode_max_depth, "x")
perr(cjson.encode)
perr(cjson.encode, 1, 2)
perr(cjson.decode)
perr(cjson.decode, {})
perr(cjson.decode, "1", 2)
print("decnum", cjson.decode(12))

-- decode
local cases = {
    "", " ", "x", "[", "]", "{", "}", "[1,]", "[1 2]", "{\"a\" 1}", "{\"a\":1,}", "{1:2}", "{\"a\":1 \"b\"}",
    "nul", "tru", "true x", "[1]x", "\"abc", "\"\\x\"", "\"\\u12\"", "\"\\ud800\"", "\"\\ud800\\u0041\"", "\"\\udc00\"",
    "\"\\ud83d\\ude00\"", "\"\\u0000\"", "\"\\u00e9\\u00E9\\u0080\\u07ff\\u0800\\uffff\"", "01", "-01", "0x10", "-0x10", "+1", "1.", ".5", "-.5",
    "1e", "1e+", "1.5e3", "inf", "-inf", "Infinity", "-Infinity", "1e400", "-1e400", "-", "--1", "1.e5",
    "\"a\tb\"", "\"a\nb\"", "\"\1\"", "[1]\0x", "\0[1]", "[\0]", "\0", "1 2", "5", "5.0", "1e3", "2147483648",
    "[true,false,null]", "{\"a\":[]}", "[[[]]]", ":", ",", "\"\\/\"", "\"\\'\"", "[1,,2]", "{\"a\":}", "{,}",
    "tRue", "\239\187\191[1]", "0.0", "1E2", "0e0", "1.0e+2", "+", "+x", "0x", "0X1F", "0x1p3", "1.5.5", "1e5e5",
    "infx", "iNf", "infinit", "infinity", "00", "01.5", "[01]", "[+1]", "0x10.8", "1e-400", "0.000001", "-+1",
    "+-1", "+0x10", "  ", "\t\n\r [1]", "\f[1]", "\v1", "[1]\f", "\"\\ud83dx\"", "\"\\ud83d\\\"", "\"\\u", "\"\\",
    "\"\\ug000\"", "\"\\u+123\"", "n", "t", "f", "falsex", "nullnull", "[truefalse]", "{\"a\"}", "{\"a\":1:2}",
    "[1:2]", "\"a\0b\"", "{\"a\":1}{", "{{", "{\"k\":[1,2,{\"z\":null}],\"s\":\"v\"}", "[-0.5,1e-3,12345678901]",
    "{\"a\":1,\"a\":2}", "  [ 1 , 2 ] ", "{\"\":0}", "[\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"]",
}
for _, s in ipairs(cases) do dec(cjson, s) end
dec(cjson, string.rep("[", 1001))
dec(cjson, string.rep("[", 1000))
dec(cjson, "  " .. string.rep("{\"a\":", 1001))
print("deep ok", #cjson.decode(string.rep("[", 1000) .. string.rep("]", 1000)))

local off = cjson.new()
off.decode_invalid_numbers(false)
for _, s in ipairs{ "+1", "+", "0x", "0X1F", "-nan", " -inf ", "infinity", "-01", "00", "0", "-0", "1.5", "01.5",
    "[01]", "[nan]", "[+1]", "{\"a\":inf}", "0x10.8", "1e-400", "-+1", "-.5", "-" } do
    dec(off, s)
end

-- safe variant
print("safe", safe.decode("["))
print("safe", safe.encode(function() end))
print("safe", safe.decode(string.rep("[", 2000)))
print("safe", safe.encode(nest(1200)))
local sn = safe.new()
print("safe new", sn.decode("{"))
print("safe new", pcall(sn.encode))
print("safe new", select("#", safe.decode("[1]")), dump(safe.decode("[1,{\"a\":\"b\"}]")))

-- round trip
local doc = { name = "ship", list = { 1, 2.5, "three", { four = true } }, nested = { { {} } }, empty = "", neg = -12 }
print("round", dump(cjson.decode(cjson.encode(doc))))

-- every byte value through the string escaper
local bytes = {}
for b = 0, 255 do bytes[#bytes + 1] = string.char(b) end
print("bytes", cjson.encode(table.concat(bytes)))
print("bytes back", cjson.decode(cjson.encode(table.concat(bytes, "", 1, 128))) == table.concat(bytes, "", 1, 128))

-- array detection and the sparse rules on generated tables, under several settings
local seed = 99
local function rand(n) seed = (seed * 16807) % 2147483647 return seed % n end
local sparse = cjson.new()
for _, setting in ipairs{ { false, 2, 10 }, { true, 2, 10 }, { false, 1, 0 }, { true, 3, 2 }, { false, 0, 0 } } do
    sparse.encode_sparse_array(setting[1], setting[2], setting[3])
    for _ = 1, 150 do
        local t = {}
        for _ = 1, rand(6) do t[rand(40) + 1] = rand(100) end
        if rand(5) == 0 then t[rand(3) - 1] = "odd" end
        local ok, s = pcall(sparse.encode, t)
        if ok and s:sub(1, 1) == "{" then s = dump(cjson.decode(s)) end
        print("sparse", setting[1], setting[2], setting[3], ok, s)
    end
end
