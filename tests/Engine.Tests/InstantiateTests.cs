namespace Lanternfolk.Engine.Tests;

[Collection("Engine")]
public sealed class InstantiateTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Holder : MonoBehaviour
    {
        public static readonly List<string> awakeNames = new();
        public Transform? target;
        public GameObject? outside;
        public List<int> numbers = new();
        public Transform[] parts = [];
        public int value;
        public Vector3 offset;
        public event Action? changed;
        public bool HasListener => changed is not null;
        protected override void Awake()
        {
            // Every reference is already in place when the copy hears it was created.
            awakeNames.Add(name + " target=" + (target ? target!.name : "none"));
        }
    }

    [Fact]
    public void A_copy_remaps_references_inside_the_tree_and_copies_lists()
    {
        Holder.awakeNames.Clear();
        var outside = new GameObject("outside");
        var root = new GameObject("root") { tag = "Player", layer = 5 };
        root.transform.position = new Vector3(1f, 2f, 3f);
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0f, 1f, 0f);
        var off = new GameObject("off");
        off.transform.SetParent(root.transform, false);
        off.SetActive(false);
        var h = root.AddComponent<Holder>();
        h.target = child.transform;
        h.outside = outside;
        h.numbers.Add(7);
        h.parts = [child.transform, off.transform];
        h.value = 42;
        h.offset = new Vector3(1f, 0f, 0f);
        h.changed += () => { };
        h.enabled = false;
        Holder.awakeNames.Clear();

        var copy = Object.Instantiate(root);
        Assert.Equal("root(Clone)", copy.name);
        Assert.Equal("Player", copy.tag);
        Assert.Equal(5, copy.layer);
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.transform.position);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Same(copy.transform.Find("child"), ch.target);
        Assert.Same(outside, ch.outside);
        Assert.Equal([7], ch.numbers);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.Same(copy.transform.Find("off"), ch.parts[1]);
        Assert.Equal(42, ch.value);
        Assert.Equal(h.offset, ch.offset);
        Assert.False(ch.enabled);
        Assert.False(ch.HasListener);
        Assert.False(copy.transform.Find("off")!.gameObject.activeSelf);
        Assert.Equal(["root(Clone) target=child"], Holder.awakeNames);

        ch.numbers.Add(8);
        Assert.Equal([7], h.numbers);
    }

    [Fact]
    public void Copying_a_component_answers_the_copy_of_that_component_under_the_parent()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        var template = new GameObject("item");
        template.transform.localPosition = new Vector3(1f, 0f, 0f);
        var counter = template.AddComponent<Counter>();
        var copy = Object.Instantiate(counter, parent);
        Assert.NotSame(counter, copy);
        Assert.Same(parent, copy.transform.parent);
        Assert.Equal(new Vector3(11f, 0f, 0f), copy.transform.position);
        _host.Step(0.02f);
        Assert.Equal(1, copy.updates);

        var placed = Object.Instantiate(template, new Vector3(0f, 5f, 0f), Quaternion.identity);
        Assert.Equal(new Vector3(0f, 5f, 0f), placed.transform.position);
    }
}
