using Lanternfolk.Engine.Tween;

namespace Lanternfolk.Engine.Tests.Tween;

/// <summary>A fresh headless engine with the tween package at its defaults; frames are stepped by hand.</summary>
public sealed class TweenWorld : IDisposable
{
    public EngineHost host { get; }

    public TweenWorld()
    {
        host = new EngineHost();
        DOTween.Clear();
        DOTween.SetRandomSeed(1234);
    }

    public void Step(float seconds, int frames = 1) => host.Step(seconds, frames);

    public static Transform Object(string name = "obj", Vector3 position = default)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.transform;
    }

    public void Dispose()
    {
        DOTween.Clear();
        host.Dispose();
    }
}
