namespace Lanternfolk.Shell.Audio;

/// <summary>
/// The settings in the preferences store under the shell's key prefix. A write replaces the old
/// value and saves the store at once, so a setting survives a crash right after it changed.
/// </summary>
public sealed class PrefsSoundSettings : ISoundSettings
{
    public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(CommonUtils.GetKey(key), defaultValue);

    public float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(CommonUtils.GetKey(key), defaultValue);

    public void SetInt(string key, int value)
    {
        string k = CommonUtils.GetKey(key);
        PlayerPrefs.DeleteKey(k);
        PlayerPrefs.SetInt(k, value);
        PlayerPrefs.Save();
    }

    public void SetFloat(string key, float value)
    {
        string k = CommonUtils.GetKey(key);
        PlayerPrefs.DeleteKey(k);
        PlayerPrefs.SetFloat(k, value);
        PlayerPrefs.Save();
    }
}
