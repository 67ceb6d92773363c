-- Shared globals, loaded before Main.lua.
GameName = "Lanternfolk"

function Log(fmt, ...)
    print(string.format(fmt, ...))
end
