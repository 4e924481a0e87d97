-- Builds the benchmark document: records of nested objects, arrays, strings and numbers,
-- about 1 MB of JSON. Deterministic (own LCG), so every run and both VMs see the same data.
local seed = 12345
local function rand(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
local words = { "ship", "route", "harbour", "league", "gold", "vip", "anchor", "sail", "cargo", "port" }
local function text(n)
    local t = {}
    for i = 1, n do t[i] = words[rand(#words) + 1] end
    return table.concat(t, " ")
end
local records = {}
for i = 1, 1450 do
    local items = {}
    for j = 1, 4 do
        items[j] = { kind = words[rand(#words) + 1], count = rand(1000), price = rand(100000) / 100, note = text(3) }
    end
    records[i] = {
        id = 100000 + i,
        name = "Player \"" .. text(2) .. "\" #" .. i,
        level = rand(80),
        ratio = rand(1000000) / 7919,
        online = rand(2) == 1,
        tags = { words[rand(#words) + 1], words[rand(#words) + 1], "path/to/" .. i },
        pos = { x = rand(20000) - 10000.5, y = rand(20000) / 3, z = 0 },
        items = items,
        stats = { hp = { cur = rand(5000), max = 5000 }, mp = { cur = rand(300), max = 300 } },
        history = { rand(1000), rand(1000), rand(1000), rand(1000), rand(1000), rand(1000) },
        motto = text(6) .. "\n\t\"quoted\" \\ back",
    }
end
return { version = 3, generated = "bench", records = records }
