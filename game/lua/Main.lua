-- The game's entry script: shows the start panel under the interface root.

local function canvas()
    local root = GameObject.FindWithTag("GuiCanvas")
    if root ~= nil then
        return root
    end
    return UIFactory.CreateCanvas("Canvas").gameObject
end

function Main()
    local res = LuaHelper.GetResManager()
    res:LoadPrefab("ui/StartPanel", function(objs)
        local panel = res:AddPrefabChild(canvas(), objs[0])
        panel.gameObject.name = "StartPanel"
        print("Main: start panel shown")
    end)
end
