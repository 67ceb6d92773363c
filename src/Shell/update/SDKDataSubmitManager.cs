namespace Lanternfolk.Shell.Update;

/// <summary>
/// Turns start-up and update milestones into numbered activation events. Events below 1000 are
/// sent only until the server has once confirmed the device as an active player.
/// </summary>
public static partial class SDKDataSubmitManager
{
    /// <summary>-1 until read, then 1 (active) or the stored value.</summary>
    public static int isActive = -1;

    private static string? s_activeKey;

    /// <summary>
    /// "Lanternfolk__IsActivePlayer". The stored value lives under this key with the prefix applied
    /// once more; installed devices carry the doubled key, so both reads and writes keep it.
    /// </summary>
    public static string activeKey => s_activeKey ??= CommonUtils.GetKey("IsActivePlayer");

    private static string StoredKey => CommonUtils.GetKey(activeKey);

    /// <summary>Where accepted events go; the game control's activation report by default.</summary>
    internal static Action<int, string> s_send = (id, msg) => GameControl.instance?.SubmitExtraData(id, msg);

    public static void SubmitExtraData(int submit_type, string submit_str)
    {
        if (submit_type >= 1000 || !IsActivePlayer())
            s_send(submit_type, submit_str ?? "");
    }

    public static bool IsActivePlayer()
    {
        if (isActive == -1) isActive = PlayerPrefs.GetInt(StoredKey, 0);
        return isActive == 1;
    }

    public static void SetActivePlayer()
    {
        isActive = 1;
        PlayerPrefs.SetInt(StoredKey, 1);
        PlayerPrefs.Save();
    }

    public static string GetPlatform() => GameBasicConfig.clientType switch
    {
        1 => "android",
        2 => "ios",
        _ => "other",
    };
}
