-- fixture: the entry script, requiring a sub-folder module
local util = require("common.util")
function Main()
    return util.twice(21)
end
