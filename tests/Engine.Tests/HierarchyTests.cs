namespace Lanternfolk.Engine.Tests;

[Collection("Engine")]
public sealed class HierarchyTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private static GameObject Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void Find_by_name_and_by_path()
    {
        var ui = Make("UIRoot");
        var cam = Make("Camera", ui);
        var panel = Make("Panel", ui);
        var button = Make("Button", panel);
        var world = Make("World");
        Make("Camera", world);

        Assert.Same(cam, GameObject.Find("UIRoot/Camera"));
        Assert.Same(cam, GameObject.Find("/UIRoot/Camera"));
        Assert.Same(button, GameObject.Find("UIRoot/Panel/Button"));
        Assert.Same(button, GameObject.Find("Panel/Button"));
        Assert.Null(GameObject.Find("/Panel/Button"));
        Assert.Same(button, GameObject.Find("Button"));
        Assert.Null(GameObject.Find("UIRoot/Nope"));
        Assert.Same(button.transform, ui.transform.Find("Panel/Button"));
        Assert.Null(ui.transform.Find("Button"));

        // Inactive objects are not found by the global search, but are by the transform search.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Button"));
        Assert.Null(GameObject.Find("UIRoot/Panel/Button"));
        Assert.Same(button.transform, ui.transform.Find("Panel/Button"));
    }

    [Fact]
    public void Children_keep_their_order()
    {
        var p = Make("p");
        var a = Make("a", p); var b = Make("b", p); var c = Make("c", p);
        Assert.Equal(3, p.transform.childCount);
        c.transform.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], p.transform.Cast<Transform>().Select(t => t.name));
        a.transform.SetAsLastSibling();
        Assert.Equal("a", p.transform.GetChild(2).name);
        Assert.Equal(1, b.transform.GetSiblingIndex());
        b.transform.SetParent(null);
        Assert.Equal(2, p.transform.childCount);
        Assert.Contains(b, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void A_parent_cannot_become_a_child_of_its_descendant()
    {
        var p = Make("p");
        var c = Make("c", p);
        p.transform.SetParent(c.transform);
        Assert.Null(p.transform.parent);
        Assert.Same(p.transform, c.transform.parent);
    }

    [Fact]
    public void Components_by_generic_type_and_name_and_in_children_and_parents()
    {
        var root = Make("root");
        var mid = Make("mid", root);
        var leaf = Make("leaf", mid);
        var counter = leaf.AddComponent<Counter>();
        var rec = root.AddComponent<Recorder>();

        Assert.Same(counter, leaf.GetComponent<Counter>());
        Assert.Same(counter, leaf.GetComponent(typeof(Counter)));
        Assert.Same(counter, leaf.GetComponent("Counter"));
        Assert.Same(counter, leaf.GetComponent("MonoBehaviour"));
        Assert.Same(rec, root.GetComponent<MonoBehaviour>());
        Assert.Same(counter, root.GetComponentInChildren<Counter>());
        Assert.Same(rec, leaf.GetComponentInParent<Recorder>());
        Assert.Same(rec, leaf.GetComponentInParent(typeof(Recorder)));
        Assert.Equal(2, root.GetComponentsInChildren<MonoBehaviour>().Length);
        Assert.Equal(3, root.GetComponentsInChildren<Transform>().Length);

        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Counter>());
        Assert.Same(counter, root.GetComponentInChildren<Counter>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<MonoBehaviour>());
        Assert.Equal(2, root.GetComponentsInChildren<MonoBehaviour>(true).Length);

        var added = mid.AddComponent("Counter");
        Assert.IsType<Counter>(added);
        Assert.Null(mid.AddComponent("NoSuchComponent"));
    }

    [Fact]
    public void Layers_have_names_and_masks()
    {
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("Missing"));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal("", LayerMask.LayerToName(40));
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI", "Missing"));
        var go = new GameObject("g") { layer = 5 };
        go.layer = 99;
        Assert.Equal(5, go.layer);
    }

    [Fact]
    public void Destroyed_objects_equal_null_but_live_ones_do_not()
    {
        var a = new GameObject("a");
        Object? none = null;
        Assert.False(a == null);
        Assert.True(a != none);
        Object.DestroyImmediate(a);
        Assert.True(a == null);
        Assert.True(a == none);
        Assert.True(a!.Equals(null));
        Assert.Equal("a", a!.name);
    }
}
