-- The game played offline in the Lua runner (no game server, no patch server) as far as the shop's
-- large pictures: they are an on-demand folder, so the panel says why they are missing and nothing
-- is fetched. Ends with "gallery offline passed", or exits with 1 after printing what failed.
require "Main"

local function fail(what)
    print("FAIL " .. what)
    os.exit(1)
end

local start = Game.Start
Game.Start = function()
    start()
    coroutine.start(function()
        while not CtrlManager.Get("Login"):IsOpen() do coroutine.step() end
        CtrlManager.Get("Login").password.text = "offline"
        CtrlManager.Get("Login"):OnLogin()
        while not CtrlManager.Get("Hud"):IsOpen() do coroutine.step() end
        if not Game.offline then fail("the game is not offline") end
        CtrlManager.Open("Shop")
        coroutine.wait(0.3)
        CtrlManager.Open("Gallery")
        coroutine.wait(0.5)
        local gallery = CtrlManager.Get("Gallery")
        if not gallery:IsOpen() then fail("the pictures panel did not open") end
        local status = gallery.gameObject.transform:Find("Window/Status"):GetComponent(typeof(Text)).text
        if status ~= Texts.GALLERY_OFFLINE then fail("status '" .. tostring(status) .. "'") end
        if gallery.loaded or gallery.downloads ~= nil then fail("pictures loaded or fetched offline") end
        if gallery.gameObject.transform:Find("Window/Progress").gameObject.activeSelf then fail("a progress bar offline") end
        if not LuaHelper.GetGameManager():NeedUpdateSpecific(gallery.FOLDER) then fail("the folder is present") end
        print("gallery offline passed")
        os.exit(0)
    end)
end
