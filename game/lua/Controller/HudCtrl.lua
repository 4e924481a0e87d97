-- The HUD over the map: name, gold, VIP level, league, avatar and the buttons to the other screens.
local HudCtrl = ViewBase.Class("Hud", "ui/HudPanel")

function HudCtrl:OnCreate(go)
    self.gold = UI.Com(go, "Top/Gold", Text)
    self.toast = UI.Com(go, "Toast", Text)
    self:Click("Buttons/League", function() CtrlManager.Open("League") end)
    self:Click("Buttons/Chat", function() CtrlManager.Open("Chat") end)
    self:Click("Buttons/Shop", function() CtrlManager.Open("Shop") end)
    self:Click("Buttons/AvatarBtn", function() CtrlManager.Open("Avatar") end)
    self:Click("Top/Avatar", function() CtrlManager.Open("Avatar") end)
    self:Click("Buttons/Settings", function() CtrlManager.Open("Settings") end)
    self.onPlayer = function(p) self:Refresh(p) end
    self.onToast = function(text) self:Toast(text) end
    Game.Listen("player", self.onPlayer)
    Game.Listen("toast", self.onToast)
    self:Refresh(Game.player)
    self.shownGold = Game.player and Game.player.gold or 0
end

function HudCtrl:Refresh(p)
    if p == nil or not self:IsOpen() then
        return
    end
    local go = self.gameObject
    UI.SetText(go, "Top/Name", p.name or "")
    UI.SetText(go, "Top/Vip", Texts.VIP .. tostring(p.vip or 0))
    local league = Game.LeagueName(p.league_id)
    UI.SetText(go, "Top/League", league and ("⚑ " .. league) or Texts.NO_LEAGUE)
    UI.SetText(go, "Top/Net", Game.offline and "离线 offline" or ("在线 online · id " .. tostring(p.id)))
    local old = self.shownGold or p.gold
    self.shownGold = p.gold
    self.gold.text = tostring(p.gold)
    if p.gold > old then
        SoundManager.PlayCoin()
        self.gold.transform.localScale = Vector3.New(1.5, 1.5, 1)
        self.gold.transform:TweenScale(1, 0.4):WithEase(EaseKind.OutBack)
    end
    if Game.avatarSprite ~= nil then
        UI.Com(go, "Top/Avatar", Image).sprite = Game.avatarSprite
    end
end

function HudCtrl:Toast(text)
    if not self:IsOpen() then
        return
    end
    self.toast.text = text
    self.toast.color = Color.New(1, 1, 1, 1)
    Tweens.Kill(self.toast)
    self.toast:TweenAlpha(0, 1.2):WithDelay(2.5)
end

function HudCtrl:OnClose()
    Game.Unlisten("player", self.onPlayer)
    Game.Unlisten("toast", self.onToast)
end

return CtrlManager.Add(HudCtrl)
