-- The shop's goods, pages and orders. Gold changes only when the server (or, offline, the local
-- sandbox) confirms an order, and an order is credited once however often it is confirmed.
local ShopState = {}
ShopState.__index = ShopState

ShopState.PAGE_SIZE = 8
ShopState.TABS = { "金币 Gold", "船只 Ships", "装饰 Decor" }

-- products: the server's SHOP_INFO products (gold packs); the other tabs are goods bought with gold.
function ShopState.New(products, gold)
    local self = setmetatable({ tabs = {}, orders = {}, gold = gold or 0 }, ShopState)
    self.tabs[1] = {}
    for _, p in ipairs(products or {}) do
        table.insert(self.tabs[1], { id = p.id, name = p.name, price_cents = p.price_cents, gold = p.gold })
    end
    -- 500 goods in all across the tabs
    local rest = 500 - #self.tabs[1]
    self.tabs[2], self.tabs[3] = {}, {}
    for i = 1, rest do
        local tab = (i % 2 == 1) and 2 or 3
        local kind = tab == 2 and "Ship 船" or "Flag 旗"
        table.insert(self.tabs[tab], { id = "good_" .. i, name = kind .. " #" .. i, cost = 10 + (i * 37) % 490 })
    end
    return self
end

function ShopState:Count()
    return #self.tabs[1] + #self.tabs[2] + #self.tabs[3]
end

function ShopState:Pages(tab)
    return math.max(1, math.ceil(#self.tabs[tab] / ShopState.PAGE_SIZE))
end

-- The goods of one page (1-based), clamped to the tab's pages.
function ShopState:Page(tab, page)
    local goods = self.tabs[tab]
    page = math.max(1, math.min(page, self:Pages(tab)))
    local out = {}
    local first = (page - 1) * ShopState.PAGE_SIZE + 1
    for i = first, math.min(first + ShopState.PAGE_SIZE - 1, #goods) do
        out[#out + 1] = goods[i]
    end
    return out, page
end

-- An order was placed for a product: waiting for the payment and the confirmation.
function ShopState:Ordered(order_id, product_id)
    self.orders[order_id] = { product = product_id, state = "paying" }
end

-- The server's word on an order: gold is what it says the player has; true the first time only.
function ShopState:Confirmed(order_id, credited, gold)
    local order = self.orders[order_id]
    if order == nil or not credited then
        return false
    end
    self.gold = gold
    if order.state == "credited" then
        return false
    end
    order.state = "credited"
    return true
end

-- A good bought with gold; false (and no change) when there is not enough.
function ShopState:Spend(good)
    if good.cost == nil or good.cost > self.gold then
        return false
    end
    self.gold = self.gold - good.cost
    return true
end

return ShopState
