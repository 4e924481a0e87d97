-- Reference run for the benchmark (lua5.1 + lua-cjson): lua5.1 reference_run.lua MODE N FILE
-- Setup is the same for every mode (read the file, decode it once), so a run with MODE "none"
-- measures process start and setup, to be subtracted.
local mode, n, path = arg[1], tonumber(arg[2]), arg[3]
local cjson = require "cjson"
local f = assert(io.open(path, "rb"))
local text = f:read("*a")
f:close()
local doc = cjson.decode(text)
if mode == "encode" then
    for _ = 1, n do local s = cjson.encode(doc) end
elseif mode == "decode" then
    for _ = 1, n do local t = cjson.decode(text) end
end
