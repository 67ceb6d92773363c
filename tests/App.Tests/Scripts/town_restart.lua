-- An account switch from the settings restarts the game: the shell disposes these scripts, runs the
-- update again and starts fresh ones, in which this file runs again. The preferences tell the two
-- runs apart.
local Game = require "Game"
local TownIntro = require "TownIntro"
local PHASE = "restart_probe_phase"

local function EnterTown(typed)
    Play.Until(function() return GameObject.Find("LoginView") ~= nil end, 600, "login screen")
    local login = GameObject.Find("LoginView")
    local field = Play.Child(login, "NameField")
    print("restart: login field '" .. field:GetComponent("UIInput").value .. "'")
    Play.Click(field)
    ScriptedInput.Type(typed)
    coroutine.yield()
    Play.Click(Play.Child(login, "EnterButton"))
    Play.Until(function() return Game.state.screen == "town" end, 300, "town")
    Play.Until(function() return TownIntro.state.cutscene ~= nil end, 600, "cut-scene end")
    -- The tutorial step, when there is one, starts as the cut-scene ends.
    for _ = 1, 10 do coroutine.yield() end
    return GameObject.Find("TownView")
end

if CommonUtils.GetString(PHASE, "") == "" then
    return Play.Run(function()
        local town = EnterTown("cat")
        print("restart: first visit, tutorial " .. tostring(TownIntro.state.guiding))
        Play.Click(Play.Child(town, "Chat/SendButton"))
        leftOver = "from the scripts before the switch"
        CommonUtils.SetString(PHASE, "switched")
        PlayerPrefs.Save()
        Play.Click(Play.Child(town, "SettingsButton"))
        Play.Click(Play.Child(town, "Settings/SwitchButton"))
        -- The restart takes this state away; the next call comes from the fresh scripts.
        Play.Until(function() return false end, 600, "restart")
    end)
end

return Play.Run(function()
    print("restart: fresh scripts at " .. Game.state.screen .. ", me " .. tostring(Game.state.me) .. ", left over " .. tostring(leftOver))
    EnterTown("dan")
    print("restart: in town as " .. Game.state.me.name .. ", tutorial " .. tostring(TownIntro.state.guiding))
    return true
end)
