using Lanternfolk.Engine.Tests.Assets;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

/// <summary>UI screens built from templates: field values, named assets, references by path, anchors, bad values.</summary>
[Collection("Engine")]
public sealed class UITemplateTests : IDisposable
{
    private readonly UIScreen _s = new();
    private readonly List<string> _log = new();
    private readonly EngineLog.LogCallback _hook;

    public UITemplateTests()
    {
        _hook = (message, _, _) => { if (message.StartsWith("template", StringComparison.Ordinal)) lock (_log) _log.Add(message); };
        EngineLog.MessageReceived += _hook;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= _hook;
        _s.Dispose();
    }

    private static byte[] AtlasJson(string texture) => AssetFixtures.Json(
        "{\"kind\":\"atlas\",\"texture\":\"" + texture + "\",\"sprites\":[{\"name\":\"box\",\"rect\":[0,0,8,4],\"border\":[1,2,3,1]}]}");

    private const string Screen = """
    {"root": {"name": "Dialog", "components": [{"type": "UIPanel", "fields": {"depth": 3, "clipping": "SoftClip", "baseClipRegion": [0, 0, 200, 100], "clipSoftness": [4, 4]}}],
      "children": [
        {"name": "Back", "components": [{"type": "UISprite", "fields": {"atlas": "ui_atlas", "spriteName": "box", "type": "Sliced", "size": [200, 100], "color": [1, 0, 0, 0.5], "pivot": "Center"}}],
         "children": [
           {"name": "Inner", "components": [{"type": "UIWidget", "fields": {"depth": 2,
             "leftAnchor": {"target": "..", "relative": 0, "absolute": 10}, "rightAnchor": {"target": "..", "relative": 1, "absolute": -10},
             "bottomAnchor": {"target": "..", "relative": 0, "absolute": 5}, "topAnchor": {"target": "..", "relative": 1, "absolute": -5}}}]}
         ]},
        {"name": "Field", "position": [0, -20, 0], "components": [
           {"type": "BoxCollider", "fields": {"size": [100, 20, 1]}},
           {"type": "UIInput", "fields": {"label": "/Field/Text", "characterLimit": 4, "value": "abcdef", "inputType": "Sideways"}}],
         "children": [{"name": "Text", "components": [{"type": "UILabel", "fields": {"fontSize": 12, "size": [100, 16], "text": "x", "wobble": 3}}]}]}
      ]}}
    """;

    private static AssetBundle Bundle(params (string name, AssetKind kind, byte[] data)[] entries)
    {
        var b = new AssetBundleBuilder();
        foreach (var (name, kind, data) in entries) b.Add(name, kind, data);
        return AssetBundle.LoadFromMemory(b.ToArray())!;
    }

    [Fact]
    public void A_screen_template_sets_fields_finds_its_assets_and_wires_its_references()
    {
        var bundle = Bundle(("dialog.prefab", AssetKind.Template, AssetFixtures.Json(Screen)),
            ("ui_atlas.asset", AssetKind.SpriteAtlas, AtlasJson("ui.png")), ("ui.png", AssetKind.Texture, AssetFixtures.Png(16, 16, Color.white)));
        try
        {
            var template = bundle.LoadAsset<ObjectTemplate>("dialog")!;
            var one = template.Instantiate(_s.root.transform);
            var two = template.Instantiate(_s.root.transform);
            _s.Frame(2);

            var panel = one.GetComponent<UIPanel>()!;
            Assert.Equal((3, UIDrawCall.Clipping.SoftClip), (panel.depth, panel.clipping));
            Assert.Equal(new Vector4(0, 0, 200, 100), panel.baseClipRegion);
            var back = one.transform.Find("Back")!.GetComponent<UISprite>()!;
            Assert.Equal((200, 100, UIBasicSprite.Type.Sliced), (back.width, back.height, back.type));
            Assert.Equal(0.5f, back.color.a);
            // The atlas asset measures from the bottom-left; the sprite data from the top-left.
            var box = back.atlas!.GetSprite("box")!;
            Assert.Equal((0, 12, 8, 4), (box.x, box.y, box.width, box.height));
            Assert.Equal((1, 2, 3, 1), (box.borderLeft, box.borderBottom, box.borderRight, box.borderTop));
            Assert.Same(back.atlas, two.transform.Find("Back")!.GetComponent<UISprite>()!.atlas);

            var inner = one.transform.Find("Back/Inner")!.GetComponent<UIWidget>()!;
            Assert.Same(back.transform, inner.leftAnchor.target);
            Assert.Equal((180, 90), (inner.width, inner.height));

            var input = one.transform.Find("Field")!.GetComponent<UIInput>()!;
            var label = one.transform.Find("Field/Text")!.GetComponent<UILabel>()!;
            Assert.Same(label, input.label);
            Assert.Equal("abcd", input.value);
            Assert.Equal("abcd", label.text);
            Assert.Equal("x", input.defaultText);
            Assert.Same(two.transform.Find("Field/Text")!.GetComponent<UILabel>(), two.transform.Find("Field")!.GetComponent<UIInput>()!.label);
            Assert.Equal(new Vector3(100, 20, 1), one.transform.Find("Field")!.GetComponent<BoxCollider>()!.size);
        }
        finally { bundle.Unload(true); }
        lock (_log)
        {
            Assert.Contains(_log, m => m.Contains("UIInput.inputType") && m.Contains("Sideways"));
            Assert.Contains(_log, m => m.Contains("'wobble'") && m.Contains("UILabel"));
        }
    }

