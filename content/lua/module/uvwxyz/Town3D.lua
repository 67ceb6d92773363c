-- The town in 3D: the town scene (ground, walls and gate built over the walk layer's cells), the
-- hero and the other players as bodies in it, the scene's follow camera behind the hero, name
-- boards that stay over the heads, and the ground point under the pointer for a click.
local Global = require "Global"
local Config = require "GameConfig"

local Town3D = {}

local PHY_MASK = 256          -- the layer "Phy" (8): the ground's collider
local BODY_Y = 0.8            -- half the body's height: it stands on the ground
local BOARD_Y = 2.0           -- a name board's point above the feet
local RAY_LENGTH = 1000
-- Colours of the other players' bodies, in turn.
local COLORS = {
    { 0.2, 0.45, 0.85 }, { 0.9, 0.7, 0.15 }, { 0.3, 0.7, 0.35 }, { 0.6, 0.3, 0.75 }, { 0.9, 0.5, 0.6 },
}

local loaded = false          -- the town scene is the active scene and its objects are found
local wanted = false          -- the town is open (a scene load finishing after Close is ignored)
local heroBody, camera, uiCamera = nil, nil, nil
local boardParent = nil       -- the screen's root: the boards' parent
local hidden = {}             -- start-screen labels the 3D view covers, shown again on Close
local actors = {}             -- board -> { body, board, x, z, yaw }
local heroBoard = nil         -- the board whose body is the scene's own hero
local made = 0                -- bodies made, for their colours
local pending = {}            -- actors placed before the scene was ready
local checked = false         -- the scene's objects were found alive since the last Step

local function FindUICamera()
    local root = GameObject.Find("UIRoot")
    local t = root and root.transform:Find("Camera")
    return t and t:GetComponent("Camera") or nil
end

local function Hide(widget)
    if widget ~= nil and widget.enabled then
        widget.enabled = false
        hidden[#hidden + 1] = widget
    end
end

-- Puts a body at (x, z), turned to where it walks, and its board over its head.
local function Pose(a)
    local t = a.bodyT
    if t ~= nil then
        t.position = Vector3(a.x, BODY_Y, a.z)
        if a.turned ~= a.yaw then
            a.turned = a.yaw
            t.localEulerAngles = Vector3(0, a.yaw, 0)
        end
    end
end

-- The frame's view, read from the cameras once a frame: a board then costs one host call (its
-- position) instead of two projections. Both cameras cover the whole screen.
local view = { px = 0, py = 0, pz = 0, qx = 0, qy = 0, qz = 0, qw = 1, tanH = 1, ortho = false, size = 1,
    aspect = 1, ux = 0, uy = 0, uHalfH = 1, uAspect = 1 }

local function ReadView()
    local ct = camera.transform
    local p, q = ct.position, ct.rotation
    view.px, view.py, view.pz = p.x, p.y, p.z
    view.qx, view.qy, view.qz, view.qw = q.x, q.y, q.z, q.w
    view.ortho = camera.orthographic
    view.size = camera.orthographicSize
    view.tanH = math.tan(math.rad(camera.fieldOfView) * 0.5)
    view.aspect = camera.pixelWidth / math.max(1, camera.pixelHeight)
    local up = uiCamera.transform.position
    view.ux, view.uy = up.x, up.y
    view.uHalfH = uiCamera.orthographicSize
    view.uAspect = uiCamera.pixelWidth / math.max(1, uiCamera.pixelHeight)
end

-- A world point to the interface's world plane through the two cameras; nil behind the camera.
local function ToInterface(x, y, z)
    local v = view
    -- Into the camera's space: rotate (point - eye) by the inverse of the camera's rotation.
    local dx, dy, dz = x - v.px, y - v.py, z - v.pz
    local qx, qy, qz, qw = -v.qx, -v.qy, -v.qz, v.qw
    local tx, ty, tz = 2 * (qy * dz - qz * dy), 2 * (qz * dx - qx * dz), 2 * (qx * dy - qy * dx)
    local lx = dx + qw * tx + (qy * tz - qz * ty)
    local ly = dy + qw * ty + (qz * tx - qx * tz)
    local lz = dz + qw * tz + (qx * ty - qy * tx)
    if lz <= 0 then return nil end
    local halfH = v.ortho and v.size or lz * v.tanH
    local vx, vy = 0.5 + lx / (2 * halfH * v.aspect), 0.5 + ly / (2 * halfH)
    return v.ux + (vx - 0.5) * 2 * v.uHalfH * v.uAspect, v.uy + (vy - 0.5) * 2 * v.uHalfH
end

local function PlaceBoard(a)
    local t = a.boardT
    if t == nil then return end
    local bx, by = ToInterface(a.x, BOARD_Y, a.z)
    local show = bx ~= nil
    if a.shown ~= show then
        a.shown = show
        a.board:SetActive(show)
    end
    if show then t.position = Vector3(bx, by, 0) end
end

local function MakeBody(board)
    if board == heroBoard then return heroBody end
    local body = Object.Instantiate(heroBody, heroBody.transform.parent)
    body.name = "Body_" .. board.name
    made = made + 1
    local c = COLORS[made % #COLORS + 1]
    CommonUtils.SetRendererMaterialColor(body, "_Color", c[1], c[2], c[3], 1)
    return body
end

local function Attach(key, a)
    a.body = MakeBody(key)
    a.bodyT = a.body.transform
    a.body:SetActive(true)
    Pose(a)
    if camera ~= nil and uiCamera ~= nil then
        ReadView()
        PlaceBoard(a)
    end
end

local function OnSceneReady()
    if not wanted then return end
    local mgr = SceneLib.SceneManager.GetIns()
    mgr:InitTerrainGo(Global.TownMap)
    -- The gate stands open for walkers: hide its object and keep the walk layer's group open.
    mgr:UpdateTerrainObstacle('{"block_list":[{"block_id":' .. Config.GateObstacle .. ',"unlock_flag":1}]}')
    local hero = GameObject.Find("Actors/Hero")
    heroBody = hero
    camera = Camera.main
    uiCamera = FindUICamera()
    loaded = heroBody ~= nil and camera ~= nil
    if not loaded then
        print("Town3D: the town scene has no hero or camera")
        return
    end
    for key, a in pairs(pending) do
        actors[key] = a
        Attach(key, a)
    end
    pending = {}
    print("Town3D: town scene ready")
end

-- Opens the 3D town under the town screen: hides the screen's flat map, loads the town scene.
-- hero is the hero's name board.
function Town3D.Open(screen, ground, hero)
    wanted, loaded = true, false
    hidden, actors, pending, heroBoard, made = {}, {}, {}, hero, 0
    -- The title of the start screen sits behind the town's screen.
    local main = GameObject.Find("MainView")
    if main ~= nil then
        for _, name in ipairs({ "Title", "Subtitle", "State" }) do
            local t = main.transform:Find(name)
            if t ~= nil then Hide(t:GetComponent("UILabel")) end
        end
    end
    -- The ground is the whole screen's click target now, under the HUD's own widgets.
    ground.transform.localPosition = Vector3(0, 0, 0)
    ground:GetComponent("UITexture"):SetDimensions(1280, 720)
    ground:GetComponent("BoxCollider").size = Vector3(1280, 720, 1)
    -- The screen's own flat map goes with the screen when it closes.
    screen.transform:Find("Backdrop"):GetComponent("UISprite").enabled = false
    -- Clear, not disabled: it still takes the clicks on the ground.
    ground:GetComponent("UITexture").alpha = 0
    boardParent = screen.transform
    SceneLoadMgr.instance:GotoScene(Global.TownMap, OnSceneReady, nil)
end

function Town3D.IsReady()
    return loaded
end

-- Adds (or moves) the body of a walker whose name board is board (a UI object that then follows
-- the body's head); the hero's board gets the scene's own hero.
function Town3D.Place(board, x, z)
    local key = board
    local a = actors[key] or pending[key]
    if a == nil then
        a = { board = nil, x = x, z = z, yaw = 0 }
        if board ~= nil then
            -- The mark's name becomes the board, put straight under the screen (the mark's own
            -- dot, the flat map's, is hidden with the mark).
            local name = board.transform:Find("Name")
            if name ~= nil then
                name.parent = boardParent
                name.gameObject.name = "Board_" .. board.name
                a.board, a.boardT, a.shown = name.gameObject, name, true
                -- Light text, larger than the flat map's, reads over ground and walls.
                local label = name:GetComponent("UILabel")
                if label ~= nil then
                    label.fontSize = 20
                    UILabel2Lua.SetText(label, "[fff4d6]" .. label.text .. "[-]")
                end
            end
            board:SetActive(false)
        end
        if loaded then
            actors[key] = a
            Attach(key, a)
        else
            pending[key] = a
        end
        return
    end
    local dx, dz = x - a.x, z - a.z
    if dx * dx + dz * dz > 1e-8 then a.yaw = math.deg(math.atan2(dx, dz)) end
    a.x, a.z = x, z
    -- A body gone with its scene (another scene took over) stops the 3D town until it opens again.
    -- Looked at once a frame: the first walker's move after the frame's Step.
    if not loaded then return end
    if not checked then
        checked = true
        if IsNull(heroBody) then
            loaded = false
            return
        end
    end
    Pose(a)
end

function Town3D.Remove(key)
    local a = actors[key] or pending[key]
    pending[key] = nil
    actors[key] = nil
    if a == nil then return end
    if a.body ~= nil and a.body ~= heroBody then Object.Destroy(a.body) end
    if a.board ~= nil then Object.Destroy(a.board) end
end

-- The ground point under a screen point (pixels from the bottom-left), or nil off the ground.
function Town3D.GroundAt(sx, sy)
    if not loaded then return nil end
    local origin, dir = camera:ScreenPointToRay(Vector3(sx, sy, 0))
    local hit, info = Physics.Raycast(origin, dir, RAY_LENGTH, PHY_MASK)
    if not hit or info == nil then return nil end
    local p = info.point
    return p.x, p.z
end

-- Where a ground point shows on the screen (pixels from the bottom-left), for a click on it.
function Town3D.ScreenOf(x, z)
    if not loaded then return nil end
    local s = camera:WorldToScreenPoint(Vector3(x, 0, z))
    return s.x, s.y
end

-- True once the camera has stopped moving since the last call (it eases in behind the hero).
local lastCam = nil
function Town3D.CameraSettled()
    if not loaded then return false end
    local p = camera.transform.position
    local settled = lastCam ~= nil and math.abs(p.x - lastCam.x) + math.abs(p.y - lastCam.y) + math.abs(p.z - lastCam.z) < 1e-3
    lastCam = p
    return settled
end

function Town3D.Body(board)
    local a = actors[board]
    return a and a.body or nil
end

-- Keeps every board over its body as the camera follows the hero.
function Town3D.Step()
    if not loaded then return end
    -- Another scene took over (the level list's run): the town's objects are gone with it.
    if IsNull(camera) or IsNull(heroBody) then
        loaded = false
        return
    end
    if camera == nil or uiCamera == nil then return end
    ReadView()
    for _, a in pairs(actors) do PlaceBoard(a) end
    checked = false
end

function Town3D.Close()
    wanted = false
    for key, a in pairs(actors) do
        if a.body ~= nil and a.body ~= heroBody and not IsNull(a.body) then Object.Destroy(a.body) end
        actors[key] = nil
    end
    for _, w in ipairs(hidden) do
        if not IsNull(w) then w.enabled = true end
    end
    hidden, actors, pending, boardParent = {}, {}, {}, nil
    loaded, heroBody, camera, uiCamera, heroBoard = false, nil, nil, nil, nil
end

return Town3D
