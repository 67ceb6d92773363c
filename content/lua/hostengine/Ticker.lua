-- Per-frame calls for script modules: one endless tween drives every registered function with
-- the frame's time step.
local Ticker = {}

local fns = {}
local tween = nil

local function Step()
    local dt = Time.deltaTime
    for _, f in pairs(fns) do f(dt) end
end

function Ticker.Add(key, f)
    fns[key] = f
    if tween == nil then
        tween = Tween2Lua.DOFloat(function() Step() end, 0, 1, 1)
        tween:SetLoops(-1, LoopType.Restart)
    end
end

function Ticker.Remove(key)
    fns[key] = nil
end

function Ticker.Stop()
    fns = {}
    if tween ~= nil then
        tween:Kill()
        tween = nil
    end
end

return Ticker
