using Lanternfolk.Engine.Analytics;

namespace Lanternfolk.Shell.Sdk;

/// <summary>The analytics SDK's component: identifies the user and switches automatic tracking on.</summary>
public sealed class AnalyticsAPI : MonoBehaviour
{
    /// <summary>Name of the SDK's object template in the "MAIN" asset group.</summary>
    public const string TemplateName = "AnalyticsAPI";

    public void Identify(string distinctId) => AnalyticsService.instance.Identify(distinctId);

    public void EnableAutoTrack() => AnalyticsService.instance.EnableAutoTrack(AutoTrackEvents.All);
}
