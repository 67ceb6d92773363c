namespace Lanternfolk.Shell.Audio;

/// <summary>The persistent store of the player's sound switches and volumes.</summary>
public interface ISoundSettings
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
}
