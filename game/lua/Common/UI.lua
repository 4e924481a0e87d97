-- Small helpers over the interface objects the panels are made of.
UI = {}

function UI.Find(root, path)
    local t = root.transform:Find(path)
    if t == nil then
        error("no child '" .. path .. "' under " .. root.name, 2)
    end
    return t.gameObject
end

function UI.Com(root, path, kind)
    return UI.Find(root, path):GetComponent(typeof(kind))
end

function UI.SetText(root, path, text)
    UI.Com(root, path, Text).text = text
end

-- A copy of a hidden template child, shown under parent.
function UI.Clone(proto, parent, name)
    local go = GameObject.Instantiate(proto, parent.transform)
    go.name = name or proto.name
    go:SetActive(true)
    return go
end

function UI.Place(go, x, y)
    go:GetComponent(typeof(RectTransform)).anchoredPosition = Vector2.New(x, y)
end

function UI.Clear(parent)
    local t = parent.transform
    for i = t.childCount - 1, 0, -1 do
        GameObject.Destroy(t:GetChild(i).gameObject)
    end
end
