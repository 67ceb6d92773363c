namespace Lanternfolk.Shell.Core;

/// <summary>The scripts' view of the preferences store: every key carries the shell's prefix; writes are saved at once.</summary>
public static partial class CommonUtils
{
    public static bool HasKey(string key) => PlayerPrefs.HasKey(GetKey(key));
    public static int GetInt(string key) => PlayerPrefs.GetInt(GetKey(key), 0);
    public static int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(GetKey(key), defaultValue);
    public static string GetString(string key) => PlayerPrefs.GetString(GetKey(key), "");
    public static string GetString(string key, string defaultValue) => PlayerPrefs.GetString(GetKey(key), defaultValue);
    public static float GetFloat(string key) => PlayerPrefs.GetFloat(GetKey(key), 0f);
    public static float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(GetKey(key), defaultValue);

    public static void SetInt(string key, int value)
    {
        string k = GetKey(key);
        PlayerPrefs.DeleteKey(k);
        PlayerPrefs.SetInt(k, value);
        PlayerPrefs.Save();
    }

    public static void SetString(string key, string value)
    {
        string k = GetKey(key);
        PlayerPrefs.DeleteKey(k);
        PlayerPrefs.SetString(k, value ?? "");
        PlayerPrefs.Save();
    }

    public static void SetFloat(string key, float value)
    {
        string k = GetKey(key);
        PlayerPrefs.DeleteKey(k);
        PlayerPrefs.SetFloat(k, value);
        PlayerPrefs.Save();
    }

    /// <summary>Deletes the key; saved with the next write.</summary>
    public static void RemoveData(string key) => PlayerPrefs.DeleteKey(GetKey(key));
}
