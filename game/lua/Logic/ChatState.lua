-- Chat lines of the two channels, kept to a bound, and how a line is shown.
local ChatState = {}
ChatState.__index = ChatState

ChatState.MAX_LINES = 50
ChatState.WORLD, ChatState.LEAGUE = 0, 1

function ChatState.New(me)
    return setmetatable({ me = me, lines = { [0] = {}, [1] = {} } }, ChatState)
end

-- Markup characters in player text are shown as they are, never taken as tags by a rich-text label.
function ChatState.Escape(text)
    return (string.gsub(text or "", "[<>]", { ["<"] = "＜", [">"] = "＞" }))
end

-- A colour per player, the same every time for the same id.
function ChatState.NameColour(id)
    local colours = { "#FFD36A", "#7FDBFF", "#FF8FA3", "#9BE38B", "#C9A7FF", "#FFB36B" }
    return colours[(math.floor(tonumber(id) or 0) % #colours) + 1]
end

-- "#3" in a line becomes a link "port:3" shown as the bracketed name of port 3 (a click on it
-- centres the map on the port); the first such port is returned too. Unknown ports stay as typed.
function ChatState.Links(text, portName)
    local first
    local out = string.gsub(text, "#(%d+)", function(id)
        local name = portName and portName(tonumber(id))
        if not name then
            return "#" .. id
        end
        first = first or tonumber(id)
        return "<a href=port:" .. id .. "><color=#7FDBFF>[" .. ChatState.Escape(name) .. "]</color></a>"
    end)
    return out, first
end

-- A channel as decoded: a number, the enum's name ("pb" gives names) or nothing (the default).
function ChatState.Channel(value)
    if value == nil or value == "WORLD" then
        return ChatState.WORLD
    elseif value == "LEAGUE" then
        return ChatState.LEAGUE
    end
    return tonumber(value)
end

function ChatState:Add(line)
    local list = self.lines[ChatState.Channel(line.channel) or -1]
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

-- One line as the chat panel's rich text: the name in the player's colour, then the text with its
-- port links; also the first port linked.
function ChatState.Format(entry, portName)
    local text, port = ChatState.Links(ChatState.Escape(entry.text), portName)
    return "<color=" .. ChatState.NameColour(entry.from_id) .. ">" .. ChatState.Escape(entry.name) .. "</color>: " .. text, port
end

return ChatState

