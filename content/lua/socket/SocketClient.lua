-- The connection to the game server. The shell calls SocketClientLua.OnReceiveMessage for every
-- frame and SocketClientLua.NetStatuHandler for connection changes; both pass what arrives to the
-- handlers the game sets here.
local Proto = require "Proto"

local SocketClient = { handlers = {}, onStatus = nil }

local net = nil

SocketClientLua = SocketClientLua or {}

function SocketClientLua.OnReceiveMessage(msgId, subId, tvSec, tvUsec, body)
    local name, msg = Proto.Decode(msgId, subId, body)
    if name == nil then
        print("SocketClient: unknown message " .. msgId .. "_" .. subId)
        return
    end
    local h = SocketClient.handlers[name]
    if h then h(msg, tvSec, tvUsec) end
end

function SocketClientLua.NetStatuHandler(statu, err)
    print("SocketClient: " .. tostring(statu) .. (err ~= "" and (" " .. err) or ""))
    if SocketClient.onStatus then SocketClient.onStatus(statu, err) end
end

function SocketClient.Connect(host, port)
    if net == nil then net = NetworkManager2Lua() end
    net:Connect(host, port)
end

function SocketClient.Send(name, fields)
    if net == nil then return false end
    local msgId, subId, body = Proto.Encode(name, fields)
    net:SendMessage(msgId, subId, body)
    return true
end

function SocketClient.Close()
    if net ~= nil then net:Close() end
    net = nil
    SocketClient.handlers = {}
    SocketClient.onStatus = nil
end

return SocketClient
