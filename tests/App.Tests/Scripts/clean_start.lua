-- A clean first start played into the town: login, the arrival cut-scene, a ping.
local Game = require "Game"
local TownIntro = require "TownIntro"
return Play.Run(function()
    Play.Until(function() return GameObject.Find("LoginView") ~= nil end, 300, "login screen")
    local login = GameObject.Find("LoginView")
    Play.Click(Play.Child(login, "NameField"))
    ScriptedInput.Type("eve")
    coroutine.yield()
    Play.Click(Play.Child(login, "EnterButton"))
    Play.Until(function() return Game.state.screen == "town" end, 300, "town")
    Play.Until(function() return TownIntro.state.cutscene ~= nil end, 600, "cut-scene end")
    Play.Until(function() return Game.state.ping ~= nil end, 300, "ping")
    print("clean: in town")
    return true
end)
