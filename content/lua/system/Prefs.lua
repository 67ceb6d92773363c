-- The player's settings, kept in the preferences as one JSON text so they survive restarts.
local Json = require "Json"
local Prefs = {}

local KEY = "demo_settings"
local defaults = { music = true, sound = true, language = "Chinese", name = "", guideDone = false }

function Prefs.Load()
    local stored = Json.Decode(CommonUtils.GetString(KEY, "")) or {}
    local s = {}
    for k, v in pairs(defaults) do
        if type(stored[k]) == type(v) then s[k] = stored[k] else s[k] = v end
    end
    return s
end

function Prefs.Save(s)
    CommonUtils.SetString(KEY, Json.Encode(s))
    PlayerPrefs.Save()
end

return Prefs
