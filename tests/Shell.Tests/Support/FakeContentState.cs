using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Tests;

/// <summary>A content update state with answers set by the test.</summary>
internal sealed class FakeContentState : IContentUpdateState
{
    public bool appSplitLoaded { get; set; } = true;
    public Func<string, bool> inApp { get; init; } = static _ => false;
    public int clears { get; private set; }

    public bool InAppSource(string path) => inApp(path);
    public void ClearUpdateFlow() => clears++;
}
