-- Keys a table cannot hold (nil, NaN), given where the host stores raw, are Lua errors.
local function twice(f)
    local ok = pcall(function()
        assert(not pcall(f))
        pcall(Util.md5file, "/no/such/file")
        assert(not pcall(f))
        local t = {}
        for i = 1, 300 do t[i] = Util.md5(tostring(i)) end
    end)
    assert(ok)
end
for _ = 1, 10 do
    twice(function() Util[0 / 0] = 1 end)
    twice(function() Util[nil] = 1 end)
    twice(function() return lpeg.match(lpeg.Ct(lpeg.Cg(lpeg.C("a"), 0 / 0)), "a") end)
end
collectgarbage()
Util.custom = 5
assert(Util.custom == 5, "the script's own fields still go on the class table")
print("ok")
