-- Chat lines of the two channels, kept to a bound, and their rich-text form.
local ChatState = {}
ChatState.__index = ChatState

ChatState.MAX_LINES = 50
ChatState.WORLD, ChatState.LEAGUE = 0, 1

function ChatState.New(me)
    return setmetatable({ me = me, lines = { [0] = {}, [1] = {} } }, ChatState)
end

-- Markup characters in player text are shown as they are, never taken as tags.
function ChatState.Escape(text)
    return (string.gsub(text or "", "[<>]", { ["<"] = "＜", [">"] = "＞" }))
end

-- A colour per player, the same every time for the same id.
function ChatState.NameColour(id)
    local colours = { "#FFD36A", "#7FDBFF", "#FF8FA3", "#9BE38B", "#C9A7FF", "#FFB36B" }
    return colours[(math.floor(tonumber(id) or 0) % #colours) + 1]
end

-- "#3" in a line becomes the coloured name of port 3; the first such port is returned as the
-- line's link (a click on the line centres the map on it). Unknown ports stay as typed.
function ChatState.Links(text, portName)
    local first
    local out = string.gsub(text, "#(%d+)", function(id)
        local name = portName and portName(tonumber(id))
        if not name then
            return "#" .. id
        end
        first = first or tonumber(id)
        return "<color=#7FDBFF>[" .. name .. "]</color>"
    end)
    return out, first
end

function ChatState:Add(line)
    local list = self.lines[line.channel or 0]
    if list == nil then
        return nil
    end
    local entry = {
        mine = line.from_id == self.me,
        from_id = line.from_id,
        name = line.from_name or "?",
        text = line.text or "",
    }
    list[#list + 1] = entry
    while #list > ChatState.MAX_LINES do
        table.remove(list, 1)
    end
    return entry
end

-- One line as the chat panel shows it: the name coloured per player, and the port it links to.
function ChatState.Format(entry, portName)
    local text, port = ChatState.Links(ChatState.Escape(entry.text), portName)
    return "<color=" .. ChatState.NameColour(entry.from_id) .. ">" .. ChatState.Escape(entry.name) .. "</color>: " .. text, port
end

return ChatState
