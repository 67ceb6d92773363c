using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Text;

/// <summary>What scripts may reach of the forbidden-word filter, under its own names.</summary>
public static class TextBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterStaticClass("IllegalWordsFilter")
            .StaticMethod("InitData", () => IllegalWordsFilter.InitData())
            .StaticMethod("InitIllegalWordsLib", () => IllegalWordsFilter.InitIllegalWordsLib())
            .StaticMethod("ContainIllegalWords", (string? s) => IllegalWordsFilter.ContainIllegalWords(s))
            .StaticMethod("ReplaceIllegalWords", (string? s, string? with) => IllegalWordsFilter.ReplaceIllegalWords(s, with))
            .StaticMethod("Append", (object?[]? args) => IllegalWordsFilter.Append(args));
    }
}
