-- A script may close or restart the script host (arg[1]); the runner ends the run cleanly.
local lm = GameObject.Find("GameManager"):GetComponent(typeof(LuaManager))
UpdateBeat:Add(function() end)
print("before")
if arg[1] == "close" then
    lm:Close()
elseif arg[1] == "restart" then
    lm:Restart()
elseif arg[1] == "beat" then
    UpdateBeat:Add(function() if Time.frameCount > 3 then lm:Close() end end)
end
print("after")
