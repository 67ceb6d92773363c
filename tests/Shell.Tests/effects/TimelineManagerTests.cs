/*
 * Tests TimelineManager, the static holder of the current cutscene. SetCurrPlayable forgets the
 * previous sequence, then indexes the new director's tracks by track name and by the name of the
 * bound object. SetGenericBindTrack and GetGenericBindTrackAnimations look up through these, their
 * bool choosing the index (true for track name). Play and Stop drive the director, whose
 * end-callback clips fire the static callbacks. Clips swapped in for an actor sit in the shared
 * asset, so they must be undone on Stop or when another sequence becomes current.
 */
using Lanternfolk.Engine.Animation;
using System.Text.Json;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Effects;
using Lanternfolk.Shell.Tests.Script;

namespace Lanternfolk.Shell.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class TimelineManagerTests : IDisposable
{
    private readonly EngineHost _host;

    public TimelineManagerTests()
    {
        Lanternfolk.Shell.Core.ShellRuntime.StartFresh();
        _host = new EngineHost(new HeadlessBackend(64, 64, rasterize: false));
        EffectsComponentBinders.Register();
    }

    public void Dispose()
    {
        // The manager is static, so it is cleared while the host still lives; otherwise the next
        // test could start with a director from a disposed host.
        TimelineManager.Clear();
        _host.Dispose();
    }

    /// <summary>
    /// Turns the child called "arm" from 0 to 90° about z in one second, so an actor's angle tells
    /// how far a clip has played.
    /// </summary>
    private static AnimationClip Clip(string name) =>
        new(1f, 30f, false, [new AnimationBinding("arm", "localEulerAngles.z", new AnimationCurve([new AnimationKey(0f, 0f), new AnimationKey(1f, 90f)]))]) { name = name };

    // The authored sequence: two actor tracks (both played by objects called "npc" in the scene),
    // a camera track bound to nothing, and two end-callback clips.
    private static readonly AnimationClip[] s_authored = [Clip("run"), Clip("bow"), Clip("idle")];

    /// <summary>
    /// Each call parses a new asset, but its clips come from s_authored, so tests can compare them
    /// by reference. The lookup reduces a file name such as "run.anim" to the slot name "run"; a
    /// name without a match makes First throw.
    /// </summary>
    private static TimelineAsset Sequence() => TimelineAsset.Read(JsonDocument.Parse("""
        {"kind":"sequence","tracks":[
          {"type":"animation","name":"ActorA","clips":[{"duration":1,"clip":"run.anim"},{"start":1,"duration":1,"clip":"bow.anim"}]},
          {"type":"animation","name":"ActorB","clips":[{"duration":1,"clip":"run.anim"},{"start":1,"duration":1,"clip":"idle.anim"}]},
          {"type":"animation","name":"Camera","clips":[{"duration":2,"clip":"idle.anim"}]},
          {"type":"playable","name":"Events","clips":[
            {"duration":0.5,"asset":"TimelineEndCallbackAsset"},
            {"start":1,"duration":0.5,"asset":"TimelineEndCallbackAsset"}]}]}
        """).RootElement, n => s_authored.First(c => c.name == RuntimeAnimatorController.SlotOf(n)));

