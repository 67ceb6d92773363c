using CoreScripts;
using Lanternfolk.Shell.Core;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(SceneCollection.Name)]
public sealed class CameraSceneEffActiveMgrTests : IDisposable
{
    private readonly SceneFixture _fx = new();
    private readonly Camera _cam;

    public CameraSceneEffActiveMgrTests()
    {
        // Looking along +z from the origin; the view is 320 × 240 at 60° high.
        _cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        _cam.farClipPlane = 100f;
    }

    public void Dispose() => _fx.Dispose();

    private static GameObject Effect(string name, Vector3 at, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.SetActive(active);
        return go;
    }

    private static readonly Vector3 InView = new(0f, 0f, 10f), OutOfView = new(0f, 0f, -10f);

    [Fact]
    public void The_pass_switches_objects_only_when_their_answer_changes()
    {
        CameraSceneEffActiveMgr.InitScene();
        Assert.Same(_cam, CameraSceneEffActiveMgr.camera);
        var seen = Effect("fire", InView, active: false);
        var hidden = Effect("fall", OutOfView);
        CameraSceneEffActiveMgr.AddActive(seen, 1, false, 0f);
        CameraSceneEffActiveMgr.AddActive(hidden, 1, false, 0f);
        int changes = 0;
        seen.AddComponent<ActivationCounter>().onChange = () => changes++;

        CameraSceneEffActiveMgr.Update(1);
        Assert.True(seen.activeSelf);
        Assert.False(hidden.activeSelf);
        Assert.Equal(1, changes);

        CameraSceneEffActiveMgr.Update(1);
        CameraSceneEffActiveMgr.Update(1);
        Assert.Equal(1, changes);

        _cam.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        CameraSceneEffActiveMgr.Update(1);
        Assert.False(seen.activeSelf);
        Assert.True(hidden.activeSelf);
        Assert.Equal(2, changes);
    }

    private sealed class ActivationCounter : MonoBehaviour
    {
        public Action? onChange;
        protected override void OnEnable() => onChange?.Invoke();
        protected override void OnDisable() => onChange?.Invoke();
    }

    [Fact]
    public void The_pass_touches_only_its_group_and_moving_objects_are_followed()
    {
        CameraSceneEffActiveMgr.SetCamera(_cam);
        var other = Effect("other", OutOfView);
        var mover = Effect("mover", OutOfView);
        CameraSceneEffActiveMgr.AddActive(other, 3, false, 0f);
        CameraSceneEffActiveMgr.AddActive(mover, 1, true, 0f);
        CameraSceneEffActiveMgr.Update(1);
        Assert.True(other.activeSelf);
        Assert.False(mover.activeSelf);

        mover.transform.position = InView;
        CameraSceneEffActiveMgr.Update(1);
        Assert.True(mover.activeSelf);
    }

    [Fact]
    public void Group_2_turns_to_its_yaw_each_time_it_is_switched_on_not_while_it_stays_in_view()
    {
        CameraSceneEffActiveMgr.SetCamera(_cam);
        var banner = Effect("banner", InView, active: false);
        CameraSceneEffActiveMgr.AddActive(banner, 2, false, 75f);
        CameraSceneEffActiveMgr.Update(2);
        Assert.Equal(75f, banner.transform.eulerAngles.y, 3);

        banner.transform.rotation = Quaternion.Euler(0f, 10f, 0f);
        CameraSceneEffActiveMgr.Update(2);
        Assert.Equal(10f, banner.transform.eulerAngles.y, 3);

        banner.SetActive(false);
        CameraSceneEffActiveMgr.Update(2);
        Assert.Equal(75f, banner.transform.eulerAngles.y, 3);
    }

    [Fact]
    public void A_switched_off_group_is_left_as_EnableType_left_it()
    {
        CameraSceneEffActiveMgr.SetCamera(_cam);
        var a = Effect("a", InView);
        CameraSceneEffActiveMgr.AddActive(a, 4, false, 0f);
        CameraSceneEffActiveMgr.EnableType(4, false);
        Assert.False(a.activeSelf);
        CameraSceneEffActiveMgr.Update(4);
        Assert.False(a.activeSelf);
        CameraSceneEffActiveMgr.EnableType(4, true);
        Assert.True(a.activeSelf);
    }

    [Fact]
    public void Registering_twice_logs_and_keeps_one_entry_and_the_limit_holds_with_a_summary()
    {
        var a = Effect("torch", InView);
        CameraSceneEffActiveMgr.AddActive(a, 1, false, 0f);
        CameraSceneEffActiveMgr.AddActive(a, 1, false, 0f);
        Assert.Equal(1, CameraSceneEffActiveMgr.count);
        Assert.Contains(_fx.Log.Lines, l => l.Contains("AddActive Exists, go=torch"));

        CameraSceneEffActiveMgr.maxActive = 3;
        CameraSceneEffActiveMgr.AddActive(Effect("torch", InView), 1, false, 0f);
        CameraSceneEffActiveMgr.AddActive(Effect("fire", InView), 1, false, 0f);
        CameraSceneEffActiveMgr.AddActive(Effect("fire", InView), 1, false, 0f);
        Assert.Equal(3, CameraSceneEffActiveMgr.count);
        Assert.Contains(_fx.Log.Lines, l => l.Contains("AddActive max,outprintGos=torch-2,fire-1,"));
    }

