using Lanternfolk.Engine.Animation;
using System.Text.Json;
using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests.Timeline;

[Collection("Engine")]
public sealed class SequencePlayerTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(64, 64, rasterize: false));

    public SequencePlayerTests()
    {
        ClipAssetTypes.Register<RecordingClip>();
        RecordingClip.log.Clear();
    }

    public void Dispose() => _host.Dispose();

    // The arm's z angle goes from 0 to `to` over the clip's second.
    private static AnimationClip Swing(string name, float to) =>
        new(1f, 30f, false, [new AnimationBinding("arm", "localEulerAngles.z", new AnimationCurve([new AnimationKey(0f, 0f), new AnimationKey(1f, to)]))]) { name = name };

    private static (Animator animator, Transform arm) Rig(string name)
    {
        var root = new GameObject(name);
        var arm = new GameObject("arm").transform;
        arm.SetParent(root.transform, false);
        return (root.AddComponent<Animator>(), arm);
    }

    private static TimelineAsset Sequence(string tracks, params AnimationClip[] clips) =>
        TimelineAsset.Read(JsonDocument.Parse("{\"kind\":\"sequence\",\"tracks\":[" + tracks + "]}").RootElement,
            n => clips.FirstOrDefault(c => c.name == RuntimeAnimatorController.SlotOf(n)));

    private static PlayableDirector Player(TimelineAsset seq)
    {
        var d = new GameObject("cutscene").AddComponent<PlayableDirector>();
        d.playOnAwake = false;
        d.playableAsset = seq;
        return d;
    }

    private static TrackAsset Track(PlayableDirector d, string name) => d.playableAsset!.GetOutputTracks().First(t => t.name == name);

    [Fact]
    public void An_animation_track_poses_its_animator_with_the_clip_under_the_play_head_and_rebinding_waits_for_the_graph()
    {
        var seq = Sequence("""{"type":"animation","name":"Hero","clips":[{"duration":1,"clip":"wave"},{"start":1,"duration":1,"clip":"bow"}]}""",
            Swing("wave", 90f), Swing("bow", -40f));
        var d = Player(seq);
        var (first, firstArm) = Rig("hero");
        var (second, secondArm) = Rig("stand-in");
        d.SetGenericBinding(Track(d, "Hero"), first);
        d.Play();
        _host.Step(0.25f, 2);
        Assert.Equal(45f, firstArm.localEulerAngles.z, 2);
        _host.Step(0.25f, 3); // 1.25 s: the second clip, 0.25 s in
        Assert.Equal(-10f, firstArm.localEulerAngles.z - 360f, 2);

        // A new binding reaches a playing graph only when its outputs are rebound.
        d.SetGenericBinding(Track(d, "Hero"), second);
        Assert.Same(second, d.GetGenericBinding(Track(d, "Hero")));
        _host.Step(0.25f);
        Assert.Equal(0f, secondArm.localEulerAngles.z, 2);
        d.RebindPlayableGraphOutputs();
        Assert.Equal(-20f, secondArm.localEulerAngles.z - 360f, 2);
    }

    [Fact]
    public void An_activation_track_switches_its_object_inside_clips_and_the_sequence_stops_at_its_end()
    {
        var seq = Sequence("""{"type":"activation","name":"Fx","clips":[{"start":0.5,"duration":0.5}]}""");
        var d = Player(seq);
        var fx = new GameObject("fx");
        d.SetGenericBinding(Track(d, "Fx"), fx);
        int stops = 0;
        d.stopped += _ => stops++;
        d.Play();
        Assert.False(fx.activeSelf);
        _host.Step(0.25f, 3);
        Assert.True(fx.activeSelf);
        Assert.Equal(PlayState.Playing, d.state);
        _host.Step(0.25f, 2);
        Assert.False(fx.activeSelf);
        Assert.False(d.playableGraphValid);
        Assert.Equal(1, stops);
        Assert.Equal(0, d.time);
    }

    [Fact]
    public void Custom_clips_hear_the_graph_once_each_and_their_own_play_and_pause()
    {
        var seq = Sequence("""
            {"type":"playable","name":"Events","clips":[
              {"duration":1,"asset":"RecordingClip","fields":{"tag":"a"}},
              {"start":0.5,"duration":2,"asset":"RecordingClip","fields":{"tag":"b"}}]}
            """);
        var d = Player(seq);
        d.Play();
        Assert.Equal(["start a", "start b", "play a"], RecordingClip.log);
        _host.Step(0.25f, 3);
        Assert.Equal(["start a", "start b", "play a", "play b"], RecordingClip.log);
        _host.Step(0.25f, 2);
        Assert.Equal(["start a", "start b", "play a", "play b", "pause a"], RecordingClip.log);
        RecordingClip.log.Clear();
        d.Pause();
        d.Play();
        d.Stop();
        Assert.Equal(["pause b", "play b", "pause b", "stop a", "stop b"], RecordingClip.log);
        d.Stop(); // nothing left to stop
        Assert.Equal(5, RecordingClip.log.Count);
    }

    [Fact]
    public void A_copied_player_binds_the_copies_of_its_own_objects()
    {
        var seq = Sequence("""{"type":"activation","name":"Fx","clips":[{"duration":1}]}""");
        var d = Player(seq);
        var fx = new GameObject("fx");
        fx.transform.SetParent(d.transform, false);
        d.SetGenericBinding(Track(d, "Fx"), fx);
        var copy = Object.Instantiate(d);
        Assert.Same(seq, copy.playableAsset);
        Assert.Same(copy.transform.Find("fx")!.gameObject, copy.GetGenericBinding(Track(copy, "Fx")));
        Assert.Same(fx, d.GetGenericBinding(Track(d, "Fx")));
    }
}
