-- Shared steps of the town runs, put before each run's own steps: they run inside a coroutine
-- resumed once a frame.
local Play = {}

function Play.Until(cond, frames, what)
    for _ = 1, frames do
        if cond() then return end
        coroutine.yield()
    end
    error("not reached within " .. frames .. " frames: " .. what)
end

-- A press and a release over a point of a UI object, a frame apart, as a player's click; it
-- returns once the click has been delivered.
function Play.Click(go, x, y)
    assert(ScriptedInput.MoveTo(go, x or 0, y or 0), "no camera draws " .. go.name)
    coroutine.yield()
    ScriptedInput.MouseDown(0)
    coroutine.yield()
    ScriptedInput.MouseUp(0)
    coroutine.yield()
    coroutine.yield()
end

function Play.Child(root, path)
    local t = root.transform:Find(path)
    assert(t ~= nil, "no " .. path .. " below " .. root.name)
    return t.gameObject
end

-- The run's function: resumes the steps once a frame, true when they are done.
function Play.Run(steps)
    local co = coroutine.create(steps)
    return function()
        local ok, err = coroutine.resume(co)
        if not ok then error(err, 0) end
        return coroutine.status(co) == "dead"
    end
end
