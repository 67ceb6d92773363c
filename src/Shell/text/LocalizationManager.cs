namespace Lanternfolk.Shell.Text;

/// <summary>
/// Localisation of shell texts. Shell texts are Chinese source strings used as keys; until the
/// localisation table is loaded every text is its own translation.
/// </summary>
public static partial class LocalizationManager
{
    public static bool staticTextsLocalised { get; private set; }

    public static string GetTxtLocalize(string key) => key;

    /// <summary>Localises the static texts of the UI templates.</summary>
    public static void InitPrefabStaticTxtLocalize() => staticTextsLocalised = true;
}
