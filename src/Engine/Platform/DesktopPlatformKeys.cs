namespace Lanternfolk.Engine;

/// <summary>The desktop's account menu keys, polled every frame for the desktop platform side.</summary>
public sealed class DesktopPlatformKeys : MonoBehaviour
{
    public DesktopPlatformChannel? channel;

    /// <summary>Makes the object that polls the keys for <paramref name="channel"/>; it survives scene loads.</summary>
    public static DesktopPlatformKeys Install(DesktopPlatformChannel channel)
    {
        var go = new GameObject("DesktopPlatformKeys");
        DontDestroyOnLoad(go);
        var keys = go.AddComponent<DesktopPlatformKeys>();
        keys.channel = channel;
        return keys;
    }

    protected override void Update() => channel?.PollKeys();
}
