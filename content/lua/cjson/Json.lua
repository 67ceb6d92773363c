-- JSON through cjson, with decoding that gives nil instead of raising on damaged text (the
-- settings come from the preferences file, which a player may have edited).
local cjson = require "cjson"
local Json = {}

function Json.Encode(t)
    return cjson.encode(t)
end

function Json.Decode(text)
    if type(text) ~= "string" or text == "" then return nil end
    local ok, value = pcall(cjson.decode, text)
    if ok and type(value) == "table" then return value end
    return nil
end

return Json