    [Fact]
    public void Assets_of_a_registered_source_serve_templates_of_other_bundles()
    {
        string name = "shared_" + Guid.NewGuid().ToString("N")[..8];
        var atlases = Bundle((name + ".asset", AssetKind.SpriteAtlas, AtlasJson("sheet.png")), ("sheet.png", AssetKind.Texture, AssetFixtures.Png(16, 16, Color.white)));
        var screen = Bundle(("s.prefab", AssetKind.Template, AssetFixtures.Json(
            "{\"root\":{\"name\":\"S\",\"components\":[{\"type\":\"UISprite\",\"fields\":{\"atlas\":\"" + name + "\",\"spriteName\":\"box\"}}]}}")));
        try
        {
            var template = screen.LoadAsset<ObjectTemplate>("s")!;
            Assert.Null(template.Instantiate(_s.root.transform).GetComponent<UISprite>()!.atlas);
            TemplateContext.AddAssetSource(atlases);
            var sprite = template.Instantiate(_s.root.transform).GetComponent<UISprite>()!;
            Assert.Same(atlases.LoadAsset<SpriteAtlas>(name)!.texture, sprite.atlas!.texture);
        }
        finally
        {
            TemplateContext.RemoveAssetSource(atlases);
            atlases.Unload(true);
            screen.Unload(true);
        }
        lock (_log) Assert.Contains(_log, m => m.Contains("'" + name + "'") && m.Contains("not found"));
    }

    [Theory]
    [InlineData(".", "Field")]
    [InlineData("Text", "Text")]
    [InlineData("..", "Dialog")]
    [InlineData("../Back/Inner", "Inner")]
    [InlineData("Missing", null)]
    public void Object_paths_start_at_the_component(string path, string? expected)
    {
        var bundle = Bundle(("dialog.prefab", AssetKind.Template, AssetFixtures.Json(Screen)),
            ("ui_atlas.asset", AssetKind.SpriteAtlas, AtlasJson("ui.png")), ("ui.png", AssetKind.Texture, AssetFixtures.Png(16, 16, Color.white)));
        try
        {
            var go = bundle.LoadAsset<ObjectTemplate>("dialog")!.Instantiate(_s.root.transform);
            var field = go.transform.Find("Field")!.GetComponent<UIInput>()!;
            Assert.Equal(expected, TemplateContext.FindObject(field, path)?.name);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void Tweeners_and_their_players_come_from_templates()
    {
        var bundle = Bundle(("t.prefab", AssetKind.Template, AssetFixtures.Json("""
            {"root": {"name": "T", "components": [
               {"type": "UIPlayTween", "fields": {"tweenTarget": "Icon", "trigger": "OnHover", "playDirection": "Reverse", "includeChildren": true}}],
             "children": [{"name": "Icon", "components": [
               {"type": "TweenPosition", "fields": {"from": [0, 0, 0], "to": [100, 0, 0], "duration": 2, "delay": 0.5, "style": "Loop",
                 "method": "EaseOut", "ignoreTimeScale": false, "tweenGroup": 2, "animationCurve": [[0, 0], [0.5, 1], [1, 1]]}}]}]}}
            """)));
        try
        {
            var go = bundle.LoadAsset<ObjectTemplate>("t")!.Instantiate(_s.root.transform);
            var play = go.GetComponent<Lanternfolk.Engine.Tween.UIPlayTween>()!;
            var icon = go.transform.Find("Icon")!;
            Assert.Same(icon.gameObject, play.tweenTarget);
            Assert.Equal((Lanternfolk.Engine.Tween.Trigger.OnHover, Lanternfolk.Engine.Tween.Direction.Reverse, true), (play.trigger, play.playDirection, play.includeChildren));
            var tp = icon.GetComponent<Lanternfolk.Engine.Tween.TweenPosition>()!;
            Assert.Equal((new Vector3(100, 0, 0), 2f, 0.5f, 2), (tp.to, tp.duration, tp.delay, tp.tweenGroup));
            Assert.Equal((Lanternfolk.Engine.Tween.UITweener.Style.Loop, Lanternfolk.Engine.Tween.UITweener.Method.EaseOut, false), (tp.style, tp.method, tp.ignoreTimeScale));
            Assert.Equal(1f, tp.animationCurve!.Evaluate(0.5f), 3);
            Assert.Equal(0.5f, tp.animationCurve.Evaluate(0.25f), 3);
        }
        finally { bundle.Unload(true); }
    }
}
