-- The chat panel: an input and the history, newest line first, on a recycling list (only the rows
-- on screen exist; scrolling refills them). Forbidden words are masked and emoticon markers become
-- symbols before a line is shown.
local Config = require "GameConfig"
local ChatMarkup = require "ChatMarkup"
local Listener = CoreScripts.CommonFunc.LuaUIEventListener

local ChatView = {}

local lines = {}
local input, wrap = nil, nil

-- The text as a player sees it.
function ChatView.Display(name, text)
    local masked = IllegalWordsFilter.ReplaceIllegalWords(text, "")
    return "[ffd27a]" .. name .. "[-]: " .. ChatMarkup.ForDisplay(masked)
end

-- onButton (optional) hears every click of the send button, before anything is sent.
function ChatView.Open(panel, onSend, onButton)
    lines = {}
    local history = panel:GetInjectedObject("History")
    local template = history.transform.parent:Find("LineTemplate").gameObject
    local grid = history.transform:Find("Grid").gameObject
    wrap = grid:AddComponent(typeof(UIVerticalWrapContent))
    wrap.mChildPrefab = template
    wrap.onInitializeItem = function(go, wrapIndex, realIndex)
        -- Row 1 is the newest line.
        UILabel2Lua.SetText(go:GetComponent("UILabel"), lines[#lines - realIndex + 1] or "")
    end
    input = panel:GetUIInput("ChatInput")
    local function Send()
        local text = input.value
        if text ~= nil and string.find(text, "%S") then
            onSend(text)
            input.value = ""
        end
    end
    Listener.RegisterDelegate(panel:GetUIButton("SendButton"), "OnClick", function()
        if onButton then onButton() end
        Send()
    end)
    Listener.RegisterDelegate(input, "OnSubmit", function() Send() end)
end

function ChatView.Add(name, text)
    lines[#lines + 1] = ChatView.Display(name, text)
    if #lines > Config.ChatHistory then table.remove(lines, 1) end
    if wrap ~= nil then wrap:InitWrapContent(#lines, 1, true) end
end

function ChatView.Lines()
    return lines
end

function ChatView.Close()
    lines, input, wrap = {}, nil, nil
end

return ChatView
