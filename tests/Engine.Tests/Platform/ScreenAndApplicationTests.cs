namespace Lanternfolk.Engine.Tests.Platform;

[Collection(MainThreadCollection.Name)]
public sealed class ScreenAndApplicationTests : IDisposable
{
    public void Dispose()
    {
        Screen.SetDisplayMetrics(Screen.DefaultWidth, Screen.DefaultHeight);
        Application.OverrideSystemLanguage(null);
        Application.OverrideInternetReachability(null);
    }

    [Fact]
    public void The_safe_area_is_the_whole_screen_unless_a_device_reports_one()
    {
        Screen.SetDisplayMetrics(1920, 1080);
        Assert.Equal(new Rect(0, 0, 1920, 1080), Screen.safeArea);
        Assert.Empty(Screen.cutouts);

        var notch = new Rect(0, 0, 80, 300);
        Screen.SetDisplayMetrics(2340, 1080, new Rect(80, 0, 2260, 1080), [notch]);
        Assert.Equal(2340, Screen.width);
        Assert.Equal(1080, Screen.height);
        Assert.Equal(new Rect(80, 0, 2260, 1080), Screen.safeArea);
        Assert.Equal(notch, Assert.Single(Screen.cutouts));

        // A later plain report (a desktop window resize) drops the simulated notch.
        Screen.SetDisplayMetrics(800, 600);
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.safeArea);
        Assert.Empty(Screen.cutouts);
    }

    [Fact]
    public void SetResolution_applies_the_size_and_tells_the_window_backend()
    {
        (int, int, bool)? asked = null;
        Action<int, int, bool> h = (w, hgt, fs) => asked = (w, hgt, fs);
        Screen.resolutionRequested += h;
        try
        {
            Screen.SetResolution(1024, 768, false);
        }
        finally { Screen.resolutionRequested -= h; }
        Assert.Equal((1024, 768, false), asked);
        Assert.Equal(1024, Screen.width);
        Assert.Equal(768, Screen.height);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 768, false));
    }

    [Fact]
    public void Language_and_reachability_can_be_pinned_by_a_headless_host()
    {
        Application.OverrideSystemLanguage(SystemLanguage.ChineseSimplified);
        Application.OverrideInternetReachability(NetworkReachability.NotReachable);
        Assert.Equal(SystemLanguage.ChineseSimplified, Application.systemLanguage);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        Application.OverrideInternetReachability(null);
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);
        Assert.Equal(-1f, SystemInfo.batteryLevel);
        Assert.Equal(DeviceType.Desktop, SystemInfo.deviceType);
    }
}
