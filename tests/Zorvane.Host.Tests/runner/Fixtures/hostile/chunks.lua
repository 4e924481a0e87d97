-- Only text chunks load: bytecode (possibly mutated) is refused everywhere scripts load code.
local dumped = string.dump(function() return 42 end)
local mutated = dumped:sub(1, 20) .. string.rep("\255", 40) .. dumped:sub(61)
for _, code in ipairs({ dumped, mutated }) do
    local f, err = load(code)
    assert(f == nil and err:find("binary chunk"), "load: " .. tostring(err))
    f, err = load(code, "x", "b")
    assert(f == nil and err:find("binary chunk"), "load mode b: " .. tostring(err))
    f, err = load(code, "x", "bt", {})
    assert(f == nil and err:find("binary chunk"), "load with env: " .. tostring(err))
    local parts = { code:sub(1, 5), code:sub(6) }
    local i = 0
    f, err = load(function() i = i + 1 return parts[i] end)
    assert(f == nil and err:find("binary chunk"), "load reader: " .. tostring(err))
    f, err = loadstring(code)
    assert(f == nil and err:find("binary chunk"), "loadstring: " .. tostring(err))
end
-- Text still loads, and an environment given explicitly (even nil) is kept.
assert(load("return 1 + 1")() == 2)
assert(load("return x", "=c", "t", { x = 7 })() == 7)
assert(not pcall(load("return x", "=c", "t", nil)), "an explicit nil environment has no globals")
assert(loadstring("return ...")(5) == 5)
local lib, msg = package.loadlib("/lib/x86_64-linux-gnu/libc.so.6", "*")
assert(lib == nil and msg:find("not enabled"), "loadlib: " .. tostring(msg))
print("ok")
