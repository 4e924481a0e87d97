-- The avatar: one of the harbour's portraits, or a picture from the phone's gallery or camera,
-- uploaded to the avatar server for the others to download.
local AvatarCtrl = ViewBase.Class("Avatar", "ui/AvatarPanel")

function AvatarCtrl:OnCreate(go)
    local w = UI.Find(go, "Window")
    self.current = UI.Com(w, "Current", Image)
    if Game.avatarSprite ~= nil then
        self.current.sprite = Game.avatarSprite
    end
    self:Click("Window/Close", function() self:Close() end)
    for i = 0, 3 do
        self:Click("Window/Pick" .. i, function() self:Use(UI.Com(w, "Pick" .. i, Image).sprite, "头像 " .. i) end)
    end
    self:Click("Window/Gallery", function() self:FromPhone(AvatarManager.OpenPhoto) end)
    self:Click("Window/Camera", function() self:FromPhone(AvatarManager.OpenCamera) end)
end

function AvatarCtrl:Status(text)
    if self:IsOpen() then
        UI.SetText(self.gameObject, "Window/Status", text)
    end
end

function AvatarCtrl:Use(sprite, what)
    Game.avatarSprite = sprite
    if self:IsOpen() then
        self.current.sprite = sprite
    end
    self:Status("已更换 Changed: " .. what)
    Game.Notify("player", Game.player)
end

function AvatarCtrl.FileName()
    return "avatar_" .. tostring(Game.player and Game.player.id or 0) .. ".jpg"
end

-- The picture the phone saved, then its upload (the server keeps it for the others).
function AvatarCtrl:FromPhone(open)
    if Application.platform ~= RuntimePlatform.Android then
        self:Status("手机功能 Phone only (--platform android)")
        return
    end
    self:Status("选择图片… Picking")
    local name = AvatarCtrl.FileName()
    open(name, function(sprite)
        self:Use(sprite, "相片 picture")
        local token = Network.session and Network.session.avatar_token
        if token == nil or token == "" then
            return
        end
        self:Status("上传中… Uploading")
        LuaHelper.GetAvatarManager():UploadAvatar(name, "/avatar/upload?token=" .. token, function(uploaded)
            self:Status("已上传 Uploaded")
            Game.avatarSprite = uploaded
            Game.Notify("player", Game.player)
        end)
    end)
end

return CtrlManager.Add(AvatarCtrl)
