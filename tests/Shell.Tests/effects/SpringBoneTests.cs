/*
 * Checks the spring motion of bones: the arithmetic of one UpdateSpring call, and the static
 * switch that lets bones move during host steps. The first host step runs a bone's start code,
 * which fixes the rest tip, finds the parent bone and applies the layer mask. StartUISpin opens
 * the switch for later steps, and StopUISpin starts a countdown that closes it. Switch and
 * countdown are shared by the bones, so they are reset around each test.
 */
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class SpringBoneTests : IDisposable
{
    private readonly EngineHost _host = new();

    public SpringBoneTests() => Reset();

    public void Dispose()
    {
        // Static state outlives the host, so a switch left open would move bones in a later test.
        Reset();
        _host.Dispose();
    }

    private static void Reset()
    {
        SpringBone.isOpenSpring = false;
        SpringBone.isWaitingClose = false;
        SpringBone.waitFrame = 0;
    }

    private SpringBone Bone(string name, Transform? parent = null, int layer = 0, int mask = -1)
    {
        var go = new GameObject(name) { layer = layer };
        if (parent is not null) go.transform.SetParent(parent, false);
        var b = go.AddComponent<SpringBone>();
        b.cullingMask = mask;
        return b;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True((expected - actual).magnitude < eps, "expected " + expected + ", got " + actual);

    [Fact]
    public void One_step_follows_the_spring_formula_and_keeps_the_tip_on_the_sphere()
    {
        var bone = Bone("tail");
        _host.Step(0.02f); // start: tip at the rest point (-1, 0, 0)
        AssertNear(new Vector3(-1, 0, 0), bone.currentTipPos);

        // The switch is closed, so host steps leave the bone alone and each direct call here is
        // exactly one 0.02 s step.
        bone.UpdateSpring(0.02f);
        // force = 40·0 + 1·(-1,0,0) − 0.1·0; v = force·dt; the tip is pulled out to 1.2.
        AssertNear(new Vector3(-0.02f, 0, 0), bone.velocity);
        AssertNear(new Vector3(-1.2f, 0, 0), bone.currentTipPos);
        // The tip now lies 0.2 beyond its rest point, so the spring term pulls back with 40 × 0.2
        // = 8; less 1, plus 0.002 of damping, that is 7.002.
        bone.UpdateSpring(0.02f);
        // force = 40·(0.2,0,0) + (-1,0,0) − 0.1·(-0.02,0,0) = (7.002,0,0)
        AssertNear(new Vector3(-0.02f + 7.002f * 0.02f, 0, 0), bone.velocity);

        // Moving the bone leaves the tip behind: the bone turns toward it, the tip stays 1.2 away.
        bone.transform.position = new Vector3(0, 0, 1);
        bone.UpdateSpring(0.02f);
        Vector3 tip = bone.currentTipPos;
        Assert.Equal(1.2f, (tip - bone.transform.position).magnitude, 4);
        AssertNear((tip - bone.transform.position).normalized, (bone.transform.TransformPoint(bone.springEnd) - bone.transform.position).normalized);
        Assert.True(bone.updated);
    }

    [Fact]
    public void A_child_spring_steps_its_parent_first_and_springs_wait_for_the_switch()
    {
        var parent = Bone("hair");
        var child = Bone("tip", parent.transform);
        child.transform.localPosition = new Vector3(-1, 0, 0);
        _host.Step(0.02f);
        Assert.Same(parent, child.parBone);
        Assert.Null(parent.parBone);

        parent.transform.position = new Vector3(0, 0, 1);
        var before = parent.transform.rotation;
        // The parent has just been moved, so the springs have something to react to: an unchanged
        // rotation shows that the closed switch holds them still.
        _host.Step(0.02f, 5);
        Assert.Equal(before, parent.transform.rotation); // switch off: nothing moves
        Assert.False(parent.updated);

        SpringBone.StartUISpin();
        _host.Step(0.02f);
        Assert.True(parent.updated && child.updated);
        Assert.NotEqual(before, parent.transform.rotation);
    }

    [Fact]
    public void A_bone_on_a_layer_outside_its_mask_turns_itself_off_and_never_moves()
    {
        // Layer 3 is tested as bit 3, and 1 << 5 has just bit 5 set, so the bone is masked out.
        var bone = Bone("cape", layer: 3, mask: 1 << 5);
        SpringBone.StartUISpin();
        _host.Step(0.02f);
        Assert.False(bone.enabled);
        bone.transform.position = new Vector3(3, 0, 0);
        var rot = bone.transform.rotation;
        _host.Step(0.02f, 3);
        Assert.Equal(rot, bone.transform.rotation);
        Assert.False(bone.updated);
    }

    [Fact]
    public void Release_switches_off_after_ten_seconds_of_frames_counted_over_every_spring_bones_physics_steps()
    {
        Bone("a");
        Bone("b");
        _host.Step(0.02f);
        SpringBone.StartUISpin();
        SpringBone.StopUISpin(1f / 32f);
        // Ten seconds at 1/32 s a frame are 320 counts. Each of the two bones takes one off per
        // physics step, so 159 steps remove 318 and the 160th removes the last two and closes the
        // switch.
        Assert.Equal(320, SpringBone.waitFrame);
        Assert.True(SpringBone.isWaitingClose);
        _host.Step(0.02f, 159); // two bones: two counts per physics step
        Assert.Equal(2, SpringBone.waitFrame);
        Assert.True(SpringBone.isOpenSpring);
        _host.Step(0.02f);
        Assert.False(SpringBone.isOpenSpring);
        Assert.False(SpringBone.isWaitingClose);
    }

    [Fact]
    public void The_runtime_lets_the_model_spin_control_open_the_springs_on_press_and_close_them_after_release()
    {
        Lanternfolk.Shell.Core.ShellRuntime.StartFresh();
        var spin = new GameObject("spin").AddComponent<Lanternfolk.Engine.UI.UISpin>();
        // No bone exists in this scene: the control works on the static switch itself.
        spin.OnPress(true);
        Assert.False(SpringBone.isOpenSpring); // without the spring-drag flag the control leaves them alone
        spin.isSpringBoneDrag = true;
        spin.OnPress(true);
        Assert.True(SpringBone.isOpenSpring);
        spin.OnPress(false);
        Assert.True(SpringBone.isWaitingClose);
        Assert.True(SpringBone.waitFrame > 0);
    }

    [Fact]
    public void A_zero_frame_time_and_a_zero_length_spring_stay_finite()
    {
        SpringBone.StopUISpin(0f);
        // A frame time of 0 cannot be divided by, so the physics rate is used: with 0.02 s steps
        // that is 10 × 50 = 500 counts.
        Assert.Equal(10 * (int)(1f / Time.fixedDeltaTime), SpringBone.waitFrame);

        var bone = Bone("stub");
        // Without length there is no direction from bone to tip; dividing by it would give NaN,
        // which would then spread through later steps.
        bone.springEnd = Vector3.zero;
        _host.Step(0.02f);
        bone.UpdateSpring(0.02f);
        bone.transform.position = new Vector3(1, 2, 3);
        bone.UpdateSpring(0.02f);
        var q = bone.transform.rotation;
        Assert.False(float.IsNaN(q.x) || float.IsNaN(q.w) || float.IsNaN(bone.currentTipPos.x) || float.IsNaN(bone.velocity.x));
    }
}
