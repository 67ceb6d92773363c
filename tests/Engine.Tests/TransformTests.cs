namespace Lanternfolk.Engine.Tests;

[Collection("Engine")]
public sealed class TransformTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tol, $"expected {expected.ToString("F4")} got {actual.ToString("F4")}");

    [Theory]
    [InlineData(1f, 2f, 3f)]
    [InlineData(-4f, 0.5f, 10f)]
    [InlineData(0f, 0f, 0f)]
    public void TransformPoint_and_its_inverse_round_trip(float x, float y, float z)
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10f, -2f, 5f);
        parent.rotation = Quaternion.Euler(30f, 45f, 10f);
        parent.localScale = new Vector3(2f, 3f, 0.5f);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1f, 1f, 1f);
        child.localEulerAngles = new Vector3(0f, 90f, 0f);

        var p = new Vector3(x, y, z);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)), 1e-3f);
        Near(p, child.TransformPoint(child.InverseTransformPoint(p)), 1e-3f);
        // The child's origin in world space is its position.
        Near(child.position, child.TransformPoint(Vector3.zero));
    }

    [Fact]
    public void World_values_follow_the_parent()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5f, 0f, 0f);
        parent.eulerAngles = new Vector3(0f, 90f, 0f);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0f, 0f, 1f);
        // Yaw 90 turns +z into +x.
        Near(new Vector3(6f, 0f, 0f), child.position);
        Near(Vector3.right, child.forward);

        // Keeping the world pose while reparenting.
        var other = new GameObject("o").transform;
        other.position = new Vector3(0f, 10f, 0f);
        Vector3 before = child.position;
        child.SetParent(other, true);
        Near(before, child.position);
        Near(new Vector3(6f, -10f, 0f), child.localPosition);
        child.SetParent(parent, false);
        Near(new Vector3(6f, -10f, 0f), child.localPosition);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1f, 2f, 3f);
        var target = new Vector3(-4f, 7f, 0f);
        t.LookAt(target);
        Near((target - t.position).normalized, t.forward);
        // Up stays as upright as it can.
        Assert.True(Vector3.Dot(t.up, Vector3.up) > 0f);
        Assert.True(MathF.Abs(Vector3.Dot(t.right, Vector3.up)) < 1e-4f);
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 120f, 300f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), t.eulerAngles, 1e-2f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(x, y, z), t.rotation) < 0.01f);
    }

    [Fact]
    public void Lossy_scale_and_direction_conversions()
    {
        var p = new GameObject("p").transform;
        p.localScale = new Vector3(2f, 2f, 2f);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localScale = new Vector3(3f, 1f, 1f);
        Near(new Vector3(6f, 2f, 2f), c.lossyScale);
        Near(new Vector3(6f, 0f, 0f), c.TransformVector(Vector3.right));
        Near(Vector3.right, c.TransformDirection(Vector3.right));
        p.localScale = Vector3.zero;
        // Zero scale must not produce NaN.
        Vector3 inv = c.InverseTransformPoint(new Vector3(1f, 1f, 1f));
        Assert.False(float.IsNaN(inv.x) || float.IsNaN(inv.y) || float.IsNaN(inv.z));
    }
}
