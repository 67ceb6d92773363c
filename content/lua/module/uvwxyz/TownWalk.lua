-- Walkers on the town's walk layer: each follows its FindPath path at a steady speed.
local Config = require "GameConfig"

local TownWalk = {}
TownWalk.__index = TownWalk

local terrain = nil

-- Loads the town's walk, area and gate layers; the gate opens for walkers.
function TownWalk.LoadMap(map)
    terrain = SceneLib.SceneMapTerrainMgr.GetInstance()
    terrain:InitTerrain(map, map .. "_area", map .. "_gate")
    terrain:UpdateObstacle(Config.GateObstacle, 1)
end

function TownWalk.UnloadMap()
    if terrain ~= nil then terrain:Clear() end
    terrain = nil
end

function TownWalk.New(x, z, onMove)
    return setmetatable({ x = x, z = z, path = nil, index = 1, onMove = onMove }, TownWalk)
end

-- Starts walking to (tx, tz); false when the walk layer has no path there.
function TownWalk:WalkTo(tx, tz)
    if terrain == nil then return false end
    local path = terrain:FindPath(self.x, self.z, tx, tz)
    if path == nil or #path == 0 then return false end
    self.path, self.index = path, 1
    return true
end

function TownWalk:IsWalking()
    return self.path ~= nil
end

-- Moves WalkSpeed * dt along the path, through as many corners as that reaches.
function TownWalk:Step(dt)
    if self.path == nil then return end
    local left = Config.WalkSpeed * dt
    while left > 0 and self.path ~= nil do
        local p = self.path[self.index]
        local dx, dz = p.x - self.x, p.z - self.z
        local d = math.sqrt(dx * dx + dz * dz)
        if d <= left then
            self.x, self.z = p.x, p.z
            left = left - d
            self.index = self.index + 1
            if self.index > #self.path then self.path = nil end
        else
            self.x, self.z = self.x + dx / d * left, self.z + dz / d * left
            left = 0
        end
    end
    if self.onMove then self.onMove(self.x, self.z) end
end

return TownWalk