    private static Animator Actor(string name, AnimatorController? controller = null)
    {
        var go = new GameObject(name);
        new GameObject("arm").transform.SetParent(go.transform, false);
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    private static TrackAsset Track(PlayableDirector d, string name) => d.playableAsset!.GetOutputTracks().First(t => t.name == name);

    /// <summary>
    /// Both actors are called "npc", so one object name stands for two tracks, while Camera and
    /// Events stay unbound. Passing seq lets two directors share one asset.
    /// </summary>
    private static (PlayableDirector d, Animator a, Animator b) Scene(TimelineAsset? seq = null)
    {
        var d = new GameObject("cutscene").AddComponent<PlayableDirector>();
        d.playOnAwake = false;
        d.playableAsset = seq ?? Sequence();
        var a = Actor("npc");
        var b = Actor("npc");
        d.SetGenericBinding(Track(d, "ActorA"), a);
        d.SetGenericBinding(Track(d, "ActorB"), b);
        return (d, a, b);
    }

    /// <summary>
    /// Reads the clips now held by the asset, so a swap shows up here. The cast limits it to
    /// animation tracks; it would fail on Events.
    /// </summary>
    private static AnimationClip?[] Clips(PlayableDirector d, string track) =>
        Track(d, track).GetClips().Select(c => ((AnimationPlayableAsset)c.asset!).clip).ToArray();

    [Fact]
    public void Objects_of_one_name_are_indexed_and_rebound_together_and_an_unbound_track_only_by_its_name()
    {
        var (d, _, _) = Scene();
        TimelineManager.SetCurrPlayable(d.gameObject, "");
        Assert.Same(d, TimelineManager.director);
        Assert.Equal(["ActorA", "ActorB"], TimelineManager._itemBindData["npc"].Select(b => b.streamName));
        Assert.Equal(["ActorA", "ActorB", "Camera", "Events"], TimelineManager._trackBindData.Keys.Order());
        Assert.DoesNotContain(TimelineManager._itemBindData.Values.SelectMany(l => l), b => b.streamName == "Camera");
        // Clip names of one key, each once in order of first appearance.
        Assert.Equal(["run", "bow", "idle"], TimelineManager.GetGenericBindTrackAnimations("npc", false)!);
        // With true the key is a track name, so the unbound Camera is found; with false it must be
        // an object name, and no bound object is called Camera, hence null.
        Assert.Equal(["idle"], TimelineManager.GetGenericBindTrackAnimations("Camera", true)!);
        Assert.Null(TimelineManager.GetGenericBindTrackAnimations("Camera", false));

        // A stand-in without an animator takes both tracks; the clips stay the authored ones.
        var standIn = new GameObject("standin");
        TimelineManager.SetGenericBindTrack("npc", standIn, false);
        Assert.Same(standIn, d.GetGenericBinding(Track(d, "ActorA")));
        Assert.Same(standIn, d.GetGenericBinding(Track(d, "ActorB")));
        Assert.Equal([s_authored[0], s_authored[1]], Clips(d, "ActorA"));
        TimelineManager.SetGenericBindTrack("nobody", standIn, false); // unknown key: nothing
    }

    [Fact]
    public void A_models_own_clips_replace_their_namesakes_while_playing_and_the_authored_ones_come_back_when_it_stops()
    {
        var (d, _, _) = Scene();
        var modelRun = Clip("run");
        // The model has a namesake for "run", none for "bow", and a "fly" that no track uses, so
        // both kinds of mismatch are covered.
        var controller = new AnimatorController("run", [new AnimatorState("run", "run.anim", 1f), new AnimatorState("fly", "fly.anim", 1f)], [], []);
        controller.clips["run"] = modelRun;
        controller.clips["fly"] = Clip("fly");
        var hero = Actor("hero", controller);
        TimelineManager.SetCurrPlayable(d.gameObject, "");
        TimelineManager.SetGenericBindTrack("ActorA", hero, true);
        Assert.Same(hero, d.GetGenericBinding(Track(d, "ActorA")));
        Assert.Equal([modelRun, s_authored[1]], Clips(d, "ActorA")); // "bow" has no namesake: kept
        Assert.Equal([s_authored[0], s_authored[2]], Clips(d, "ActorB"));

        TimelineManager.Play();
        _host.Step(0.25f, 2);
        // Two steps of 0.25 s are half of the 0 to 90° curve, hence 45°. Both "run" clips have the
        // same curve, so this proves that the hero is animated, while the reference checks prove
        // which clip is in place.
        Assert.Equal(45f, hero.transform.Find("arm")!.localEulerAngles.z, 2);
        TimelineManager.Stop();
        Assert.Equal([s_authored[0], s_authored[1]], Clips(d, "ActorA"));

        // Another copy of the template shares the asset and sees the authored clips too.
        TimelineManager.SetGenericBindTrack("ActorA", hero, true);
        // Stop has not undone the swap this time, so making the other director current has to
        // bring the authored clips back.
        var (other, _, _) = Scene(d.playableAsset);
        TimelineManager.SetCurrPlayable(other.gameObject, "");
        Assert.Equal([s_authored[0], s_authored[1]], Clips(other, "ActorA"));
    }

    [Fact]
    public void Each_end_callback_clip_reports_the_graph_and_its_own_play_and_pause_with_the_data_strings()
    {
        var (d, _, _) = Scene();
        var heard = new List<string>();
        TimelineManager.GraphStartCallback = s => heard.Add("early " + s);
        TimelineManager.SetCurrPlayable(d.gameObject, "");
        TimelineManager.Play();
        Assert.Empty(heard); // set before the sequence was made current: forgotten
        // Ends the first run, so that the next Play starts a new graph with the callbacks below in
        // place.
        TimelineManager.Stop();

        TimelineManager.GraphStartCallback = s => heard.Add("start " + s);
        TimelineManager.GraphStopCallback = s => heard.Add("stop " + s);
        TimelineManager.BehaviourPlayCallback = s => heard.Add("play " + s);
        TimelineManager.BehaviourPauseCallback = s => heard.Add("pause " + s);
        TimelineManager.GraphStartCallbackData = "s";
        TimelineManager.GraphStopCallbackData = "e";
        TimelineManager.BehaviourPlayCallbackData = "p";
        TimelineManager.BehaviourPauseCallbackData = "q";
        TimelineManager.Play();
        _host.Step(0.25f, 9); // past the end at 2 s
        // Each of the two end clips reports for itself, so the graph's start and stop are heard
        // twice. Play and pause fall at 0 and 0.5 s, then at 1 and 1.5 s; nine steps of 0.25 s
        // reach 2.25 s.
        Assert.Equal(["start s", "start s", "play p", "pause q", "play p", "pause q", "stop e", "stop e"], heard);
        Assert.False(d.playableGraphValid);
    }

    [Fact]
    public void Making_a_sequence_current_gives_its_sky_boxes_a_copy_of_the_main_cameras_sky()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var sky = new Material { name = "sky" };
        sky.SetColor("_Tint", Color.green);
        cam.AddComponent<Skybox>().material = sky;
        var (d, _, _) = Scene();
        var inner = new GameObject("skycam");
        // The sky box sits on a child of the director, so the manager has to search below the
        // director's own object.
        inner.transform.SetParent(d.transform, false);
        var own = inner.AddComponent<Skybox>();
        TimelineManager.SetCurrPlayable(d, "");
        Assert.NotNull(own.material);
        Assert.NotSame(sky, own.material);
        Assert.Equal(Color.green, own.material!.GetColor("_Tint"));
    }

    [Fact]
    public void An_object_without_a_sequence_player_is_refused_after_the_previous_sequence_is_forgotten()
    {
        var (d, _, _) = Scene();
        TimelineManager.SetCurrPlayable(d.gameObject, "");
        TimelineManager.GraphStopCallback = _ => { };
        // Forgetting comes before the check, so the exception leaves no current sequence rather
        // than the old one: director, callback and index are empty, Play does nothing and lookups
        // return null.
        Assert.Throws<InvalidOperationException>(() => TimelineManager.SetCurrPlayable(new GameObject("plain"), ""));
        Assert.Null(TimelineManager.director);
        Assert.Null(TimelineManager.GraphStopCallback);
        Assert.Empty(TimelineManager._trackBindData);
        TimelineManager.Play(); // nothing without a player
        Assert.Null(TimelineManager.GetGenericBindTrackAnimations("npc", false));
    }
}
