-- The shop: three tabs of goods paged eight at a time; gold packs are paid through the platform
-- and credited when the server confirms, the rest is bought with gold.
local ShopState = require "Logic/ShopState"
local ShopCtrl = ViewBase.Class("Shop", "ui/ShopPanel")

function ShopCtrl:OnCreate(go)
    local w = UI.Find(go, "Window")
    self.grid = UI.Find(w, "Grid")
    self.proto = UI.Find(w, "ItemProto")
    self.tab, self.page = self.tab or 1, self.page or 1
    self:Click("Window/Close", function() self:Close() end)
    for i = 1, #ShopState.TABS do
        self:Click("Window/Tab" .. i, function() self.tab, self.page = i, 1 self:Refresh() end)
    end
    self:Click("Window/Prev", function() self.page = self.page - 1 self:Refresh() end)
    self:Click("Window/Next", function() self.page = self.page + 1 self:Refresh() end)
    self.onChange = function() self:Refresh() end
    Game.Listen("player", self.onChange)
    Game.Listen("shop", self.onChange)
    self:Refresh()
end

function ShopCtrl:Refresh()
    if not self:IsOpen() then
        return
    end
    local go, shop = self.gameObject, Game.shop
    UI.SetText(go, "Window/Gold", Texts.GOLD .. tostring(Game.player and Game.player.gold or 0))
    UI.Clear(self.grid)
    if shop == nil then
        UI.SetText(go, "Window/Status", "加载中… Loading")
        return
    end
    UI.SetText(go, "Window/Status", tostring(shop:Count()) .. " 件商品 goods")
    local goods
    goods, self.page = shop:Page(self.tab, self.page)
    UI.SetText(go, "Window/Page", tostring(self.page) .. "/" .. tostring(shop:Pages(self.tab)))
    for i, good in ipairs(goods) do
        local item = UI.Clone(self.proto, self.grid, "Item" .. i)
        local col, row = (i - 1) % 4, math.floor((i - 1) / 4)
        UI.Place(item, col * 225, -row * 190)
        UI.SetText(item, "Name", good.name)
        if good.price_cents then
            UI.SetText(item, "Price", string.format("¥%.2f → %d 金币", good.price_cents / 100, good.gold))
        else
            UI.SetText(item, "Price", tostring(good.cost) .. " 金币 gold")
        end
        self.behaviour:AddClick(UI.Com(item, "Buy", Button), function() Game.Buy(good) end)
    end
end

function ShopCtrl:OnClose()
    Game.Unlisten("player", self.onChange)
    Game.Unlisten("shop", self.onChange)
end

return CtrlManager.Add(ShopCtrl)
