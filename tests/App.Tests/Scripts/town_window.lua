-- In a window the X server's pointer and keys drive the game (the test sends them with xdotool):
-- this run only reports what the game did with them.
local Game = require "Game"

return Play.Run(function()
    Play.Until(function() return Game.state.screen == "town" end, 1800, "town")
    Play.Until(require("Town3D").IsReady, 600, "town scene")
    print("window: in town as " .. Game.state.me.name)
    Play.Until(function()
        local d = GameObject.Find("UI_GameExitTipsDialog")
        return d ~= nil and d.activeInHierarchy
    end, 1800, "exit question")
    print("window: the back key asks whether to quit")
    return true
end)
