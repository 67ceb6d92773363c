using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>Where the update flow stands, for the message of a wait that timed out.</summary>
internal static class FlowReport
{
    public static string Describe()
    {
        var flow = GameVersionBehaviour.instance;
        var alert = GameVersionBehaviour.s_goAlertPanel?.transform.Find("trsContent/txt_label")?.GetComponent<UILabel>()?.text;
        return "flow " + flow.currentState + ", manager " + VersionMgr.instance.state
            + (flow.inError ? ", in error: " + flow.lastError : "") + (alert is null ? "" : ", dialog: " + alert);
    }
}
