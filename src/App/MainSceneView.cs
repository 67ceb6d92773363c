using Lanternfolk.Shell.Core;

namespace Lanternfolk.App;

/// <summary>What the main scene shows before the game's own screens exist: the title and the shell's state.</summary>
public sealed class MainSceneView : MonoBehaviour
{
    private ScreenText? _title;
    private ScreenText? _state;
    private string _shown = "";

    protected override void Start()
    {
        var title = new GameObject("Title");
        title.transform.SetParent(transform, false);
        _title = title.AddComponent<ScreenText>();
        _title.text = "Lanternfolk";
        _title.fontSize = 48;
        _title.color = new Color(1f, 0.8f, 0.35f);
        _title.position = new Vector2(40f, 40f);

        var state = new GameObject("State");
        state.transform.SetParent(transform, false);
        _state = state.AddComponent<ScreenText>();
        _state.fontSize = 20;
        _state.color = new Color(0.85f, 0.85f, 0.9f);
        _state.position = new Vector2(40f, 110f);
    }

    protected override void Update()
    {
        if (_state is null) return;
        var gc = GameControl.instance;
        string s = gc is null ? "starting" : gc.hasInitGame ? "scripts running" : "updating content";
        // Only rebuild the text when it changes, so a steady frame allocates nothing here.
        if (!ReferenceEquals(s, _shown))
        {
            _shown = s;
            _state.text = s;
        }
    }
}
