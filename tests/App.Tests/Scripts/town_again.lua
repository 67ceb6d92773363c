-- A later start in the same data folder: what the first one kept.
local Game = require "Game"

return Play.Run(function()
    Play.Until(function() return GameObject.Find("LoginView") ~= nil end, 300, "login screen")
    local field = GameObject.Find("LoginView").transform:Find("NameField"):GetComponent("UIInput")
    print("again: name " .. field.value .. ", music " .. tostring(Game.Settings().music))
    return true
end)
