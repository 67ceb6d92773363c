using LibVokPathFinding;

namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>Collects the scene error lines written on the current test's thread.</summary>
internal sealed class SceneLogCapture : IDisposable
{
    public readonly List<string> lines = new();
    private readonly Action<string>? _previous;

    public SceneLogCapture()
    {
        _previous = SceneLog.t_observer;
        SceneLog.t_observer = lines.Add;
    }

    public void Dispose() => SceneLog.t_observer = _previous;
}
