-- Screen texts by language.
local Texts = {
    Chinese = {
        server = "服务器 %s:%d", connecting = "连接中…", nameWanted = "请输入名字",
        refused = "登录失败：%s", offline = "与服务器的连接断开", ping = "延迟 %d ms",
        language = "语言：中文", fps = "FPS %d",
    },
    English = {
        server = "Server %s:%d", connecting = "Connecting…", nameWanted = "Please enter a name",
        refused = "Login refused: %s", offline = "Disconnected from the server", ping = "ping %d ms",
        language = "Language: English", fps = "FPS %d",
    },
}

function Texts.Get(language)
    return Texts[language] or Texts.Chinese
end

return Texts
