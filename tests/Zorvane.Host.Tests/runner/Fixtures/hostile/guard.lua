-- The guard that raises host errors is out of the scripts' reach: breaking what the registry
-- holds changes nothing.
local reg = debug.getregistry()
for k, v in pairs(reg) do
    if type(v) == "table" then
        local close = rawget(v, "__close")
        if close ~= nil then
            rawset(v, "__close", nil)
        end
    end
end
for _ = 1, 20 do
    local ok1, e1 = pcall(Util.md5file, "/no/such/file")
    local ok2, e2 = pcall(Util.md5file, "/no/such/file/either")
    assert(not ok1 and not ok2 and tostring(e1):find("md5file") and tostring(e2):find("md5file"), tostring(e1))
    local t = {}
    for i = 1, 100 do t[i] = Util.md5(tostring(i)) end
end
-- Replacing every table the registry holds under a string key neither.
for k, v in pairs(reg) do
    if type(k) == "string" and type(v) == "table" and k:find("deferred") then
        reg[k] = {}
    end
end
local ok, e = pcall(Util.md5file, "/none")
assert(not ok and tostring(e):find("md5file"))
collectgarbage()
print("ok")
