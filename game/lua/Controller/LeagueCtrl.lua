-- Leagues: the league tree as far as known (children indented under their parent), create a league
-- (under the selected one), join the selected one, leave the own one.
local LeagueCtrl = ViewBase.Class("League", "ui/LeaguePanel")

function LeagueCtrl:OnCreate(go)
    local w = UI.Find(go, "Window")
    self.tree = UI.Find(w, "Tree")
    self.proto = UI.Find(w, "RowProto")
    self.nameInput = UI.Com(w, "Name", InputField)
    self:Click("Window/Close", function() self:Close() end)
    self:Click("Window/Create", LeagueCtrl.OnCreateLeague)
    self:Click("Window/Join", LeagueCtrl.OnJoin)
    self:Click("Window/Leave", function() Game.LeaveLeague() self:Status("已退出 Left") end)
    self.onChange = function() self:Refresh() end
    Game.Listen("league", self.onChange)
    Game.Listen("player", self.onChange)
    local mine = Game.player and Game.player.league_id or 0
    if mine ~= 0 and not Game.offline then
        Network.Send("LEAGUE_GET", "LeagueGet", { league_id = mine })
    end
    self:Refresh()
end

function LeagueCtrl:Status(text)
    UI.SetText(self.gameObject, "Window/Status", text)
end

-- The rows of the tree: roots first, each followed by its children, depth first.
function LeagueCtrl.Rows(leagues)
    local rows, seen = {}, {}
    local function walk(l, depth)
        if l == nil or seen[l.id] then return end
        seen[l.id] = true
        rows[#rows + 1] = { league = l, depth = depth }
        for _, c in ipairs(l.children or {}) do
            walk(leagues[c], depth + 1)
        end
    end
    local ids = {}
    for id, l in pairs(leagues) do
        if (l.parent_id or 0) == 0 or leagues[l.parent_id] == nil then ids[#ids + 1] = id end
    end
    table.sort(ids)
    for _, id in ipairs(ids) do walk(leagues[id], 0) end
    return rows
end

function LeagueCtrl:Refresh()
    if not self:IsOpen() then
        return
    end
    local mine = Game.player and Game.player.league_id or 0
    UI.SetText(self.gameObject, "Window/Mine", mine ~= 0 and ("⚑ " .. Game.LeagueName(mine)) or Texts.NO_LEAGUE)
    UI.Clear(self.tree)
    for i, row in ipairs(LeagueCtrl.Rows(Game.leagues)) do
        local l = row.league
        local go = UI.Clone(self.proto, self.tree, "League" .. tostring(l.id))
        UI.Place(go, 6, -6 - (i - 1) * 40)
        local marker = (l.id == self.selected) and "▶ " or "  "
        UI.SetText(go, "Text", marker .. string.rep("    ", row.depth) .. (row.depth > 0 and "└ " or "") .. l.name
            .. "  (" .. tostring(#(l.members or {})) .. ")" .. (l.id == mine and " ⚑" or ""))
        self.behaviour:AddClick(go:GetComponent(typeof(Button)), function()
            self.selected = l.id
            self:Refresh()
        end)
    end
end

function LeagueCtrl:OnCreateLeague()
    local name = self.nameInput.text
    if name == "" then
        name = (Game.player and Game.player.name or "") .. "'s 舰队"
    end
    Game.CreateLeague(name, self.selected or 0)
    self:Status("已创建 Created: " .. name)
end

function LeagueCtrl:OnJoin()
    if self.selected == nil then
        self:Status("请选择联盟 Pick a league")
        return
    end
    Game.JoinLeague(self.selected)
    self:Status("已加入 Joined: " .. Game.LeagueName(self.selected))
end

function LeagueCtrl:OnClose()
    Game.Unlisten("league", self.onChange)
    Game.Unlisten("player", self.onChange)
end

return CtrlManager.Add(LeagueCtrl)
