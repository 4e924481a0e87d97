-- The game's entry script: extraction and the hot update on the loading panel, then the start panel.
-- After an update that changed files the host starts this script again on the new resources.

local gm, res, view

local UPDATE_FAILED = "更新失败"

local function canvas()
    local root = GameObject.FindWithTag("GuiCanvas")
    if root ~= nil then
        return root
    end
    root = UIFactory.CreateCanvas("Canvas").gameObject
    root.tag = "GuiCanvas"
    return root
end

local function child(name)
    local t = canvas().transform:Find(name)
    return t and t.gameObject or nil
end

local function showStartPanel(note)
    res:LoadPrefab("ui/StartPanel", function(objs)
        local old = child("StartPanel")
        if old ~= nil then
            GameObject.Destroy(old)
        end
        local panel = res:AddPrefabChild(canvas(), objs[0])
        panel.gameObject.name = "StartPanel"
        if note ~= nil then
            panel:Find("Window/Hint"):GetComponent(typeof(Text)).text = note
        end
        local loading = child("LoadingPanel")
        if loading ~= nil then
            loading:SetActive(false)
        end
        print("Main: start panel shown")
    end)
end

local function show(msg, value)
    view:UpdateMessage(LoadingMessage.New(msg, value))
end

local function checkUpdate()
    gm:CheckUpdate(function(done, msg, value)
        show(msg, value)
        if done then
            print("Main: update " .. msg)
            showStartPanel(nil)
        elseif msg == "download_error" or string.find(msg, UPDATE_FAILED, 1, true) then
            -- No patch service or a broken patch: play on what is here, and say so.
            print("Main: update failed: " .. msg)
            showStartPanel("Update failed: " .. msg)
        end
    end)
end

function Main()
    gm = LuaHelper.GetGameManager()
    res = LuaHelper.GetResManager()
    view = GameObject.Find("GlobalGenerator"):GetComponent(typeof(AppView))
    local loading = child("LoadingPanel")
    if loading ~= nil then
        loading:SetActive(true)
    end
    view.failed = false
    view:OpenLoadingPanel(gm)
    gm:CheckExtractResource(function(done, msg, value)
        show(msg, value)
        if done then
            print("Main: extraction " .. msg)
            checkUpdate()
        elseif msg == "解压失败，请退出重试" then
            print("Main: extraction failed")
        end
    end)
end
