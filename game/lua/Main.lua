-- The game's entry: the modules, then extraction and the hot update when the host offers them,
-- then the login. After an update that changed files the host runs this script again.
require "Common/Define"
require "Common/UI"
require "Logic/ViewBase"
require "Logic/CtrlManager"
require "Logic/SoundManager"
require "Logic/Network"
require "Logic/Game"
require "Controller/LoginCtrl"
require "Controller/MapCtrl"
require "Controller/HudCtrl"
require "Controller/ChatCtrl"
require "Controller/ShopCtrl"
require "Controller/LeagueCtrl"
require "Controller/SettingsCtrl"
require "Controller/AvatarCtrl"

Game.version = 1

local function canvas()
    local root = GameObject.FindWithTag("GuiCanvas")
    if root ~= nil then
        return root
    end
    root = UIFactory.CreateCanvas("Canvas").gameObject
    root.tag = "GuiCanvas"
    return root
end

-- Extraction and the update through the loading view, where this host build has them.
local function update(done)
    local gm = LuaHelper.GetGameManager()
    local has = gm ~= nil and pcall(function() return gm.CheckExtractResource end)
    if not has then
        -- a host without the update pipeline: the resources are already in the data folder
        LuaHelper.GetResManager():Initialize("StreamingAssets", function() done() end)
        return
    end
    local view = GameObject.Find("GlobalGenerator"):GetComponent(typeof(AppView))
    view:OpenLoadingPanel(gm)
    gm:CheckExtractResource(function(finished, msg, value)
        view:UpdateMessage(LoadingMessage.New(msg, value))
        if finished then
            gm:CheckUpdate(function(updated, umsg, uvalue)
                view:UpdateMessage(LoadingMessage.New(umsg, uvalue))
                if updated or umsg == "download_error" or string.find(umsg, "更新失败", 1, true) then
                    done()
                end
            end)
        end
    end)
end

function Main()
    canvas()
    Network.Start()
    update(function()
        print("Main: starting the game")
        Game.Start()
    end)
end
