-- Bound dictionaries index by key and iterate with pairs; lists and arrays with ipairs and pairs.
local conf = ConfForLua.BindConf(GameObject.New("conf"), nil)
conf:AddDoubleValue("hp", 10)
conf:AddDoubleValue("gold", 2.5)
local vars = conf.m_varlist

assert(vars["hp"] == 10 and vars["gold"] == 2.5 and vars["none"] == nil, "reads by key")
assert(#vars == 2 and vars.Count == 2 and vars:ContainsKey("hp"), "members still win")
vars["hp"] = 11
vars["new"] = 1
assert(conf.m_varlist["hp"] == 11 and vars.Count == 3, "writes reach the component's dictionary")
vars["new"] = nil
assert(vars.Count == 2 and not vars:ContainsKey("new"), "nil removes")
assert(not pcall(function() vars["hp"] = "many" end), "a value of the wrong kind is an error")
assert(not pcall(function() return vars[true] end), "a key of the wrong kind is an error")

local seen = {}
for k, v in pairs(vars) do seen[k] = v end
assert(seen.hp == 11 and seen.gold == 2.5, "pairs gives keys and values")

local keys, values = {}, {}
for i, k in ipairs(vars.Keys) do keys[#keys + 1] = k assert(i == #keys - 1) end
for _, v in pairs(vars.Values) do values[#values + 1] = v end
table.sort(keys)
assert(table.concat(keys, ",") == "gold,hp" and #values == 2, "Keys and Values walk")

local e = vars:GetEnumerator()
local n = 0
while e:MoveNext() do
    n = n + 1
    assert(e.Current.Key ~= nil)
end
assert(n == 2, "a dictionary's enumerator moves")
assert(tostring(vars.Keys):find("KeyCollection"), "nested generic types have names")

local key = Crypt.RandomKey()
local count, last = 0, -1
for i, b in ipairs(key) do
    assert(i == last + 1 and key[i] == b, "ipairs index is the array's index")
    last, count = i, count + 1
end
assert(count == key.Length and count == 8, "ipairs covers the whole array")
for _ in pairs(key) do count = count - 1 end
assert(count == 0, "pairs covers the whole array")

local plain = 0
for _, v in ipairs({ 5, 6, 7 }) do plain = plain + v end
assert(plain == 18, "tables keep the plain ipairs")
print("ok")
