using Lanternfolk.Lua;
using LM = Lanternfolk.Shell.Text.LocalizationManager;

namespace Lanternfolk.Shell.Text;

/// <summary>What scripts reach of the localisation, under its own names. Languages are the system language numbers.</summary>
public static class LocalizationBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterClass<LM>("LocalizationManager")
            .Constructor(() => new LM())
            .Method("DoLocalizationSetting", (LM m) => m.DoLocalizationSetting())
            .StaticProperty("instance", () => LM.instance, v => LM.instance = v)
            .Property("GameLanguage", m => (int)m.GameLanguage, (m, v) => m.GameLanguage = (SystemLanguage)v)
            .Property("uilabelArtFontPath", m => m.uilabelArtFontPath, (m, v) => m.uilabelArtFontPath = v)
            .Property("uispriteAtlasPath", m => m.uispriteAtlasPath, (m, v) => m.uispriteAtlasPath = v)
            .ReadOnlyProperty("GameLanguageStr", m => m.GameLanguageStr);
    }
}
