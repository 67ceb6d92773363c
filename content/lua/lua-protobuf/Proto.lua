-- The game's messages: the schema compiled from demo.proto, loaded into the pb module once, and
-- the frame kind (MsgId, SubId) each message travels as.
local pb = require "pb"

local Proto = {}

Proto.Kinds = {
    Ping = { 1, 1 }, Pong = { 1, 2 }, Error = { 1, 9 },
    Login = { 2, 1 }, LoginReply = { 2, 2 },
    Enter = { 3, 1 }, EnterReply = { 3, 2 }, PlayerEntered = { 3, 3 }, PlayerLeft = { 3, 4 },
    Move = { 4, 1 }, PlayerMoved = { 4, 2 },
    Chat = { 5, 1 }, ChatLine = { 5, 2 },
}

-- What arrives, by "MsgId_SubId": the kind's name and its message type.
Proto.Incoming = {
    ["1_2"] = { "Pong", "demo.Ping" },
    ["1_9"] = { "Error", "demo.Error" },
    ["2_2"] = { "LoginReply", "demo.LoginReply" },
    ["3_2"] = { "EnterReply", "demo.EnterReply" },
    ["3_3"] = { "PlayerEntered", "demo.Player" },
    ["3_4"] = { "PlayerLeft", "demo.PlayerLeft" },
    ["4_2"] = { "PlayerMoved", "demo.PlayerMoved" },
    ["5_2"] = { "ChatLine", "demo.ChatLine" },
}

local outgoing = {
    Ping = "demo.Ping", Login = "demo.LoginRequest", Enter = "demo.EnterRequest",
    Move = "demo.MoveRequest", Chat = "demo.ChatRequest",
}

local loaded = false

function Proto.Load()
    if loaded then return true end
    local schema = ResourceManager.GetProto("demo")
    if schema == nil then
        print("Proto: the message schema demo.pb is missing")
        return false
    end
    pb.clear()
    assert(pb.load(schema), "Proto: demo.pb is not a schema")
    loaded = true
    return true
end

function Proto.Unload()
    if loaded then pb.clear() end
    loaded = false
end

-- The frame kind and body of an outgoing message.
function Proto.Encode(name, fields)
    local kind = Proto.Kinds[name]
    return kind[1], kind[2], pb.encode(outgoing[name], fields)
end

-- The kind's name and the decoded table, or nil for a kind the game does not know.
function Proto.Decode(msgId, subId, body)
    local entry = Proto.Incoming[msgId .. "_" .. subId]
    if entry == nil then return nil end
    return entry[1], pb.decode(entry[2], body or "")
end

return Proto
