-- The chat panel: an input and the last lines, newest at the bottom. Forbidden words are masked
-- and emoticon markers become symbols before a line is shown.
local Config = require "GameConfig"
local ChatMarkup = require "ChatMarkup"
local Listener = CoreScripts.CommonFunc.LuaUIEventListener

local ChatView = {}

local lines, shown = {}, {}
local input = nil

-- The text as a player sees it.
function ChatView.Display(name, text)
    local masked = IllegalWordsFilter.ReplaceIllegalWords(text, "")
    return "[ffd27a]" .. name .. "[-]: " .. ChatMarkup.ForDisplay(masked)
end

function ChatView.Open(panel, onSend)
    lines = {}
    shown = {}
    local history = panel:GetInjectedObject("History")
    for i = 0, history.transform.childCount - 1 do
        shown[#shown + 1] = history.transform:GetChild(i):GetComponent("UILabel")
    end
    input = panel:GetUIInput("ChatInput")
    local function Send()
        local text = input.value
        if text ~= nil and string.find(text, "%S") then
            onSend(text)
            input.value = ""
        end
    end
    Listener.RegisterDelegate(panel:GetUIButton("SendButton"), "OnClick", function() Send() end)
    Listener.RegisterDelegate(input, "OnSubmit", function() Send() end)
end

function ChatView.Add(name, text)
    lines[#lines + 1] = ChatView.Display(name, text)
    if #lines > Config.ChatHistory then table.remove(lines, 1) end
    -- The labels show the newest lines, the last one lowest.
    local first = #lines - #shown
    for i, label in ipairs(shown) do
        UILabel2Lua.SetText(label, lines[first + i] or "")
    end
end

function ChatView.Lines()
    return lines
end

function ChatView.Close()
    lines, shown, input = {}, {}, nil
end

return ChatView
