-- The settings panel: music and sound switches and the language, kept in the preferences, and
-- the account switch.
local Prefs = require "Prefs"
local Texts = require "Texts"
local Listener = CoreScripts.CommonFunc.LuaUIEventListener

local SettingsView = {}

local languages = { "Chinese", "English" }

local function Apply(settings)
    local sm = SoundManager.instance
    if sm == nil then return end
    sm.isMusicOpen = settings.music
    sm.isAudioOpen = settings.sound
end

function SettingsView.Open(panel, settings, onChanged)
    local root = panel:GetInjectedObject("Settings")
    local music = root.transform:Find("MusicToggle"):GetComponent("UIToggle")
    local sound = root.transform:Find("SoundToggle"):GetComponent("UIToggle")
    local language = root.transform:Find("Language"):GetComponent("UILabel")
    local function Show()
        UIToggle2Lua.SetToggleValue(music, settings.music)
        UIToggle2Lua.SetToggleValue(sound, settings.sound)
        UILabel2Lua.SetText(language, Texts.Get(settings.language).language)
    end
    local function Changed()
        Prefs.Save(settings)
        Apply(settings)
        Show()
        if onChanged then onChanged(settings) end
    end
    Listener.RegisterDelegate(music.gameObject, "OnClick", function()
        settings.music = not settings.music
        Changed()
    end)
    Listener.RegisterDelegate(sound.gameObject, "OnClick", function()
        settings.sound = not settings.sound
        Changed()
    end)
    Listener.RegisterDelegate(panel:GetUIButton("LanguageButton"), "OnClick", function()
        settings.language = settings.language == languages[1] and languages[2] or languages[1]
        Changed()
    end)
    Listener.RegisterDelegate(panel:GetUIButton("CloseButton"), "OnClick", function() root:SetActive(false) end)
    -- Switching account starts the game over: the shell disposes the scripts, checks for an update
    -- again and starts fresh scripts at the login screen.
    Listener.RegisterDelegate(root.transform:Find("SwitchButton").gameObject, "OnClick", function()
        print("Settings: switching account")
        GameControl.instance:ReStartGame()
    end)
    Listener.RegisterDelegate(panel:GetUIButton("SettingsButton"), "OnClick", function()
        root:SetActive(not root.activeSelf)
        Show()
    end)
    Apply(settings)
    Show()
end

return SettingsView
