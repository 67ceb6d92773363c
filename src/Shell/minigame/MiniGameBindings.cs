using Lanternfolk.Lua;

namespace ParkourGame;

/// <summary>What scripts reach of the parkour mini-game: the level loader component.</summary>
public static class MiniGameBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterClass<ParkourGameLoadMar>("ParkourGame.ParkourGameLoadMar")
            .Method("GetLevelInfo", (ParkourGameLoadMar m, int level) => m.GetLevelInfo(level))
            .Method("GetTotalLevel", (ParkourGameLoadMar m) => m.GetTotalLevel());
    }
}
