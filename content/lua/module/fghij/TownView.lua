-- The town screen over the 3D town: a click on the ground walks the hero there along the walk
-- layer's path, other players walk with their name boards, and the HUD shows the player's name, the
-- ping, the chat panel, the settings panel and a frame-rate display on a key.
local Config = require "GameConfig"
local Texts = require "Texts"
local TownWalk = require "TownWalk"
local Town3D = require "Town3D"
local ChatView = require "ChatView"
local SettingsView = require "SettingsView"
local TownIntro = require "TownIntro"
local Listener = CoreScripts.CommonFunc.LuaUIEventListener

local TownView = {}

local go, panel, ground, heroMark, markTemplate = nil, nil, nil, nil, nil
local hero = nil
local others = {}
local texts = nil
local fpsShown, fpsObject = false, nil

-- A walker's body stands in the 3D town; its mark is the name board over its head.
local function Place(mark, x, z)
    Town3D.Place(mark, x, z)
end

function TownView.Open(parent, me, settings, handlers)
    texts = Texts.Get(settings.language)
    go = ResourceManager.Get("gui", "demo_town", parent)
    go.name = "TownView"
    panel = go:GetComponent(typeof(CoreScripts.CommonFunc.LuaUIPanel))
    UILabel2Lua.SetText(panel:GetUILabel("PlayerName"), "[ffd27a]" .. me.name .. "[-]")
    -- The banner comes with the content, so an update can change it.
    local banner = ResourceManager.GetText("txt", "town_banner")
    if banner ~= nil and banner ~= "" then UILabel2Lua.SetText(panel:GetUILabel("Banner"), banner) end
    print("TownView: banner " .. panel:GetUILabel("Banner").text)
    ground = panel:GetInjectedObject("Ground")
    heroMark = panel:GetInjectedObject("Hero")
    markTemplate = panel:GetInjectedObject("PlayerMark")
    markTemplate:SetActive(false)
    UILabel2Lua.SetText(heroMark.transform:Find("Name"):GetComponent("UILabel"), me.name)
    Town3D.Open(go, ground, heroMark)

    hero = TownWalk.New(me.x, me.z, function(x, z)
        Place(heroMark, x, z)
        TownView.ShowPosition(x, z)
    end)
    Place(heroMark, me.x, me.z)
    TownView.ShowPosition(me.x, me.z)

    Listener.RegisterDelegate(ground, "OnClick", function()
        local pointer = Input.mousePosition
        local x, z = Town3D.GroundAt(pointer.x, pointer.y)
        if x ~= nil and hero:WalkTo(x, z) then handlers.onWalk(x, z) end
    end)
    local levels = panel:GetUIButton("LevelsButton")
    require "ParkourLevelList"
    Listener.RegisterDelegate(levels, "OnClick", function() OpenParkourLevelList() end)
    ChatView.Open(panel, handlers.onChat, TownIntro.OnGuideClicked)
    SettingsView.Open(panel, settings, function(s) texts = Texts.Get(s.language) end)
    for _, p in ipairs(me.players or {}) do TownView.AddPlayer(p) end
    local hud = {}
    for _, name in ipairs({ "Chat", "SettingsButton", "LevelsButton" }) do
        hud[#hud + 1] = go.transform:Find(name).gameObject
    end
    TownIntro.Play(settings, hud)
end

function TownView.ShowPosition(x, z)
    if panel ~= nil then UILabel2Lua.SetText(panel:GetUILabel("Position"), string.format("x %.1f  z %.1f", x, z)) end
end

function TownView.Hero()
    return hero
end

function TownView.AddPlayer(p)
    if go == nil or others[p.id] ~= nil then return end
    local mark = Object.Instantiate(markTemplate, ground.transform)
    mark:SetActive(true)
    mark.name = "Player_" .. p.id
    UILabel2Lua.SetText(mark.transform:Find("Name"):GetComponent("UILabel"), p.name)
    local walker = TownWalk.New(p.x, p.z, function(x, z) Place(mark, x, z) end)
    Place(mark, p.x, p.z)
    others[p.id] = { mark = mark, walker = walker, name = p.name }
end

function TownView.MovePlayer(id, x, z)
    local o = others[id]
    if o ~= nil then o.walker:WalkTo(x, z) end
end

function TownView.RemovePlayer(id)
    local o = others[id]
    if o == nil then return end
    Town3D.Remove(o.mark)
    Object.Destroy(o.mark)
    others[id] = nil
end

function TownView.Others()
    return others
end

function TownView.SetPing(ms)
    if panel ~= nil then UILabel2Lua.SetText(panel:GetUILabel("Ping"), string.format(texts.ping, ms)) end
end

-- The frame-rate display: the shell's own overlay (ShowFPSInUI) on an object of the town, made
-- when it is switched on and destroyed when it is switched off.
function TownView.ToggleFps()
    fpsShown = not fpsShown
    if fpsShown then
        fpsObject = GameObject.New("FpsOverlay")
        fpsObject.transform:SetParent(go.transform, false)
        fpsObject:AddComponent(typeof(ShowFPSInUI))
    elseif fpsObject ~= nil then
        Object.Destroy(fpsObject)
        fpsObject = nil
    end
    print("TownView: frame rate " .. (fpsShown and "shown" or "hidden"))
end

function TownView.FpsOverlay()
    return fpsObject
end

function TownView.Step(dt)
    if go == nil then return end
    hero:Step(dt)
    for _, o in pairs(others) do o.walker:Step(dt) end
    Town3D.Step()
    if Input.GetKeyDown(Config.FpsKey) then TownView.ToggleFps() end
    TownIntro.Step()
end

function TownView.Close()
    TownIntro.Stop()
    ChatView.Close()
    Town3D.Close()
    if go ~= nil then Object.Destroy(go) end
    go, panel, ground, heroMark, markTemplate, hero = nil, nil, nil, nil, nil, nil
    others = {}
    fpsShown, fpsObject = false, nil
end

return TownView
