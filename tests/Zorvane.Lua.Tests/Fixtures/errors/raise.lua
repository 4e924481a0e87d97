-- fixture: an error raised three frames down, on line 4
local function inner()
    local x = 1
    error("boom from script")
end
local function outer()
    inner()
end
outer()