    [Fact]
    public void A_table_registers_from_its_last_entry_and_a_duplicate_stops_the_rest()
    {
        var known = Effect("known", InView);
        CameraSceneEffActiveMgr.AddActive(known, 1, false, 0f);
        var first = Effect("first", InView);
        var last = Effect("last", InView);
        CameraSceneEffActiveMgr.AddActives([first, known, last], 1, false);
        Assert.Equal(2, CameraSceneEffActiveMgr.count);
        Assert.Contains(_fx.Log.Lines, l => l.Contains("AddActives Exists, go=known"));

        CameraSceneEffActiveMgr.maxActive = 2;
        CameraSceneEffActiveMgr.AddActives([first], 1, false);
        Assert.Equal(3, CameraSceneEffActiveMgr.count);
        Assert.Contains(_fx.Log.Lines, l => l.Contains("AddActives max,outprintGos=known-1,last-1,first-1,"));
    }

    [Fact]
    public void Destroyed_objects_are_dropped_by_the_pass_and_their_records_go_back_to_the_pool()
    {
        CameraSceneEffActiveMgr.SetCamera(_cam);
        ObjectPool.Clear(typeof(SceneEffActiveInfo));
        var gone = Effect("gone", InView);
        CameraSceneEffActiveMgr.AddActive(gone, 1, false, 0f);
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(gone);
        CameraSceneEffActiveMgr.Update(1);
        Assert.Equal(0, CameraSceneEffActiveMgr.count);
        var again = ObjectPool.GetInstance<SceneEffActiveInfo>();
        Assert.Null(again.go);
    }

    [Fact]
    public void RemoveActive_drops_the_object()
    {
        var a = Effect("a", InView);
        CameraSceneEffActiveMgr.AddActive(a, 1, false, 0f);
        CameraSceneEffActiveMgr.RemoveActive(a);
        Assert.Equal(0, CameraSceneEffActiveMgr.count);
    }

    [Fact]
    public void Without_a_camera_the_single_test_logs_and_answers_false()
    {
        CameraSceneEffActiveMgr.Clear();
        Assert.False(CameraSceneEffActiveMgr.IsEffInView(Effect("a", InView)));
        Assert.Contains(_fx.Log.Lines, l => l.Contains("特效管理场景相机还未初始化"));
        CameraSceneEffActiveMgr.SetCamera(_cam);
        Assert.True(CameraSceneEffActiveMgr.IsEffInView(Effect("b", InView).transform));
        Assert.False(CameraSceneEffActiveMgr.IsEffInView(Effect("c", OutOfView)));
    }

    [Fact]
    public void Bounds_come_from_the_renderer_else_the_box_collider_else_a_unit_box()
    {
        var withMesh = Effect("mesh", new Vector3(2f, 0f, 5f));
        withMesh.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        withMesh.AddComponent<MeshRenderer>();
        withMesh.transform.localScale = new Vector3(3f, 3f, 3f);
        Assert.Equal(new Vector3(3f, 3f, 3f), CameraSceneEffActiveMgr.GetBounds(withMesh).size);

        // A renderer centred exactly on the world origin falls back to the collider.
        var atOrigin = Effect("origin", Vector3.zero);
        atOrigin.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        atOrigin.AddComponent<MeshRenderer>();
        var box = atOrigin.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(2f, 2f, 2f);
        atOrigin.transform.localScale = new Vector3(2f, 1f, 1f);
        var b = CameraSceneEffActiveMgr.GetBounds(atOrigin);
        Assert.Equal(new Vector3(0f, 1f, 0f), b.center);
        Assert.Equal(new Vector3(4f, 2f, 2f), b.size);

        var bare = Effect("bare", new Vector3(1f, 2f, 3f));
        Assert.Equal(new Bounds(new Vector3(1f, 2f, 3f), Vector3.one), CameraSceneEffActiveMgr.GetBounds(bare));
    }

    [Fact]
    public void Without_a_main_camera_the_last_sky_clearing_camera_decides()
    {
        _cam.gameObject.tag = "Untagged";
        var solid = new GameObject("solid").AddComponent<Camera>();
        solid.clearFlags = CameraClearFlags.SolidColor;
        var sky = new GameObject("sky").AddComponent<Camera>();
        sky.clearFlags = CameraClearFlags.Skybox;
        _cam.clearFlags = CameraClearFlags.Skybox;
        CameraSceneEffActiveMgr.InitScene();
        Assert.Same(sky, CameraSceneEffActiveMgr.camera);
    }
}
