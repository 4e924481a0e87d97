-- The panel controllers by name. The host calls CtrlManager.Close when a popup's background is
-- tapped and when the script host closes.
CtrlManager = { ctrls = {} }

function CtrlManager.Add(ctrl)
    CtrlManager.ctrls[ctrl.name] = ctrl
    return ctrl
end

function CtrlManager.Get(name)
    return CtrlManager.ctrls[name]
end

function CtrlManager.Open(name, done)
    local ctrl = CtrlManager.ctrls[name]
    if ctrl == nil then
        error("no panel controller '" .. tostring(name) .. "'", 2)
    end
    ctrl:Open(done)
    return ctrl
end

-- Closes the controller of a view (its object, a component on it, or its name); without a view
-- (the script host closing) every panel.
function CtrlManager.Close(view, kind)
    if view == nil then
        for _, ctrl in pairs(CtrlManager.ctrls) do
            if ctrl:IsOpen() then
                ctrl:Close()
            end
        end
        return
    end
    local name = type(view) == "string" and view or nil
    if name == nil and not IsNull(view) then
        name = view.gameObject.name
    end
    for _, ctrl in pairs(CtrlManager.ctrls) do
        if ctrl.name == name or (ctrl.template and string.match(ctrl.template, "[^/]+$") == name) then
            ctrl:Close()
            return
        end
    end
end
