-- The reference side of the alternated comparison (lua5.1 with the C modules lua-cjson and lpeg):
--   lua5.1 alternate_reference.lua DOCUMENT.json CSV_SCRIPT
-- Prepares the same work as the host side, then reads one command a line from standard input,
-- does that operation once and answers "ok" (or "error ..."), so the host can time each
-- operation from outside, alternating with its own.
local document, csv_script = arg[1], arg[2]
local cjson = require "cjson"
local f = assert(io.open(document, "rb"))
local text = f:read("*a")
f:close()
local doc = cjson.decode(text)
arg = nil
dofile(csv_script)

local ops = {
    cjson_encode = function() return cjson.encode(doc) end,
    cjson_decode = function() return cjson.decode(text) end,
    lpeg_csv = function() return csv_run() end,
    -- untimed, before every timed operation: each starts with a collected heap
    gc = function() collectgarbage() end,
}

io.stdout:setvbuf("line")
for line in io.stdin:lines() do
    local op = ops[line]
    if op then
        local ok, err = pcall(op)
        io.stdout:write(ok and "ok\n" or ("error " .. tostring(err) .. "\n"))
    else
        io.stdout:write("error unknown command " .. line .. "\n")
    end
end
