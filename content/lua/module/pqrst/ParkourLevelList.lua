-- The parkour mini-game's level list: one button per level of the level asset. A click enters
-- the run's scene and lays the level's items out as the level's JSON places them.
--
--   OpenParkourLevelList()          opens the list below the UI layer (or below `parent`)
--   ParkourLevelList.Close()        closes it
--   ParkourLevelList.onLevelStarted function(level, root) called once a level's items are placed
local cjson = require("cjson")
local Listener = CoreScripts.CommonFunc.LuaUIEventListener

ParkourLevelList = ParkourLevelList or {}
local M = ParkourLevelList

M.SceneName = "parkour_01"
M.ScreenGroup, M.ScreenName = "gui", "parkourlevellist"
M.ItemGroup, M.ItemName = "prefabs/minigame", "parkouritem"
M.RootName = "ParkourLevel"
M.EntrySpacing = 52

-- Body size and colour by item kind (the ELevelItem numbers). Ground pieces start at their
-- position and run forward along z (a segment is Config.sceneItemLen, 40, long), so the start,
-- the segments and the end make one road; the other items stand on their position.
local SMALL = { 0.8, 0.8, 0.8 }
M.Kinds = {
    [1] = { name = "scene_item", size = { 4, 0.2, 40 }, ground = true, color = { 0.55, 0.5, 0.42 } },
    [2] = { name = "resource", size = { 0.5, 0.5, 0.5 }, color = { 1, 0.82, 0.1 } },
    [3] = { name = "monster", size = { 1, 1.6, 1 }, color = { 0.8, 0.2, 0.25 } },
    [4] = { name = "props", size = SMALL, color = { 0.3, 0.5, 0.9 } },
    [5] = { name = "home_stretch", size = { 4, 0.25, 10 }, ground = true, color = { 0.92, 0.92, 0.92 } },
    [6] = { name = "scene_start", size = { 4, 0.3, 40 }, ground = true, color = { 0.3, 0.8, 0.35 } },
    [7] = { name = "scene_end", size = { 4, 0.3, 8 }, ground = true, color = { 0.95, 0.6, 0.1 } },
}

local function UiParent()
    local control = SceneControl.instance
    if control ~= nil and control.uiLayer2D ~= nil then return control.uiLayer2D end
    return GameObject.Find("MainView")
end

function M.Close()
    if M.panel ~= nil then Object.Destroy(M.panel) end
    M.panel, M.loader, M.entries, M.levels = nil, nil, nil, nil
end

-- Builds the list from the level asset; returns the screen's object, or nil without the template.
function OpenParkourLevelList(parent)
    M.Close()
    parent = parent or UiParent()
    local go = ResourceManager.Get(M.ScreenGroup, M.ScreenName, parent and parent.transform or nil)
    if go == nil then
        print("ParkourLevelList: the screen template is missing")
        return nil
    end
    M.panel = go
    -- The loader reads the level asset when it is added and gives it back with the screen.
    M.loader = go:AddComponent("ParkourGameLoadMar")
    M.entries, M.levels = {}, {}
    local list = go.transform:Find("List")
    local template = list:Find("Entry").gameObject
    for i = 1, M.loader:GetTotalLevel() do
        local level = cjson.decode(M.loader:GetLevelInfo(i))
        local entry = Object.Instantiate(template, list)
        entry.name = "Level" .. i
        entry.transform.localPosition = Vector3(0, -(i - 1) * M.EntrySpacing, 0)
        entry:SetActive(true)
        local label = entry.transform:Find("Label"):GetComponent("UILabel")
        UILabel2Lua.SetText(label, "[333333]" .. i .. ". " .. level.stage_name .. "[-]")
        Listener.RegisterDelegate(entry, "OnClick", function() M.StartLevel(level) end)
        M.entries[i], M.levels[i] = entry, level
    end
    print("ParkourLevelList: " .. #M.entries .. " levels")
    return go
end

-- Closes the list and enters the run's scene; the level's items are placed once it has loaded.
function M.StartLevel(level)
    M.Close()
    M.current = level
    print("ParkourLevelList: starting level " .. level.stage .. " " .. level.stage_name)
    SceneLoadMgr.instance:GotoScene(M.SceneName, function()
        if M.current == level then M.PlaceItems(level) end
    end, nil)
end

-- One object per item of the level below a root named ParkourLevel, at the item's place,
-- turned by its angle about the vertical and scaled by its scale. Returns the root.
function M.PlaceItems(level)
    local root = GameObject(M.RootName)
    for _, item in ipairs(level.stage_cfg) do
        local kind = M.Kinds[item.type] or { name = "item", size = SMALL, color = { 1, 1, 1 } }
        local go = ResourceManager.Get(M.ItemGroup, M.ItemName, root.transform) or GameObject()
        go.transform.parent = root.transform
        go.name = item.model_name ~= "" and item.model_name or (kind.name .. "_" .. item.id)
        local p = item.position
        go.transform.localPosition = Vector3(p[1], p[2], p[3])
        go.transform.localEulerAngles = Vector3(0, item.angle, 0)
        go.transform.localScale = Vector3(item.scale, item.scale, item.scale)
        local body = go.transform:Find("Body")
        if body ~= nil then
            body.localScale = Vector3(kind.size[1], kind.size[2], kind.size[3])
            if kind.ground then body.localPosition = Vector3(0, -kind.size[2] / 2, kind.size[3] / 2)
            else body.localPosition = Vector3(0, kind.size[2] / 2, 0) end
            local c = kind.color
            CommonUtils.SetRendererMaterialColor(body.gameObject, "_Color", c[1], c[2], c[3], 1)
        end
    end
    M.root = root
    print("ParkourLevelList: level " .. level.stage .. " placed " .. #level.stage_cfg .. " items")
    if M.onLevelStarted ~= nil then M.onLevelStarted(level, root) end
    return root
end

return M
