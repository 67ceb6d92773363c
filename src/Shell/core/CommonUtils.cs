namespace Lanternfolk.Shell.Core;

/// <summary>
/// The scripts' utility library. Only the preference-key helper is here so far; the rest of the
/// library joins it when the script API is registered.
/// </summary>
public static partial class CommonUtils
{
    public const string KeyPrefix = "Lanternfolk__";

    /// <summary>Preference key of scripts and shell settings: the shared prefix plus the key.</summary>
    public static string GetKey(string key) => KeyPrefix + key;
}
