-- Settings: the music and effect switches (stored), the player id to the clipboard, the battery.
local SettingsCtrl = ViewBase.Class("Settings", "ui/SettingsPanel")

function SettingsCtrl:OnCreate(go)
    local w = UI.Find(go, "Window")
    local music, effects = UI.Com(w, "Music", Toggle), UI.Com(w, "Effects", Toggle)
    music.isOn = SoundManager.MusicOn()
    effects.isOn = SoundManager.EffectsOn()
    self.behaviour:AddToggleListen(music, function(_, on) SoundManager.SetMusic(on) self:Status(on and "音乐开 Music on" or "音乐关 Music off") end)
    self.behaviour:AddToggleListen(effects, function(_, on) SoundManager.SetEffects(on) end)
    self:Click("Window/Close", function() self:Close() end)
    local id = tostring(Game.player and Game.player.id or 0)
    UI.SetText(w, "Id", "ID: " .. id)
    self:Click("Window/Copy", function()
        ClipBoard.CopyToClipboard(id)
        self:Status(Texts.COPIED .. ClipBoard.ReadFromClipborad())
    end)
    local level = BatteryLevel.GetBatteryLevel()
    UI.SetText(w, "Battery", Texts.BATTERY .. (level >= 0 and (tostring(math.floor(level + 0.5)) .. "%") or "—"))
end

function SettingsCtrl:Status(text)
    UI.SetText(self.gameObject, "Window/Status", text)
end

return CtrlManager.Add(SettingsCtrl)
