-- The game's entry: the modules, extraction and the hot update on the loading panel, then the
-- login. After an update that changed files the host runs this script again on the new resources.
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
require "Controller/GalleryCtrl"
require "Controller/LeagueCtrl"
require "Controller/SettingsCtrl"
require "Controller/AvatarCtrl"

Game.version = 1

local UPDATE_FAILED = "更新失败"
local EXTRACT_FAILED = "解压失败，请退出重试"

local function canvas()
    local root = GameObject.FindWithTag("GuiCanvas")
    if root ~= nil then
        return root
    end
    root = UIFactory.CreateCanvas("Canvas").gameObject
    root.tag = "GuiCanvas"
    return root
end

local function loadingPanel()
    local t = canvas().transform:Find("LoadingPanel")
    return t and t.gameObject or nil
end

-- Extraction, then the update, shown by the loading view; done(note) once the game may start
-- (note says why it starts on what is here).
local function update(done)
    local gm = LuaHelper.GetGameManager()
    local view = GameObject.Find("GlobalGenerator"):GetComponent(typeof(AppView))
    local function show(msg, value)
        view:UpdateMessage(LoadingMessage.New(msg, value))
    end
    local loading = loadingPanel()
    if loading ~= nil then
        loading:SetActive(true)
    end
    view.failed = false
    view:OpenLoadingPanel(gm)
    gm:CheckExtractResource(function(extracted, msg, value)
        show(msg, value)
        if msg == EXTRACT_FAILED then
            print("Main: extraction failed")
            return
        end
        if not extracted then
            return
        end
        print("Main: extraction " .. msg)
        gm:CheckUpdate(function(updated, umsg, uvalue)
            show(umsg, uvalue)
            if updated then
                print("Main: update " .. umsg)
                done(nil)
            elseif umsg == "download_error" or string.find(umsg, UPDATE_FAILED, 1, true) then
                -- no patch service or a broken patch: play on what is here, and say so
                print("Main: update failed: " .. umsg)
                done("Update failed: " .. umsg)
            end
        end)
    end)
end

function Main()
    print("Main: game version " .. tostring(Game.version))
    canvas()
    Network.Start()
    update(function(note)
        local loading = loadingPanel()
        if loading ~= nil then
            loading:SetActive(false)
        end
        Game.versionNote = note
        Game.Start()
    end)
end
