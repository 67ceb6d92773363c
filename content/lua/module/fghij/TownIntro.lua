-- The player's arrival in the town: the switch into the town blurs out from the centre, the
-- arrival cut-scene plays with the HUD hidden, and on the first visit a tutorial step dims the
-- town around the chat's send button until the player clicks.
local Prefs = require "Prefs"
local CutScene = require "Common.CutScene.CutScene"
local Town3D = require "Town3D"
require "module.fghij.GuideDemo"

local TownIntro = {}

-- What the arrival has done so far, for the town and for anyone checking a run.
TownIntro.state = { cutscene = nil, guiding = false, guides = 0 }

local GUIDE_ROOT, GUIDE_PATH = "TownView", "Chat/SendButton"
local hud, settings = nil, nil
-- The arrival waits for the town's scene: a scene switch under a playing cut-scene would end it at once.
local pending = nil

local function ShowHud(shown)
    for _, go in ipairs(hud or {}) do go:SetActive(shown) end
end

-- The scene switch: a short radial blur over the camera that draws the town, then the clear picture.
local function Blur()
    local cam = Camera.main or CoreScripts.Utilities.WidgetUtils.GetMainUICamera()
    if cam == nil then return end
    local go = cam.gameObject
    local blur = go:GetComponent(typeof(CameraRadialBlurEffect)) or go:AddComponent(typeof(CameraRadialBlurEffect))
    blur.totleTime = 0.8
    blur:SetEnable(true, function()
        blur:SetEnable(false, nil)
        print("TownIntro: switch blur done")
    end)
end

local function Guide()
    if settings.guideDone then return end
    if not GuideDemo.ShowPath(GUIDE_ROOT, GUIDE_PATH, 0.6) then return end
    TownIntro.state.guiding = true
    TownIntro.state.guides = TownIntro.state.guides + 1
    print("TownIntro: tutorial shows " .. GUIDE_PATH)
end

-- The switch blur, then the cut-scene; the HUD and the tutorial come at its end.
local function Arrive(heroAnimator)
    Blur()
    local function Arrived(data)
        TownIntro.state.cutscene = data
        print("TownIntro: cut-scene over " .. tostring(data))
        ShowHud(true)
        Guide()
    end
    if CutScene.Play(heroAnimator, Arrived) == nil then Arrived(nil) end
end

-- Called by the town when its send button is clicked, and by Step on any click while the step
-- shows: the click ends the tutorial step for good.
function TownIntro.OnGuideClicked()
    if not TownIntro.state.guiding then return end
    GuideDemo.Stop()
    TownIntro.state.guiding = false
    settings.guideDone = true
    Prefs.Save(settings)
    print("TownIntro: tutorial done")
end

function TownIntro.Step()
    if pending ~= nil and Town3D.IsReady() then
        local p = pending
        pending = nil
        Arrive(p.animator)
    end
    if TownIntro.state.guiding and Input.GetMouseButtonUp(0) then TownIntro.OnGuideClicked() end
end

-- hudObjects: the HUD parts hidden while the cut-scene plays.
function TownIntro.Play(playerSettings, hudObjects, heroAnimator)
    settings, hud = playerSettings, hudObjects
    TownIntro.state.cutscene, TownIntro.state.guiding = nil, false
    ShowHud(false)
    pending = { animator = heroAnimator }
end

function TownIntro.Stop()
    if TownIntro.state.guiding then GuideDemo.Stop() end
    if hud ~= nil and TownIntro.state.cutscene == nil then
        -- Left while the cut-scene plays: it stops without calling back into a closed town.
        TimelineManager.GraphStopCallback = nil
        TimelineManager.Stop()
    end
    TownIntro.state.cutscene, TownIntro.state.guiding = nil, false
    hud, settings, pending = nil, nil, nil
end

return TownIntro
