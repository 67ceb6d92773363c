-- Entry point: the shell calls Main once the content is ready.
function Main(debugFlg)
    print("Main: " .. tostring(GameName) .. " started, debug=" .. tostring(debugFlg))
end
