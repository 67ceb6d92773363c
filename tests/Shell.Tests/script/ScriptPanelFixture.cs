using System.Text;
using Lanternfolk.Engine.UI;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Script;

/// <summary>
/// A running script host with a screen template scripts can reach as <c>Probe2.Template()</c>: a
/// panel whose template wires its label, input and button lists, with a sprite, a toggle, a slider
/// and a clickable button (box collider) below it.
/// </summary>
internal sealed class ScriptPanelFixture : IDisposable
{
    public const string Screen = """
        {"root": {"name": "Shop", "layer": 5,
          "components": [
            {"type": "UIPanel", "fields": {"depth": 3}},
            {"type": "CoreScripts.CommonFunc.LuaUIPanel", "fields": {
              "canPool": true,
              "_injectedUILabelList": ["Title", "Body/Price", "Title"],
              "_injectedUIInputList": ["Name"],
              "_injectedUIButtonList": ["Buy"],
              "_injectedObjectList": ["Body"]}}],
          "children": [
            {"name": "Title", "components": [{"type": "UILabel", "fields": {"text": "Main", "size": [200, 24]}}]},
            {"name": "Body", "children": [
              {"name": "Price", "components": [{"type": "UILabel", "fields": {"text": "0"}}]},
              {"name": "Icon", "components": [{"type": "UISprite", "fields": {"spriteName": "coin"}}]}]},
            {"name": "Sound", "components": [{"type": "UIToggle", "fields": {"startsActive": false}}]},
            {"name": "Volume", "components": [{"type": "UISlider"}]},
            {"name": "Name", "components": [{"type": "UIInput"}]},
            {"name": "Buy", "components": [
              {"type": "UISprite", "fields": {"size": [80, 30]}},
              {"type": "BoxCollider"},
              {"type": "UIButton"}]}]}}
        """;

    public readonly ScriptHostFixture Host = new();
    public readonly ObjectTemplate Template;
    private readonly Action<LuaState> _binder;
    private readonly AssetBundle _bundle;

    public ScriptPanelFixture()
    {
        _bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().Add("shop.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(Screen)).ToArray())!;
        Template = _bundle.LoadAsset<ObjectTemplate>("shop")!;
        _binder = s => s.RegisterStaticClass("Probe2").StaticMethod("Template", () => Template);
        LuaClient.Binders += _binder;
    }

    public List<string> Notes => Host.Notes;

    public VokLuaClient Start(string main)
    {
        Host.Files["Main.lua"] = main;
        return Host.Start();
    }

    public object?[] Run(string code) => LuaClient.Instance!.State!.DoString(code);

    /// <summary>One frame of <paramref name="seconds"/>, game and real time alike.</summary>
    public void Frame(float seconds) => Host.Host.Step(seconds);

    public static void Click(GameObject go) => UICamera.Notify(go, UIEventType.Click, null);

    public void Dispose()
    {
        Host.Dispose();
        LuaClient.Binders -= _binder;
        _bundle.Unload(true);
    }
}
