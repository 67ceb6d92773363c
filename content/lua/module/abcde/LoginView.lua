-- The login screen: the server the game talks to, a name field and the enter button.
local Util = require "Util"
local Texts = require "Texts"
local Listener = CoreScripts.CommonFunc.LuaUIEventListener

local LoginView = {}

local go, panel, status = nil, nil, nil

function LoginView.Open(parent, settings, onEnter)
    local T = Texts.Get(settings.language)
    go = ResourceManager.Get("gui", "demo_login", parent)
    go.name = "LoginView"
    panel = go:GetComponent(typeof(CoreScripts.CommonFunc.LuaUIPanel))
    status = panel:GetUILabel("Status")
    UILabel2Lua.SetText(panel:GetUILabel("Server"), string.format(T.server, AppBasicConst.SocketAddress, AppBasicConst.SocketPort))
    local input = panel:GetUIInput("NameField")
    input.value = settings.name
    print("Login: screen open, title " .. panel:GetUILabel("Title").text .. ", server " .. AppBasicConst.SocketAddress .. ":" .. AppBasicConst.SocketPort)
    local function Enter()
        local name = Util.Trim(input.value)
        if name == "" then
            LoginView.SetStatus(T.nameWanted)
            return
        end
        LoginView.SetStatus(T.connecting)
        onEnter(name)
    end
    Listener.RegisterDelegate(panel:GetUIButton("EnterButton"), "OnClick", function() Enter() end)
    Listener.RegisterDelegate(input, "OnSubmit", function() Enter() end)
    input.isSelected = true
end

function LoginView.SetStatus(text)
    if status ~= nil then UILabel2Lua.SetText(status, text) end
end

function LoginView.Close()
    if go ~= nil then Object.Destroy(go) end
    go, panel, status = nil, nil, nil
end

return LoginView
