-- Scripts read DataPath and the cache behind it but cannot write the cache.
local path = Util.DataPath
assert(path:sub(-1) == "/", "DataPath ends with /")
assert(Util.fast_get_DataPath == path, "the cache holds the data path")
local ok, err = pcall(function() Util.fast_get_DataPath = "/elsewhere/" end)
assert(not ok and tostring(err):find("read%-only"), "the cache is read-only: " .. tostring(err))
assert(Util.DataPath == path and Util.fast_get_DataPath == path, "the data path is unchanged")
print("ok")
