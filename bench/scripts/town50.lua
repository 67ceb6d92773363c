-- The town with 50 walking players, for --frame-report: logs in through the login screen, waits
-- for the 3D town, adds 50 players who keep walking to new points along the walk layer's paths, and marks the frames to
-- measure. Run it with bench/scripts/town50.py.
local Game = require "Game"
local TownView = require "TownView"

local WARMUP, MEASURED, PLAYERS = 150, 900, 50

local function click(go)
    ScriptedInput.MoveTo(go, 0, 0) coroutine.yield()
    ScriptedInput.MouseDown(0) coroutine.yield()
    ScriptedInput.MouseUp(0) coroutine.yield() coroutine.yield()
end

local co = coroutine.create(function()
    while GameObject.Find("LoginView") == nil do coroutine.yield() end
    local login = GameObject.Find("LoginView")
    if ScriptedInput then
        click(login.transform:Find("NameField").gameObject)
        ScriptedInput.Type("bench") coroutine.yield()
        click(login.transform:Find("EnterButton").gameObject)
    else
        -- A window reads the real devices: fill the field and submit it as Enter would.
        local input = login.transform:Find("NameField"):GetComponent("UIInput")
        input.value = "bench"
        input:Submit()
    end
    while Game.state.screen ~= "town" do coroutine.yield() end
    local Town3D = require "Town3D"
    while not Town3D.IsReady() do coroutine.yield() end

    -- A fixed sequence of points, so every run walks the same paths.
    local seed = 12345
    local function rand(lo, hi)
        seed = (seed * 1103515245 + 12345) % 2147483648
        return lo + (hi - lo) * seed / 2147483648
    end
    for id = 1, PLAYERS do
        TownView.AddPlayer({ id = 1000 + id, name = "p" .. id, x = rand(8, 14), z = rand(-10, 10) })
    end
    local frame = 0
    while true do
        for id, o in pairs(TownView.Others()) do
            if not o.walker:IsWalking() then TownView.MovePlayer(id, rand(-14, 14), rand(-10, 10)) end
        end
        frame = frame + 1
        if frame == WARMUP then print("bench: measure from frame " .. Time.frameCount) end
        if frame == WARMUP + MEASURED then
            print("bench: measure to frame " .. Time.frameCount)
            print("bench: 3D town shown " .. tostring(Town3D.IsReady()))
            return
        end
        coroutine.yield()
    end
end)

return function()
    local ok, err = coroutine.resume(co)
    if not ok then error(err, 0) end
    return coroutine.status(co) == "dead"
end
