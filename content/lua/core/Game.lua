-- The demo game: login screen, then the town. It owns the connection's handlers and the
-- per-frame step, and hands the screens what the server says.
local Global = require "Global"
local Config = require "GameConfig"
local Texts = require "Texts"
local Prefs = require "Prefs"
local Proto = require "Proto"
local SocketClient = require "SocketClient"
local Ticker = require "Ticker"
local Util = require "Util"
local LoginView = require "LoginView"
local TownView = require "TownView"
local ChatView = require "ChatView"

local Game = {}

-- What the game has seen, for the screens and for anyone checking a run.
Game.state = { screen = "none", me = nil, ping = nil, chat = {} }

local settings = nil
local pingDue = 0

local function Parent()
    local view = GameObject.Find("MainView")
    return view and view.transform or nil
end

local function SendPing()
    SocketClient.Send("Ping", { client_ms = Util.NowMs() })
end

local handlers = {}

function handlers.Pong(msg)
    local ms = math.max(0, math.floor(Util.NowMs() - msg.client_ms + 0.5))
    Game.state.ping = ms
    TownView.SetPing(ms)
end

function handlers.Error(msg)
    print("Game: the server refused " .. msg.msg .. ": " .. msg.error)
end

function handlers.LoginReply(msg)
    if not msg.ok then
        LoginView.SetStatus(string.format(Texts.Get(settings.language).refused, msg.error))
        return
    end
    Game.state.me = { id = msg.id, name = msg.name, x = 0, z = 0 }
    print("Game: logged in as " .. msg.name .. " (" .. msg.id .. ")")
    settings.name = msg.name
    Prefs.Save(settings)
    SocketClient.Send("Enter", { map = Global.TownMap })
end

function handlers.EnterReply(msg)
    if not msg.ok then
        print("Game: could not enter " .. Global.TownMap .. ": " .. msg.error)
        return
    end
    local me = Game.state.me
    me.x, me.z, me.players = msg.x, msg.z, msg.players
    Game.EnterTown()
end

function handlers.PlayerEntered(p)
    TownView.AddPlayer(p)
end

function handlers.PlayerLeft(msg)
    TownView.RemovePlayer(msg.id)
end

function handlers.PlayerMoved(msg)
    TownView.MovePlayer(msg.id, msg.x, msg.z)
end

function handlers.ChatLine(msg)
    local shown = ChatView.Display(msg.name, msg.text)
    Game.state.chat[#Game.state.chat + 1] = shown
    print("Game: chat " .. shown)
    ChatView.Add(msg.name, msg.text)
end

function Game.Start(debugFlg)
    settings = Prefs.Load()
    if not Proto.Load() then return end
    SocketClient.handlers = handlers
    SocketClient.onStatus = function(statu)
        if statu == "event_connection_fail" then
            LoginView.SetStatus(Texts.Get(settings.language).offline)
        end
    end
    require("TownWalk").LoadMap(Global.TownMap)
    Game.ShowLogin()
    Ticker.Add("game", Game.Step)
end

function Game.ShowLogin()
    Game.state.screen = "login"
    LoginView.Open(Parent(), settings, function(name)
        SocketClient.Connect(AppBasicConst.SocketAddress, AppBasicConst.SocketPort)
        SocketClient.Send("Login", { name = name })
    end)
end

function Game.EnterTown()
    LoginView.Close()
    Game.state.screen = "town"
    TownView.Open(Parent(), Game.state.me, settings, {
        onWalk = function(x, z) SocketClient.Send("Move", { x = x, z = z }) end,
        onChat = function(text) SocketClient.Send("Chat", { text = text }) end,
    })
    pingDue = 0
end

function Game.Step(dt)
    if Game.state.screen ~= "town" then return end
    TownView.Step(dt)
    pingDue = pingDue - dt
    if pingDue <= 0 then
        pingDue = Config.PingInterval
        SendPing()
    end
end

function Game.Settings()
    return settings
end

function Game.Dispose()
    Ticker.Stop()
    SocketClient.Close()
    TownView.Close()
    LoginView.Close()
    require("TownWalk").UnloadMap()
    Proto.Unload()
    Game.state = { screen = "none", me = nil, ping = nil, chat = {} }
    print("Game: disposed")
end

return Game
