-- Shared settings, run before Main.lua. Nothing here becomes a global: modules reach it with
-- require "Global".
local Global = {
    GameName = "Lanternfolk",
    -- The map the town screen shows and the server puts players on.
    TownMap = "demo_town",
}

function Global.Log(fmt, ...)
    print(string.format(fmt, ...))
end

package.loaded["Global"] = Global
