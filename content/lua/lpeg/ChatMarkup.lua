-- Chat text for display: emoticon markers become symbols. One LPeg substitution pass, so a
-- marker inside another one's replacement is never re-read.
local lpeg = require "lpeg"
local P, Cs = lpeg.P, lpeg.Cs

local ChatMarkup = {}

local symbols = {
    [":)"] = "☺", [":("] = "☹", ["<3"] = "♥", ["*star*"] = "★", ["(sun)"] = "☀",
}

local marker = nil
for text, symbol in pairs(symbols) do
    local p = P(text) / symbol
    marker = marker and (marker + p) or p
end
local pattern = Cs((marker + 1) ^ 0)

-- "[" starts colour markup in labels: a typed one is shown as it stands.
local function EscapeMarkup(s)
    return (string.gsub(s, "%[", "[[]"))
end

function ChatMarkup.ForDisplay(text)
    return pattern:match(EscapeMarkup(text))
end

return ChatMarkup
