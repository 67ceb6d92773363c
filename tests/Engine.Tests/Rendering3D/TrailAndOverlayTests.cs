using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests.Rendering3D;

[Collection("Engine")]
public sealed class TrailAndOverlayTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(200, 100, rasterize: false);
    private readonly EngineHost _host;

    public TrailAndOverlayTests() => _host = new EngineHost(_backend);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_trail_keeps_the_places_its_object_moved_through_forgets_old_ones_and_clears()
    {
        var go = new GameObject("sword");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.45f;
        trail.minVertexDistance = 0.5f;
        for (int i = 1; i <= 3; i++)
        {
            go.transform.position = new Vector3(i, 0, 0);
            _host.Step(0.1f);
        }
        go.transform.position = new Vector3(3.2f, 0, 0); // closer than the minimum distance: not kept
        _host.Step(0.1f);
        Assert.Equal([1f, 2f, 3f], Enumerable.Range(0, trail.positionCount).Select(i => trail.GetPosition(i).x));
        _host.Step(0.1f, 2); // the first point is now 0.5 s old, the second 0.4 s
        Assert.Equal(2f, trail.GetPosition(0).x);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        _host.Step(0.1f);
        Assert.Equal(3.2f, trail.GetPosition(0).x, 3);
    }

    private sealed class Overlay : MonoBehaviour
    {
        public Rect rect = new(20, 10, 100, 40);
        public readonly GUIStyle style = new() { alignment = TextAnchor.MiddleCenter, fontSize = 10 };

        protected override void OnGUI() => rect = GUI.Window(0, rect, _ =>
        {
            GUI.Label(new Rect(0, 0, rect.width, rect.height), "abcd", style);
            GUI.DragWindow();
        }, null);
    }

    [Fact]
    public void A_window_places_its_content_from_its_corner_centres_styled_text_and_follows_a_drag()
    {
        var o = new GameObject("overlay").AddComponent<Overlay>();
        o.style.normal.textColor = Color.green;
        _host.Step(0.02f);
        var text = Texts().Single();
        // 4 glyphs of 10 px at 0.6 of the size: 24 px wide, centred in the 100 × 40 window at (20, 10).
        Assert.Equal(new Rect(20 + 38, 10 + 15, 24, 10), text.rect);
        Assert.Equal(Color.green, text.color);

        _backend.input.MoveMouse(30, 20);
        _backend.input.MouseDown(0);
        _host.Step(0.02f);
        _backend.input.MoveMouse(80, 60);
        _host.Step(0.02f);
        Assert.Equal(new Rect(70, 50, 100, 40), o.rect);
        _backend.input.MouseUp(0);
        _host.Step(0.02f);
        _backend.input.MoveMouse(10, 10);
        _host.Step(0.02f);
        Assert.Equal(new Rect(70, 50, 100, 40), o.rect);
    }

    private List<DrawCommand> Texts()
    {
        var list = new List<DrawCommand>();
        var cmds = _host.lastFrame.commands;
        for (int i = 0; i < cmds.Count; i++)
            if (cmds[i].kind == DrawKind.Text) list.Add(cmds[i]);
        return list;
    }
}
