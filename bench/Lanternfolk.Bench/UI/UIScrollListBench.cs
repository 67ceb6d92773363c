using BenchmarkDotNet.Attributes;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.UI;

namespace Lanternfolk.Bench.UI;

/// <summary>
/// A recycling list of 10,000 entries (two per row, 100 × 50 items of a sprite and a label, clipped
/// to 220 × 600) scrolled 7 pixels a frame, back and forth over 30,000 pixels, for 1,000 frames
/// per operation. Every whole row scrolled refills all item objects with their new entry's text.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class UIScrollListBench
{
    private const int Entries = 10_000;
    private const int FramesPerOp = 1_000;
    private const float Step = 7f;
    private const float Range = 30_000f;

    private EngineHost _host = null!;
    private UIScrollView _scroll = null!;
    private UIScrollViewEx _list = null!;
    private string[] _texts = null!;
    private float _offset, _dir = 1f;
    private long _fills;
    private int _liveAtStart;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(1280, 720, rasterize: false));
        var root = UIRoot.Create(1280, 720);
        // The scripts' data: one text per entry, made before the list shows.
        _texts = Enumerable.Range(0, Entries).Select(i => "Entry " + i).ToArray();
        var font = DynamicFont.FromSystem(FontCandidate.defaultChain, new GlyphAtlas(512));

        var atlas = new GameObject("atlas").AddComponent<UIAtlas>();
        atlas.texture = new Texture2D(32, 32);
        var box = new UISpriteData { name = "box" };
        box.SetRect(0, 0, 32, 32);
        box.SetBorder(8, 8, 8, 8);
        atlas.AddSprite(box);

        var template = new GameObject("item") { layer = UIRoot.UILayer };
        template.transform.SetParent(root.transform, false);
        template.transform.localPosition = new Vector3(0, -5000, 0);
        var bg = template.AddComponent<UISprite>();
        bg.atlas = atlas;
        bg.spriteName = "box";
        bg.type = UIBasicSprite.Type.Sliced;
        bg.SetDimensions(100, 50);
        var textGo = new GameObject("text") { layer = UIRoot.UILayer };
        textGo.transform.SetParent(template.transform, false);
        var label = textGo.AddComponent<UILabel>();
        label.dynamicFont = font;
        label.fontSize = 14;
        label.SetDimensions(90, 20);
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.depth = 1;

        var view = new GameObject("list") { layer = UIRoot.UILayer };
        view.transform.SetParent(root.transform, false);
        var panel = view.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 220, 600);
        panel.clipSoftness = new Vector2(4, 4);
        _scroll = view.AddComponent<UIScrollView>();
        _scroll.movement = UIScrollView.Movement.Vertical;
        _list = view.AddComponent<UIScrollViewEx>();
        _list._gridSize = new Vector2(0, 2);
        _list._itemSize = new Vector2(100, 50);
        _list._spaceSize = new Vector2(10, 10);
        // One screen of rows plus two.
        _list.SetData(template, Entries, 24, Fill);
        for (int i = 0; i < 10; i++) _host.Step(1f / 60f);
        // A first pass over the range grows the kept batch storage and the glyphs to what scrolling needs.
        int warm = (int)(2 * Range / Step) + 10;
        for (int i = 0; i < warm; i++) ScrollFrame();
        _liveAtStart = CountObjects(view.transform);
        _fills = 0;
        Console.WriteLine($"// scroll list bench: {_list.itemList.Count} item objects, {_liveAtStart} objects under the list, {panel.widgets.Count} widgets in the panel");
    }

    private void Fill(GameObject item, int data, int index)
    {
        _fills++;
        item.transform.GetChild(0).gameObject.GetComponent<UILabel>()!.text = _texts[data];
    }

    private static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    private void ScrollFrame()
    {
        if (_offset + Step * _dir > Range || _offset + Step * _dir < 0f) _dir = -_dir;
        _offset += Step * _dir;
        _scroll.MoveRelative(new Vector3(0, Step * _dir, 0));
        _host.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void ScrolledFrame()
    {
        for (int i = 0; i < FramesPerOp; i++) ScrollFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int live = CountObjects(_list.transform);
        Console.WriteLine($"// scroll list bench: {live} objects under the list after the run (at start {_liveAtStart}), {_list.itemList.Count} item objects, {_fills} refills, first entry shown {_list.iCurrentItemIdx}");
        if (live != _liveAtStart) throw new InvalidOperationException("the list grew while scrolling");
        _host.Dispose();
    }
}
