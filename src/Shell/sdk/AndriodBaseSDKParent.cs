namespace Lanternfolk.Shell.Sdk;

/// <summary>
/// Android without a channel SDK: the defaults, plus the battery, processor and notch queries,
/// which ask the platform side and fall back to neutral answers when it fails.
/// </summary>
public class AndriodBaseSDKParent : BaseSDKParent
{
    public const string MessageMethod = "OnMessage";

    private PlatformChannel? _javaObject;

    /// <summary>The platform side that receives the calls, looked up on first use and kept.</summary>
    public PlatformChannel javaObject =>
        _javaObject ??= PlatformChannel.current ?? throw new InvalidOperationException("no platform side to call");

    public override void Init(string callBackObjectName) =>
        javaObject.Call(PlatformChannel.RegisterCallbackMethod, callBackObjectName, MessageMethod);

    public override float GetBatteryLevel()
    {
        try
        {
            float level = SystemInfo.batteryLevel;
            if (level >= 0f) return level * 100f;
            return javaObject.CallFloat("GetBatteryLevel");
        }
        catch (Exception e)
        {
            GLogger.LogWarning("Can't read battery power; " + e.Message);
            return -1f;
        }
    }

    public override string GetCpuInfo()
    {
        try { return javaObject.CallText("GetCpuInfo"); }
        catch (Exception e)
        {
            GLogger.LogError("Can't read cpu info; " + e.Message);
            return "error";
        }
    }

    public override int GetNotchSupportInfo()
    {
        try
        {
            int[] info = javaObject.CallIntArray("GetNotchSupportInfo");
            return info[1];
        }
        catch (Exception e)
        {
            GLogger.LogError("Can't read notch support info; " + e.Message);
            return 0;
        }
    }
}
