-- First start: log in by typing a name, walk by clicking the ground, chat, watch the ping, switch
-- the music off in the settings. Prints what the game saw.
local Game = require "Game"
local WATCHER_ID = {{watcher}}
local TownView = require "TownView"

return Play.Run(function()
    Play.Until(function() return GameObject.Find("LoginView") ~= nil end, 300, "login screen")
    local login = GameObject.Find("LoginView")
    Play.Click(Play.Child(login, "NameField"))
    ScriptedInput.Type("ann")
    coroutine.yield()
    Play.Click(Play.Child(login, "EnterButton"))
    Play.Until(function() return Game.state.screen == "town" end, 300, "town")
    print("town: logged in as " .. Game.state.me.name)

    local town = GameObject.Find("TownView")
    -- The arrival: the cut-scene's end reaches the scripts, then the first visit's tutorial step
    -- dims the town around the send button until it is clicked.
    local TownIntro = require "TownIntro"
    print("town: chat shown during the cut-scene " .. tostring(Play.Child(town, "Chat").activeSelf))
    Play.Until(function() return TownIntro.state.cutscene ~= nil end, 600, "cut-scene end")
    print("town: cut-scene over " .. TownIntro.state.cutscene)
    print("town: chat shown after the cut-scene " .. tostring(Play.Child(town, "Chat").activeSelf))
    Play.Until(function() return TownIntro.state.guiding end, 30, "tutorial")
    print("town: tutorial on " .. GuideDemo.target.name)
    Play.Click(Play.Child(town, "Chat/SendButton"))
    print("town: tutorial after its click " .. tostring(TownIntro.state.guiding) .. ", kept " .. tostring(Game.Settings().guideDone))

    local Town3D = require "Town3D"
    Play.Until(Town3D.IsReady, 300, "town scene")
    -- The ground point (-6, 6), round a wall, where the follow camera shows it on the screen.
    local hero = TownView.Hero()
    Play.Until(function() return Town3D.CameraSettled() end, 300, "camera behind the hero")
    local sx, sy = Town3D.ScreenOf(-6, 6)
    ScriptedInput.MoveMouse(sx, Screen.height - sy)
    coroutine.yield()
    ScriptedInput.MouseDown(0)
    coroutine.yield()
    ScriptedInput.MouseUp(0)
    coroutine.yield()
    Play.Until(function() return hero:IsWalking() end, 30, "walk start")
    local frames = 0
    Play.Until(function() frames = frames + 1 return not hero:IsWalking() end, 900, "walk end")
    print(string.format("town: hero at %.2f %.2f after %d frames", hero.x, hero.z, frames))
    local body = Town3D.Body(Play.Child(town, "Ground/Hero"))
    local bp = body.transform.position
    print(string.format("town: hero body at %.2f %.2f", bp.x, bp.z))

    Play.Until(function() return TownView.Others()[WATCHER_ID] ~= nil end, 300, "watcher")
    local watcher = TownView.Others()[WATCHER_ID]
    Play.Until(function() return watcher.walker.x < -7.9 and not watcher.walker:IsWalking() end, 900, "watcher's walk")
    print(string.format("town: %s at %.2f %.2f", watcher.name, watcher.walker.x, watcher.walker.z))
    -- The watcher's name board stands over its body on the screen (measured once the camera has
    -- come to rest: this step may run before the boards follow a moving camera in its frame).
    Play.Until(Town3D.CameraSettled, 300, "camera at rest")
    local at = Town3D.Body(watcher.mark).transform.position
    local feet = Camera.main:WorldToScreenPoint(Vector3(at.x, 0, at.z))
    local head = Camera.main:WorldToScreenPoint(Vector3(at.x, 2, at.z))
    local uiCam = GameObject.Find("UIRoot").transform:Find("Camera"):GetComponent("Camera")
    local board = uiCam:WorldToScreenPoint(Play.Child(town, "Board_" .. watcher.mark.name).transform.position)
    print(string.format("town: board off the head by %.1f %.1f px, above the feet by %.1f px",
        board.x - head.x, board.y - head.y, board.y - feet.y))

    Play.Click(Play.Child(town, "Chat/ChatInput"))
    ScriptedInput.Type("hello cheat :)")
    coroutine.yield()
    ScriptedInput.Tap(KeyCode.Return)
    Play.Until(function() return #Game.state.chat > 0 end, 300, "chat line back")
    print("town: chat shown " .. Game.state.chat[#Game.state.chat])
    -- The history list fills its first row with the newest line a few frames later.
    local grid = Play.Child(town, "Chat/History/Grid").transform
    Play.Until(function() return grid.childCount > 0 and grid:GetChild(0):GetComponent("UILabel").text ~= "" end, 30, "history row")
    print("town: history top " .. grid:GetChild(0):GetComponent("UILabel").text)

    Play.Until(function() return Game.state.ping ~= nil end, 300, "ping")
    print("town: ping " .. Game.state.ping .. " ms")

    Play.Click(Play.Child(town, "SettingsButton"))
    Play.Click(Play.Child(town, "Settings/MusicToggle"))
    print("town: music " .. tostring(Game.Settings().music))
    Play.Click(Play.Child(town, "Settings/CloseButton"))

    ScriptedInput.Tap(KeyCode.F3)
    Play.Until(function() return TownView.FpsOverlay() ~= nil end, 10, "frame rate")
    print("town: frame rate overlay " .. tostring(TownView.FpsOverlay():GetComponent(typeof(ShowFPSInUI)) ~= nil))

    Play.Click(Play.Child(town, "LevelsButton"))
    Play.Until(function() return GameObject.Find("ParkourLevelList") ~= nil end, 30, "level list")
    print("town: level list with " .. #ParkourLevelList.entries .. " levels")
    return true
end)
