-- Entry point: the shell calls Main once the content is ready.
function Main(debugFlg)
    print("Main: " .. tostring(GameName) .. " started, debug=" .. tostring(debugFlg))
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
