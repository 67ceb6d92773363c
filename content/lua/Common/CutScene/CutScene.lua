-- The demo cut-scene: a title card over the hero's run, reported to the caller when it ends.
--
--   local CutScene = require("Common.CutScene.CutScene")
--   CutScene.Play(heroAnimator, function(data) print("cut-scene over: " .. data) end)
--
-- heroAnimator (optional) is the animator of the player's model: the "Hero" track is bound to it and
-- plays the model's own "run" and "idle" clips. onEnd is called once, with "demo_cutscene", when the
-- sequence stops (at its end, or when TimelineManager.Stop is called); the cut-scene object is then
-- destroyed. Returns the sequence player, or nil when the cut-scene is missing.
local CutScene = {}

local DIR, NAME = "prefabs/timeline", "demo_cutscene"

function CutScene.Play(heroAnimator, onEnd)
    local player = CommonUtils.LoadTimelinePrefeb(DIR, NAME, nil)
    if player == nil then
        print("CutScene: " .. DIR .. "/" .. NAME .. " is missing")
        return nil
    end
    local go = player.gameObject
    TimelineManager.SetCurrPlayable(go, "")
    if heroAnimator ~= nil then
        TimelineManager.SetGenericBindTrack("Hero", heroAnimator, true)
    end
    TimelineManager.GraphStopCallbackData = NAME
    TimelineManager.GraphStopCallback = function(data)
        TimelineManager.GraphStopCallback = nil
        Object.Destroy(go)
        if onEnd ~= nil then onEnd(data) end
    end
    TimelineManager.Play()
    return player
end

return CutScene
