-- fixture: a module in a sub-folder, required as "common.util" or "common/util"
local M = {}
function M.twice(x)
    return x * 2
end
return M
