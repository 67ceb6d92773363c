-- Entry point: the shell calls Main once the content is ready.
local Listener = CoreScripts.CommonFunc.LuaUIEventListener

-- Builds the shop-style demo panel from the loading screen's template below the main view.
local function BuildPanel()
    local view = GameObject.Find("MainView")
    local go = ResourceManager.Get("gui", "loading", view and view.transform or nil)
    if go == nil then
        print("Main: the panel template is missing")
        return
    end
    go.name = "ScriptPanel"
    go.transform.localPosition = Vector3(0, -210, 0)
    local panel = go:AddComponent(typeof(CoreScripts.CommonFunc.LuaUIPanel))
    panel:SetLuaScriptName("Main", "gui/loading", "", "")

    local title = go.transform:Find("Title"):GetComponent(typeof(UILabel))
    UILabel2Lua.SetText(title, "[263050][b03010]Main[-] 的脚本界面[-]")
    UILabel2Lua.SetText(go.transform:Find("Tip"):GetComponent("UILabel"), "[333333]" .. CoreScripts.Utilities.TimeUtil.SecondToHourMinSecString(3725) .. " · 2^53+2 = " .. CommonUtils.Operator_Int64_Add("#9007199254740993", "1") .. "[-]")
    UISlider2Lua.SetSliderValue(go.transform:Find("Progress"):GetComponent(typeof(UIProgressBar)), 0.8)

    local button = go.transform:Find("StartButton").gameObject
    Listener.RegisterDelegate(button, "OnClick", function(btn)
        UILabel2Lua.SetText(title, "[263050]clicked " .. btn.name .. "[-]")
        Tween2Lua.DOScale(btn, 1.2, 0.2)
    end)
    panel:RegisterDelegate("OnDestroy", function() print("Main: panel closed") end)
    ScriptPanel = panel
    print("Main: built " .. go.name .. ", title " .. title.text)
end

function Main(debugFlg)
    print("Main: " .. tostring(GameName) .. " started, debug=" .. tostring(debugFlg))
    BuildPanel()
    Login()
end

-- Signs in through the channel SDK where there is one; without it the login fails at once and
-- the game's own login applies.
function Login()
    local sdk = SDKTransitControl.instance
    if sdk == nil then return end
    sdk:SetLoginHandler(function()
        print("Login: signed in through the channel SDK (" .. sdk:GetChannel() .. ")")
    end, function()
        print("Login: no channel SDK login; the game's own login applies")
    end)
    sdk:AutoLogin("")
end
