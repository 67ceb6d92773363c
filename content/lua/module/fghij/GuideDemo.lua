-- Tutorial guide steps: dim the screen around one control so that only it shows at full strength
-- and takes touches. Load with require("module.fghij.GuideDemo").
GuideDemo = GuideDemo or {}

-- Starts a step on the scene object `target` (a button); a mask alpha of 0.1 or less blocks the
-- rest of the screen without dimming it. Returns true when the step started.
function GuideDemo.Show(target, maskAlpha)
    if target == nil then
        print("GuideDemo: no target to guide to")
        return false
    end
    CameraGuideMaskEffect.ApplyGuideMaskEffect({ target }, true, maskAlpha or 0.6)
    GuideDemo.target = target
    print("GuideDemo: guiding to " .. target.name)
    return true
end

-- Starts a step on the child at `path` below the object named `rootName` (for example the town
-- screen's "MainView" and "ScriptPanel/StartButton").
function GuideDemo.ShowPath(rootName, path, maskAlpha)
    local root = GameObject.Find(rootName)
    local t = root and root.transform:Find(path)
    if t == nil then
        print("GuideDemo: no " .. rootName .. "/" .. path)
        return false
    end
    return GuideDemo.Show(t.gameObject, maskAlpha)
end

-- Ends the step: the screen and its touches are as they were.
function GuideDemo.Stop()
    CameraGuideMaskEffect.StopGuideMaskEffect()
    GuideDemo.target = nil
end
