-- The base of every panel controller: opening its template through the panel manager, binding
-- its controls through the panel's LuaBehaviour, and forgetting the panel when it is destroyed.
ViewBase = {}
ViewBase.__index = ViewBase

function ViewBase.New(name, template)
    local ctrl = setmetatable({ name = name, template = template, gameObject = nil, behaviour = nil }, ViewBase)
    ctrl.__index = ctrl
    return ctrl
end

-- Makes a controller class (a table whose methods override ViewBase's) from ViewBase.
function ViewBase.Class(name, template)
    local class = setmetatable({ name = name, template = template }, ViewBase)
    class.__index = class
    return class
end

function ViewBase:IsOpen()
    return self.gameObject ~= nil and not IsNull(self.gameObject)
end

-- Opens the panel (once: an open panel is brought to the top) and calls done(self) when shown.
function ViewBase:Open(done)
    if self:IsOpen() then
        LuaHelper.GetPanelManager():SetTop(self.gameObject.transform)
        if done then done(self) end
        return
    end
    if self.opening then
        return
    end
    self.opening = true
    LuaHelper.GetPanelManager():CreatePanel(self.template, function(go)
        self.opening = false
        self.gameObject = go
        self.behaviour = go:GetComponent(typeof(LuaBehaviour))
        self.behaviour:SetSelf(self)
        self:OnCreate(go)
        self:ShowIn()
        if done then done(self) end
    end, true, nil)
end

-- A short scale-in of the panel's window.
function ViewBase:ShowIn()
    local t = self.gameObject.transform:Find("Window")
    if t ~= nil then
        t.localScale = Vector3.New(0.85, 0.85, 1)
        t:TweenScale(1, 0.18):WithEase(EaseKind.OutBack)
    end
end

function ViewBase:Close()
    if self:IsOpen() then
        LuaHelper.GetPanelManager():ClosePanel(self.gameObject.transform)
    end
end

function ViewBase:Click(path, func)
    local btn = UI.Com(self.gameObject, path, Button)
    self.behaviour:AddClick(btn, function(go) func(self, go) end)
    return btn
end

-- Called by the panel's LuaBehaviour when the panel is destroyed.
function ViewBase.OnDestroy(self)
    if type(self) ~= "table" then
        return
    end
    if self.OnClose then
        local ok, err = pcall(self.OnClose, self)
        if not ok then
            print("ViewBase.OnDestroy: " .. tostring(err))
        end
    end
    self.gameObject, self.behaviour, self.opening = nil, nil, false
end

function ViewBase:OnCreate(go)
end
