-- Chat: the world and league channels as rich text, names coloured per player, own lines on the
-- right, and port links (a "#3" in a line) that centre the map on the port when clicked.
local ChatState = require "Logic/ChatState"
local ChatCtrl = ViewBase.Class("Chat", "ui/ChatPanel")

local LINE_H = 32
local SHOWN = 11

function ChatCtrl:OnCreate(go)
    local w = UI.Find(go, "Window")
    self.channel = self.channel or ChatState.WORLD
    self.lines = UI.Find(w, "Lines")
    self.proto = UI.Find(w, "LineProto")
    self.input = UI.Com(w, "Input", InputField)
    self:Click("Window/Close", function() self:Close() end)
    self:Click("Window/World", function() self:Show(ChatState.WORLD) end)
    self:Click("Window/LeagueTab", function() self:Show(ChatState.LEAGUE) end)
    self:Click("Window/Send", ChatCtrl.OnSend)
    self.behaviour:InputAddFinishListen(self.input, function(_, text)
        if Input.GetKeyDown(KeyCode.Return) then self:OnSend() end
    end)
    self.onChat = function(channel) if channel == self.channel then self:Refresh() end end
    Game.Listen("chat", self.onChat)
    self:Show(self.channel)
end

function ChatCtrl:Show(channel)
    self.channel = channel
    UI.SetText(self.gameObject, "Window/Title", channel == ChatState.WORLD and "聊天 · 世界 World" or "聊天 · 联盟 League")
    self:Refresh()
end

function ChatCtrl:Refresh()
    if not self:IsOpen() or Game.chat == nil then
        return
    end
    UI.Clear(self.lines)
    local list = Game.chat.lines[self.channel]
    local first = math.max(1, #list - SHOWN + 1)
    for i = first, #list do
        local entry = list[i]
        local go = UI.Clone(self.proto, self.lines, "Line" .. i)
        local text = ChatState.Format(entry, Game.PortName)
        local label = UI.Com(go, "Text", InlineText)
        label.text = text
        local rt = go:GetComponent(typeof(RectTransform))
        rt.anchoredPosition = Vector2.New(entry.mine and 10 or 4, -(i - first) * LINE_H - 4)
        if entry.mine then
            label.alignment = TextAnchor.MiddleRight
            go:GetComponent(typeof(Image)).color = Color.New(0.4, 0.8, 1, 0.18)
        end
        self.behaviour:InlineTextAddHrefClick(label, function(_, link)
            local p = Game.routes:PortFromLink(link)
            if p then Game.Notify("focus", p) end
        end)
    end
end

function ChatCtrl:OnSend()
    local text = self.input.text
    if text == nil or text == "" then
        return
    end
    self.input.text = ""
    Game.Say(self.channel, text)
end

function ChatCtrl:OnClose()
    Game.Unlisten("chat", self.onChat)
end

return CtrlManager.Add(ChatCtrl)
