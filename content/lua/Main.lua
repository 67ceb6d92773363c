-- Entry points the shell calls: Main once the content is ready, DisposeGame before a restart or
-- quit. SocketClientLua (the connection's callbacks) is made by the SocketClient module.
local Global = require "Global"

require "JitSettings"

function Main(debugFlg)
    Global.Log("Main: %s started, debug=%s", Global.GameName, tostring(debugFlg))
    require("Game").Start(debugFlg)
end

function DisposeGame()
    local Game = package.loaded["Game"]
    if Game then Game.Dispose() end
end
