namespace Lanternfolk.Shell.Sdk;

/// <summary>Picks and adds the SDK bridge for the build's channel and the platform the program runs on.</summary>
public static class SDKDispenser
{
    /// <summary>
    /// Adds the bridge to <paramref name="gameObject"/> and returns it: the base bridge for the channels
    /// without an SDK (0 and 1), the channel SDK bridge for 2, and for any other tag the platform's own
    /// bridge. A bridge that calls a platform side is only chosen where one exists
    /// (<see cref="PlatformChannel.current"/>); elsewhere the base bridge stands in, so start-up
    /// never fails for want of one.
    /// </summary>
    public static BaseSDKParent CreateSDKHelper(RuntimePlatform platForm, GameObject gameObject) =>
        CreateSDKHelper(platForm, bridgeChannelTag ?? (int)(GameBasicConfig.instance?.platformTag ?? GameBasicConfig.DefaultPlatformTag), gameObject);

    /// <summary>
    /// The channel tag the bridge is chosen by, when it is not the build's own: a developer build on
    /// a desktop runs the channel SDK's bridge over the desktop platform side this way. Null: the build's tag.
    /// </summary>
    public static int? bridgeChannelTag { get; set; }

    public static BaseSDKParent CreateSDKHelper(RuntimePlatform platForm, int channelTag, GameObject gameObject)
    {
        Type type = BridgeType(platForm, channelTag, PlatformChannel.current is not null);
        return gameObject.AddComponent(type) as BaseSDKParent ?? throw new InvalidOperationException("the SDK bridge could not be added to " + gameObject.name);
    }

    internal static Type BridgeType(RuntimePlatform platform, int channelTag, bool hasPlatformSide)
    {
        Type wanted = channelTag switch
        {
            (int)PackageEnum.Intranet or (int)PackageEnum.Outernet => typeof(BaseSDKParent),
            (int)PackageEnum.OuternetSDK => typeof(SunaAndroidSDKHelper),
            _ => platform switch
            {
                RuntimePlatform.Android => typeof(AndriodBaseSDKParent),
                RuntimePlatform.IPhonePlayer => typeof(IOSBaseSDKParent),
                _ => typeof(SunaAndroidSDKHelper),
            },
        };
        if (!hasPlatformSide && typeof(AndriodBaseSDKParent).IsAssignableFrom(wanted)) return typeof(BaseSDKParent);
        return wanted;
    }
}
