-- Leagues: the league tree as far as known (children indented under their parent), the members of
-- the selected league (or the own one) with VIP level, presence and avatar, create a league (under
-- the selected one), join the selected one, leave the own one.
local LeagueCtrl = ViewBase.Class("League", "ui/LeaguePanel")

local MEMBER_H = 56

function LeagueCtrl:OnCreate(go)
    local w = UI.Find(go, "Window")
    local tree = UI.Find(w, "Tree")
    self.tree = tree:GetComponent(typeof(TreeViewControl))
    self.tree.Template = UI.Find(w, "ItemProto")
    self.tree.TreeItems = UI.Find(tree, "Viewport/Content").transform
    self.tree.ItemWidth, self.tree.ItemHeight, self.tree.HorizontalItemSpace = 340, 36, 28
    self.folded = self.folded or {}
    self.nameInput = UI.Com(w, "Name", InputField)
    self:Click("Window/Close", function() self:Close() end)
    self:Click("Window/Create", LeagueCtrl.OnCreateLeague)
    self:Click("Window/Join", LeagueCtrl.OnJoin)
    self:Click("Window/Leave", function()
        local shown = self:ShownLeague()
        Game.LeaveLeague()
        -- the list without the player (requests are answered in the order sent)
        if shown ~= nil then Game.AskMembers(shown) end
        self:Status("已退出 Left")
    end)
    self.memberList = UI.Find(w, "Members/Viewport/Content")
    self.memberProto = UI.Find(w, "MemberProto")
    self.onChange = function() self:Refresh() end
    -- a league's info changes with its members: the shown list is asked for again
    self.onLeague = function(l)
        self:Refresh()
        if l ~= nil and l.id == self:ShownLeague() then Game.AskMembers(l.id) end
    end
    self.onMembers = function(id) if id == self:ShownLeague() then self:RefreshMembers() end end
    -- a picture that arrives goes into its member's row only
    self.onAvatar = function(player_id, sprite)
        local row = self:IsOpen() and self.memberList.transform:Find("Member" .. string.format("%d", player_id))
        if row and sprite ~= nil then row:Find("Avatar"):GetComponent(typeof(Image)).sprite = sprite end
    end
    Game.Listen("league", self.onLeague)
    Game.Listen("player", self.onChange)
    Game.Listen("members", self.onMembers)
    Game.Listen("avatar", self.onAvatar)
    local mine = Game.player and Game.player.league_id or 0
    if mine ~= 0 and not Game.offline then
        Network.Send("LEAGUE_GET", "LeagueGet", { league_id = mine })
    end
    self:Refresh()
    if self:ShownLeague() ~= nil then Game.AskMembers(self:ShownLeague()) end
    self:RefreshMembers()
end

-- The league whose members are listed: the selected one, else the own one, else none.
function LeagueCtrl:ShownLeague()
    local mine = Game.player and Game.player.league_id or 0
    return self.selected or (mine ~= 0 and mine or nil)
end

