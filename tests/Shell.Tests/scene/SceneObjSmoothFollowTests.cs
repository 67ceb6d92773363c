using CoreScripts;

namespace Lanternfolk.Shell.Tests.Scene;

[Collection(SceneCollection.Name)]
public sealed class SceneObjSmoothFollowTests : IDisposable
{
    private readonly SceneFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void At_start_it_sits_behind_above_and_left_of_the_target_turned_like_it()
    {
        var target = new GameObject("hero").transform;
        target.SetPositionAndRotation(new Vector3(5f, 0f, 5f), Quaternion.Euler(0f, 90f, 0f));
        var parent = new GameObject("rig").transform;
        var follower = new GameObject("pet");
        follower.transform.SetParent(parent, false);
        var follow = follower.AddComponent<SceneObjSmoothFollow>();
        follow.target = target;
        Assert.Null(follower.transform.parent);
        _fx.Host.Step(0f);   // starts, without a physics step yet

        // Facing +x: behind is −x by 1.5, left is +z by 0.5, up by 1.
        Assert.True(Vector3.Distance(follower.transform.position, new Vector3(3.5f, 1f, 5.5f)) < 1e-3f, follower.transform.position.ToString());
        Assert.Equal(90f, follower.transform.eulerAngles.y, 2);
    }

    [Fact]
    public void A_follower_whose_start_was_skipped_snaps_its_smoothed_target_on_the_first_step()
    {
        var follow = new GameObject("pet").AddComponent<SceneObjSmoothFollow>();
        _fx.Frame();
        var target = new GameObject("hero").transform;
        target.position = new Vector3(20f, 0f, -4f);
        follow.target = target;
        Assert.Equal(SceneObjSmoothFollow.UnsetTargetPos, follow._targetPos);
        _fx.Frame();
        Assert.Equal(new Vector3(20f, 0f, -4f), follow._targetPos);
    }

    [Fact]
    public void It_follows_a_moving_target_smoothly_and_comes_to_rest_near_its_offset_when_the_target_stops()
    {
        var target = new GameObject("hero").transform;
        var follow = new GameObject("cam").AddComponent<SceneObjSmoothFollow>();
        follow.target = target;
        _fx.Frame(10);
        Vector3 last = follow.transform.position;
        float biggestStep = 0f;
        for (int i = 0; i < 100; i++)
        {
            target.position += new Vector3(0f, 0f, 0.05f);   // 2.5 units a second along +z
            _fx.Frame();
            Vector3 now = follow.transform.position;
            biggestStep = MathF.Max(biggestStep, Vector3.Distance(now, last));
            last = now;
        }
        // No jumps: each step is close to the target's own step of 0.05.
        Assert.True(biggestStep < 0.08f, $"jumped {biggestStep}");
        Assert.True(follow.transform.position.z < target.position.z - 0.5f, "not behind the moving target");
        _fx.Frame(200);
        Vector3 rest = follow.transform.position;
        _fx.Frame(20);
        Assert.True(Vector3.Distance(rest, follow.transform.position) < 1e-4f, "still moving after the target stopped");
        // Both smoothings share one velocity, so the resting place lies a little off the exact offset.
        float gap = Vector3.Distance(rest, target.position + new Vector3(-0.5f, 1f, -1.5f));
        Assert.True(gap < 0.25f, $"rests {gap} from its place");
    }

    [Fact]
    public void Nothing_moves_while_following_is_off()
    {
        var target = new GameObject("hero").transform;
        var follow = new GameObject("cam").AddComponent<SceneObjSmoothFollow>();
        follow.target = target;
        _fx.Frame();
        follow.isFollow = false;
        Vector3 at = follow.transform.position;
        target.position = new Vector3(10f, 0f, 0f);
        _fx.Frame(5);
        Assert.Equal(at, follow.transform.position);
    }
}
