-- Small helpers the screens share.
local Util = {}

function Util.Trim(s)
    return (string.gsub(s or "", "^%s*(.-)%s*$", "%1"))
end

function Util.Clamp(v, lo, hi)
    if v < lo then return lo end
    if v > hi then return hi end
    return v
end

-- Milliseconds of the local clock, for round trips.
function Util.NowMs()
    return CommonUtils.GetTime()
end

function Util.Find(panel, path)
    local t = panel.transform:Find(path)
    return t and t.gameObject or nil
end

function Util.Label(root, path)
    local t = root.transform:Find(path)
    return t and t:GetComponent("UILabel") or nil
end

return Util
