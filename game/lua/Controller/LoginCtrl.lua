-- The login panel: account and password against the game server, or the platform login.
local cjson = require "cjson"
local LoginCtrl = ViewBase.Class("Login", "ui/LoginPanel")

function LoginCtrl:OnCreate(go)
    print("Main: login panel shown")
    local w = UI.Find(go, "Window")
    self.account = UI.Com(w, "Account", InputField)
    self.password = UI.Com(w, "Password", InputField)
    self.status = UI.Com(w, "Status", Text)
    local last = StoredSettings.GetString("Zorvane_Account", "")
    -- a platform account ("quick_" + uid) opens through the Phone button only, never with a password
    if last == "" or string.sub(last, 1, 6) == "quick_" then
        last = "captain" .. tostring(math.random(1000, 9999))
    end
    self.account.text = last
    UI.SetText(go, "Version", "v" .. tostring(Game.version or 1) .. " " .. (Game.versionNote or ""))
    self:Click("Window/Login", LoginCtrl.OnLogin)
    self:Click("Window/Phone", LoginCtrl.OnPhone)
end

function LoginCtrl:SetStatus(text)
    if self:IsOpen() then
        self.status.text = text
    end
end

function LoginCtrl:OnLogin()
    local account, password = self.account.text, self.password.text
    if account == "" or password == "" then
        self:SetStatus("请输入账号和密码 Enter account and password")
        return
    end
    Game.Login(account, password, function(text) self:SetStatus(text) end)
end

-- The aggregator's login (the simulated phone answers on the desktop): its user id names the
-- account "quick_<uid>" and its token goes in the password's place; the game server accepts it
-- only when the platform signed it for that uid and it has not expired.
function LoginCtrl:OnPhone()
    self:SetStatus("手机登录中… Phone login")
    PaymentManager.QuickLogin(function(code, data)
        if code ~= 0 then
            self:SetStatus(Texts.LOGIN_FAILED .. tostring(data))
            return
        end
        local user = cjson.decode(data)
        Game.Login("quick_" .. user.uid, user.token, function(text) self:SetStatus(text) end)
    end)
end

return CtrlManager.Add(LoginCtrl)
