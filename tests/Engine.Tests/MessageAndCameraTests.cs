namespace Lanternfolk.Engine.Tests;

[Collection("Engine")]
public sealed class MessageAndCameraTests : IDisposable
{
    private readonly EngineHost _host = new(new Rendering.Headless.HeadlessBackend(800, 400));

    public void Dispose() => _host.Dispose();

    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> got = new();
        public void OnClick() => got.Add("click");
        public void OnValue(int v) => got.Add("value " + v);
    }

    [Fact]
    public void Messages_reach_scripts_by_method_name_on_self_parents_and_children()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var r1 = root.AddComponent<Receiver>();
        var r2 = child.AddComponent<Receiver>();

        child.SendMessage("OnClick");
        Assert.Equal(["click"], r2.got);
        Assert.Empty(r1.got);
        child.SendMessageUpwards("OnValue", 7);
        Assert.Equal(["value 7"], r1.got);
        root.BroadcastMessage("OnClick");
        Assert.Equal(["click", "value 7", "click"], r2.got);

        child.SetActive(false);
        root.BroadcastMessage("OnClick", null, SendMessageOptions.DontRequireReceiver);
        Assert.Equal(3, r2.got.Count); // inactive objects get no messages
        root.SendMessage("NoSuchMethod", SendMessageOptions.DontRequireReceiver);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_and_world_points_convert_both_ways(bool ortho)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 5f;
        cam.fieldOfView = 60f;
        cam.transform.position = new Vector3(1f, 2f, -10f);
        cam.transform.rotation = Quaternion.Euler(10f, 20f, 0f);

        // The point straight ahead lands in the middle of the screen.
        Vector3 ahead = cam.transform.position + cam.transform.forward * 10f;
        Vector3 s = cam.WorldToScreenPoint(ahead);
        Assert.Equal(400f, s.x, 2);
        Assert.Equal(200f, s.y, 2);
        Assert.Equal(10f, s.z, 3);

        var screen = new Vector3(123f, 321f, 7f);
        Vector3 back = cam.WorldToScreenPoint(cam.ScreenToWorldPoint(screen));
        Assert.True((back - screen).magnitude < 1e-2f, back.ToString("F3"));

        if (ortho)
        {
            // Half the screen height is the orthographic size in world units.
            Vector3 top = cam.ScreenToWorldPoint(new Vector3(400f, 400f, 10f));
            Assert.Equal(5f, Vector3.Distance(top, ahead), 3);
        }
        Ray ray = cam.ScreenPointToRay(new Vector3(400f, 200f, 0f));
        Assert.True(Vector3.Angle(ray.direction, cam.transform.forward) < 0.05f);
    }

    [Fact]
    public void The_main_camera_is_the_one_tagged_so()
    {
        new GameObject("other").AddComponent<Camera>();
        var main = new GameObject("main") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.main);
        Assert.Equal(2, Camera.allCamerasCount);
        main.enabled = false;
        Assert.Null(Camera.main);
    }
}