-- One row per member: avatar (once the avatar server has given it), name, VIP and rank, presence.
function LeagueCtrl:RefreshMembers()
    if not self:IsOpen() then
        return
    end
    local id = self:ShownLeague()
    UI.SetText(self.gameObject, "Window/MembersTitle", Texts.MEMBERS .. (id and (" · " .. Game.LeagueName(id)) or ""))
    UI.Clear(self.memberList)
    local list = id and Game.members[id] or {}
    for i, m in ipairs(list) do
        local go = UI.Clone(self.memberProto, self.memberList, "Member" .. string.format("%d", m.player_id))
        UI.Place(go, 4, -(i - 1) * MEMBER_H - 4)
        UI.SetText(go, "Name", m.name or "")
        UI.SetText(go, "Vip", Texts.VIP .. tostring(m.vip or 0) .. " · " .. (Texts.RANKS[m.rank] or ""))
        local online = UI.Com(go, "Online", Text)
        online.text = m.online and Texts.PRESENT or Texts.AWAY
        online.color = m.online and Color.New(0.6, 0.9, 0.55, 1) or Color.New(0.6, 0.65, 0.7, 1)
        local face = (m.avatar or "") ~= "" and Game.Avatar(m.player_id) or nil
        if face ~= nil then
            UI.Com(go, "Avatar", Image).sprite = face
        end
    end
    local rt = self.memberList:GetComponent(typeof(RectTransform))
    rt.sizeDelta = Vector2.New(rt.sizeDelta.x, #list * MEMBER_H + 8)
end

function LeagueCtrl:Status(text)
    UI.SetText(self.gameObject, "Window/Status", text)
end

-- The rows of the tree: roots first, each followed by its children, depth first. A league's
-- children are those its info lists and those that name it as their parent (a league just made
-- under another arrives before the parent's info is fetched again).
function LeagueCtrl.Rows(leagues)
    local rows, seen, kids, listed = {}, {}, {}, {}
    local function add(parent, child)
        local key = tostring(parent) .. ">" .. tostring(child)
        if not listed[key] then
            listed[key] = true
            kids[parent] = kids[parent] or {}
            table.insert(kids[parent], child)
        end
    end
    for id, l in pairs(leagues) do
        for _, c in ipairs(l.children or {}) do add(id, c) end
        if (l.parent_id or 0) ~= 0 then add(l.parent_id, id) end
    end
    local function walk(l, depth)
        if l == nil or seen[l.id] then return end
        seen[l.id] = true
        rows[#rows + 1] = { league = l, depth = depth }
        local list = kids[l.id] or {}
        table.sort(list)
        for _, c in ipairs(list) do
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

-- The entries the tree view is built from: parents before their children, -1 for no parent.
function LeagueCtrl.Entries(leagues)
    local entries = {}
    for _, row in ipairs(LeagueCtrl.Rows(leagues)) do
        local l = row.league
        local parent = l.parent_id or 0
        if row.depth == 0 then
            parent = -1
        end
        entries[#entries + 1] = { name = l.name, self_id = l.id, parent_id = parent }
    end
    return entries
end

function LeagueCtrl:Refresh()
    if not self:IsOpen() then
        return
    end
    local mine = Game.player and Game.player.league_id or 0
    UI.SetText(self.gameObject, "Window/Mine", mine ~= 0 and ("⚑ " .. Game.LeagueName(mine)) or Texts.NO_LEAGUE)
    local tree = self.tree
    -- the old items go: so do their buttons' call-backs
    for _, btn in ipairs(self.bound or {}) do
        self.behaviour:RemoveClick(btn)
    end
    self.bound = {}
    tree:InitData(LeagueCtrl.Entries(Game.leagues))
    tree:GenerateTreeView()
    for id, l in pairs(Game.leagues) do
        local go = tree:GetItemByID(id)
        if go ~= nil then
            self:ShowItem(go, l, mine)
        end
    end
    tree:RefreshTreeView()
end

-- One league's item: its name, members and marks; a click selects it (and opens or folds its branch).
function LeagueCtrl:ShowItem(go, l, mine)
    go.name = "League" .. tostring(l.id)
    local item = go:GetComponent(typeof(TreeViewItem))
    local branch = item:GetChildrenNumber() > 0
    UI.Find(go, "ContextButton"):SetActive(branch)
    if branch and not self.folded[l.id] then
        item:Expand(false)
    end
    local selected = l.id == self.selected
    UI.SetText(go, "TreeViewButton/Text", (selected and "▶ " or "") .. l.name
        .. "  (" .. tostring(#(l.members or {})) .. ")" .. (l.id == mine and " ⚑" or ""))
    UI.Com(go, "TreeViewButton", Image).color = selected and Color.New(1, 0.85, 0.4, 0.45) or Color.New(1, 1, 1, 0.09)
    local btn = UI.Com(go, "TreeViewButton", Button)
    self.bound[#self.bound + 1] = btn
    self.behaviour:AddClick(btn, function()
        self.selected = l.id
        if branch then
            self.folded[l.id] = not item.IsExpanding or nil
        end
        self:Refresh()
        self:RefreshMembers()
        Game.AskMembers(l.id)
    end)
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
    Game.Unlisten("league", self.onLeague)
    Game.Unlisten("player", self.onChange)
    Game.Unlisten("members", self.onMembers)
    Game.Unlisten("avatar", self.onAvatar)
end

return CtrlManager.Add(LeagueCtrl)
