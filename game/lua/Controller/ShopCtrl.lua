-- The shop: three tabs (the panel's page view), each a recycling list of rows of four goods; gold
-- packs are paid through the platform and credited when the server confirms, the rest is bought
-- with gold. Only the rows in sight have cells, so the 500 goods cost a handful of objects.
local ShopState = require "Logic/ShopState"
local ShopCtrl = ViewBase.Class("Shop", "ui/ShopPanel")

ShopCtrl.PER_ROW = 4
ShopCtrl.ROW_HEIGHT = 180

function ShopCtrl:OnCreate(go)
    local w = UI.Find(go, "Window")
    self.rowProto = UI.Find(w, "RowProto"):GetComponent(typeof(ScrollItemView))
    self.lists = {}
    local tabs = {}
    for i = 1, #ShopState.TABS do
        local page = UI.Find(w, "Page" .. i)
        local helper = page:GetComponent(typeof(ScrollViewHelper))
        helper.scroller = page:GetComponent(typeof(RecyclingList))
        self.lists[i] = helper
        local tab = PageGroupData.New()
        tab.btn = UI.Com(w, "Tab" .. i, Button)
        tab.page = page
        tabs[i] = tab
    end
    self.pages = go:GetComponent(typeof(PageView))
    self.pages.m_Pages = tabs
    self.pages:SetIndex((self.tab or 1) - 1)
    self:Click("Window/Close", function() self:Close() end)
    self:Click("Window/Pictures", function() CtrlManager.Open("Gallery") end)
    self.onChange = function() self:Refresh() end
    Game.Listen("player", self.onChange)
    Game.Listen("shop", self.onChange)
    self:Refresh()
end

-- The tab shown (1-based).
function ShopCtrl:Tab()
    return self.pages.m_index + 1
end

function ShopCtrl:Refresh()
    if not self:IsOpen() then
        return
    end
    local go, shop = self.gameObject, Game.shop
    UI.SetText(go, "Window/Gold", Texts.GOLD .. tostring(Game.player and Game.player.gold or 0))
    if shop == nil then
        UI.SetText(go, "Window/Status", "加载中… Loading")
        for _, list in ipairs(self.lists) do list:InitData(nil, nil, nil, 0) list:ReloadData() end
        return
    end
    UI.SetText(go, "Window/Status", tostring(shop:Count()) .. " 件商品 goods")
    UI.SetText(go, "Window/Page", "↕ 滚动 Scroll")
    for tab, list in ipairs(self.lists) do
        self:Fill(list, shop, tab)
    end
end

-- Binds one tab's list to the shop's goods; the list asks for the rows it shows.
function ShopCtrl:Fill(list, shop, tab)
    local per = ShopCtrl.PER_ROW
    local fill = function(row, cell)
        cell.name = "Row" .. tostring(row)
        local goods = shop:Row(tab, row, per)
        for i = 1, per do
            local item = UI.Find(cell, "Item" .. i)
            local good = goods[i]
            item:SetActive(good ~= nil)
            if good ~= nil then
                ShopCtrl.ShowGood(self, item, good)
            end
        end
    end
    local template = function() return self.rowProto.gameObject end
    local height = function() return ShopCtrl.ROW_HEIGHT end
    list:InitData(fill, template, height, shop:Rows(tab, per))
    list:ReloadData()
end

function ShopCtrl:ShowGood(item, good)
    UI.SetText(item, "Name", good.name)
    if good.price_cents then
        UI.SetText(item, "Price", string.format("¥%.2f → %d 金币", good.price_cents / 100, good.gold))
    else
        UI.SetText(item, "Price", tostring(good.cost) .. " 金币 gold")
    end
    -- a recycled cell's button is bound again to the good it shows now (the behaviour keeps one call-back per button)
    self.behaviour:AddClick(UI.Com(item, "Buy", Button), function() Game.Buy(good) end)
end

function ShopCtrl:OnClose()
    self.tab = self.pages and self.pages.m_index + 1 or self.tab
    Game.Unlisten("player", self.onChange)
    Game.Unlisten("shop", self.onChange)
end

return CtrlManager.Add(ShopCtrl)
