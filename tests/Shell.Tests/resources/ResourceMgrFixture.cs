using System.Text;
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>
/// The resource manager over an in-memory bundle loader, with a headless frame loop for real time
/// and end-of-frame destruction. Puts every switch back and clears the manager when done.
/// </summary>
internal sealed class ResourceMgrFixture : IDisposable
{
    public readonly EngineHost Host;
    public readonly FakeAssetBackend Fake = new();
    public readonly AssetLoadMgr Loader;
    public readonly LogCapture Log = new();

    /// <param name="host">The engine host to run on (a windowed one for pixel tests); a headless one by default.</param>
    public ResourceMgrFixture(EngineHost? host = null)
    {
        Host = host ?? new EngineHost();
        AssetLoadMgr.useUpdate = true;
        AssetLoadMgr.hasUpdateVersionRes = static _ => false;
        Loader = new AssetLoadMgr(Fake);
        ResourceMgr.loader = Loader;
        ResourceMgr.Clear();
    }

    /// <summary>A template bundle whose root object carries the template's name.</summary>
    public void AddTemplate(string resPath)
    {
        string name = resPath[(resPath.LastIndexOf('/') + 1)..];
        Fake.files[FakeAssetBackend.CachePath(resPath)] = new AssetBundleBuilder()
            .Add(name + ".prefab", AssetKind.Template, Encoding.UTF8.GetBytes("{\"root\":{\"name\":\"" + name + "\"}}"))
            .ToArray();
    }

    /// <summary>One frame, so destruction requested meanwhile happens.</summary>
    public void Frame(float seconds = 0.02f) => Host.Step(seconds);

    public int Count(string line) => Log.Lines.Count(l => l.Contains(line, StringComparison.Ordinal));

    public void Dispose()
    {
        ResourceMgr.Clear();
        ResourceMgr.loader = AssetLoadMgr.instance;
        ResourceMgr.contentState = ResourceMgr.completeContent;
        ResourceMgr.useQueueLoad = true;
        ResourceManager.s_isGameQuitting = false;
        AssetLoadMgr.useUpdate = true;
        Host.Dispose();
        Log.Dispose();
    }
}
