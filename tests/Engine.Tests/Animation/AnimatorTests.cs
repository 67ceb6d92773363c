using Lanternfolk.Engine.Animation;
using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests.Animation;

[Collection("Engine")]
public sealed class AnimatorTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(64, 64, rasterize: false));

    public void Dispose() => _host.Dispose();

    private static AnimatorController Controller() => new("stand",
        [new AnimatorState("stand", "stand", 1f), new AnimatorState("run", "run", 2f), new AnimatorState("attack", "attack", 1f)],
        ["hit"], [new AnimatorTransition("", "attack", "hit", 0f)]);

    private static AnimationClip Clip(float length, bool loop, string path = "arm", float to = 90f) =>
        new(length, 30f, loop, [new AnimationBinding(path, "localEulerAngles.z", new AnimationCurve([new AnimationKey(0f, 0f), new AnimationKey(length, to)]))]);

    private static (Animator animator, Transform arm) Rig()
    {
        var root = new GameObject("hero");
        var arm = new GameObject("arm").transform;
        arm.SetParent(root.transform, false);
        return (root.AddComponent<Animator>(), arm);
    }

    [Fact]
    public void Override_controller_fills_clip_slots_by_name_and_counts_them()
    {
        var baseCtl = Controller();
        var ov = new AnimatorOverrideController(baseCtl);
        Assert.Equal(3, ov.overridesCount);
        Assert.Null(ov["run"]);
        var run = Clip(1f, true);
        ov["run"] = run;
        ov["fly"] = Clip(1f, true); // not a slot of the base
        Assert.Same(run, ov["run"]);
        Assert.Null(ov.GetClip("fly"));
        var own = Clip(2f, false);
        baseCtl.clips["stand"] = own;
        Assert.Same(own, ov["stand"]);
        ov["run"] = null;
        Assert.Null(ov["run"]);

        // Content names clips by asset file ("run.anim"); the slot is the clip's own name.
        var fromContent = new AnimatorOverrideController(new AnimatorController("stand", [new AnimatorState("stand", "stand.anim", 1f)], [], []));
        Assert.Equal(["stand"], fromContent.clipNames);
        fromContent["stand"] = run;
        var animator = new GameObject("npc").AddComponent<Animator>();
        animator.runtimeAnimatorController = fromContent;
        Assert.Same(run, animator.currentClip);
    }

    [Fact]
    public void Layer_zero_reports_name_loop_length_and_normalized_time_and_poses_the_rig()
    {
        var (animator, arm) = Rig();
        var ov = new AnimatorOverrideController(Controller());
        ov["run"] = Clip(1f, loop: true);
        ov["attack"] = Clip(2f, loop: false);
        animator.runtimeAnimatorController = ov;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("stand"));

        animator.Play("run", 0, 0f);
        animator.Advance(0.125f); // state speed 2: a quarter of the clip
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("run"));
        Assert.False(info.IsName("stand"));
        Assert.True(info.loop);
        Assert.Equal(1f, info.length);
        Assert.Equal(0.25f, info.normalizedTime, 4);
        Assert.Equal(22.5f, arm.localEulerAngles.z, 2);
        animator.Advance(0.5f); // 1.25 plays: time keeps counting, the pose wraps
        Assert.Equal(1.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(22.5f, arm.localEulerAngles.z, 2);

        animator.speed = 0.5f;
        animator.Play("attack", 0, 0f);
        animator.Advance(8f); // a clip that does not loop holds its end pose
        info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.False(info.loop);
        Assert.Equal(2f, info.length);
        Assert.Equal(90f, arm.localEulerAngles.z, 2);
        Assert.Equal(default(AnimatorStateInfo).normalizedTime, animator.GetCurrentAnimatorStateInfo(1).normalizedTime);
    }

    [Fact]
    public void Play_without_a_time_keeps_a_running_state_and_setting_the_controller_restarts()
    {
        var (animator, _) = Rig();
        var ov = new AnimatorOverrideController(Controller()) { ["run"] = Clip(1f, true) };
        animator.runtimeAnimatorController = ov;
        animator.Play("run");
        animator.Advance(0.25f);
        animator.Play("run");
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        animator.Play("nope");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        animator.SetTrigger("hit");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        animator.runtimeAnimatorController = null;
        animator.runtimeAnimatorController = ov;
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("stand"));
        Assert.Equal(0f, info.normalizedTime);
    }

    [Fact]
    public void Quaternion_curves_land_as_a_normalised_rotation_each_frame()
    {
        var (animator, arm) = Rig();
        var q = Quaternion.Euler(0, 0, 90);
        AnimationCurve Const(float v) => new([new AnimationKey(0f, v), new AnimationKey(1f, v)]);
        var clip = new AnimationClip(1f, 30f, true,
        [
            new AnimationBinding("arm", "localRotation.x", Const(q.x * 2)), new AnimationBinding("arm", "localRotation.y", Const(q.y * 2)),
            new AnimationBinding("arm", "localRotation.z", Const(q.z * 2)), new AnimationBinding("arm", "localRotation.w", Const(q.w * 2)),
        ]);
        var ctl = Controller();
        ctl.clips["stand"] = clip;
        animator.runtimeAnimatorController = ctl;
        _host.Step(0.02f);
        Assert.True(Quaternion.Angle(q, arm.localRotation) < 0.01f);
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(arm.localRotation, arm.localRotation)), 4);
    }
}
