/*
 * Runs one Lua script that creates objects through ResourceManager.Get and checks where they land.
 * The constructor registers the engine and resource bindings on a fresh Lua state before any
 * script runs, since the script needs GameObject, Vector3 and Quaternion as well as
 * ResourceManager. The test adds the template, and the script hands its measurements back as eight
 * return values, which are checked by index.
 */
using Lanternfolk.Lua;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>The resource API's forms that place the new object, called by a script with vectors and rotations.</summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class ScriptResourcePlacementTests : IDisposable
{
    private readonly ResourceMgrFixture _fx = new();
    private readonly LuaState _lua = new();

    public ScriptResourcePlacementTests()
    {
        EngineBindings.Register(_lua);
        ResourceBindings.Register(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void Get_with_position_rotation_parent_and_scale_places_the_object()
    {
        _fx.AddTemplate("prefabs/coin");
        var r = _lua.DoString("""
            local holder = GameObject("holder")
            holder.transform.position = Vector3(10, 0, 0)
            local a = ResourceManager.Get("prefabs", "coin", Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0))
            local b = ResourceManager.Get("prefabs", "coin", holder.transform, Vector3(0, 1, 0), Quaternion.identity, Vector3(2, 2, 2))
            local pa, pb = a.transform.position, b.transform.position
            return pa.x, pa.y, pa.z, a.transform.eulerAngles.y, b.transform.parent == holder.transform, pb.x, pb.y, b.transform.localScale.x
            """);
        Assert.Equal(1.0, (double)r[0]!, 4);
        Assert.Equal(2.0, (double)r[1]!, 4);
        Assert.Equal(3.0, (double)r[2]!, 4);
        Assert.Equal(90.0, (double)r[3]!, 3);
        Assert.Equal(true, r[4]);
        // The holder stands at x = 10, so the local position (0, 1, 0) becomes (10, 1, 0) in the
        // world.
        Assert.Equal(10.0, (double)r[5]!, 4);
        Assert.Equal(1.0, (double)r[6]!, 4);
        Assert.Equal(2.0, (double)r[7]!, 4);
    }
}
