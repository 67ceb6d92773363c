using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.Threading;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests;

/// <summary>
/// The main-thread checks at the engine's entry points: each group of calls, made from a worker
/// thread while the checks are on, is refused with the call named; on the main thread it runs.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class MainThreadCheckTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly EngineHost _host;
    private readonly IDisposable _checks = MainThread.CheckThisFlow();

    public MainThreadCheckTests()
    {
        Application.Configure(persistentDataPath: _data.Path);
        _host = new EngineHost(new HeadlessBackend());
        SceneManager.RegisterScene("Checked", _ => new GameObject("in scene"));
    }

    public void Dispose()
    {
        _checks.Dispose();
        _host.Dispose();
        PlayerPrefs.Close();
        _data.Dispose();
    }

    public static TheoryData<string, string> Groups => new()
    {
        { "component registration", "Component registration" },
        { "object destroy", "Object.Destroy" },
        { "immediate destroy", "Object.DestroyImmediate" },
        { "scene load", "SceneManager.LoadScene" },
        { "asynchronous scene load", "SceneManager.LoadSceneAsync" },
        { "preferences", "PlayerPrefs" },
        { "UI widget change", "UIWidget.MarkAsChanged" },
        { "UI input hooks", "UICamera.ClearGlobalHooks" },
    };

    // Objects are made on the main thread; only the call under test goes to the worker.
    private static Action Call(string group, GameObject target, UIWidget widget) => group switch
    {
        "component registration" => () => target.AddComponent<BoxCollider>(),
        "object destroy" => () => Object.Destroy(target),
        "immediate destroy" => () => Object.DestroyImmediate(target),
        "scene load" => () => SceneManager.LoadScene("Checked"),
        "asynchronous scene load" => () => SceneManager.LoadSceneAsync("Checked"),
        "preferences" => () => PlayerPrefs.SetInt("checked", 1),
        "UI widget change" => widget.MarkAsChanged,
        "UI input hooks" => UICamera.ClearGlobalHooks,
        _ => throw new ArgumentOutOfRangeException(nameof(group)),
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void A_call_off_the_main_thread_is_refused(string group, string named)
    {
        var target = new GameObject("target");
        var widget = new GameObject("widget").AddComponent<UIWidget>();
        Exception? seen = null;
        var worker = new Thread(() => seen = Record.Exception(Call(group, target, widget)));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        var refused = Assert.IsType<WrongThreadException>(seen);
        Assert.Equal(named, refused.what);
        Assert.Contains("must be called on the main thread", refused.Message);
        Assert.False(target.IsDestroyed);

        // The same call on the main thread is not refused.
        Assert.Null(Record.Exception(Call(group, target, widget)));
    }

    [Fact]
    public void Without_the_checks_a_release_build_lets_the_call_through()
    {
        _checks.Dispose();
        var target = new GameObject("target");
        Exception? seen = new InvalidOperationException("not run");
        var worker = new Thread(() => seen = Record.Exception(() => PlayerPrefs.GetInt("unchecked", 0)));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
#if DEBUG
        Assert.IsType<WrongThreadException>(seen);
#else
        Assert.Null(seen);
#endif
        Assert.False(target.IsDestroyed);
    }
}
