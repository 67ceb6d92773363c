using Lanternfolk.Tests.Shared;

namespace Lanternfolk.Shell.Tests.Script;

/// <summary>A script moving objects every frame makes no host allocations once warm.</summary>
[Collection("ScriptHost")]
public class ScriptAllocationTests
{
    [Fact]
    public void Setting_and_reading_transforms_from_a_script_allocates_nothing_per_frame()
    {
        using var fx = new ScriptHostFixture();
        fx.Files["Main.lua"] = """
            local trs, objs = {}, {}
            for i = 1, 200 do local go = GameObject("o" .. i); objs[i] = go; trs[i] = go.transform end
            function Frame(f)
              local d = Vector3.New(0, 0.01, 0)
              for i = 1, #trs do
                local t = trs[i]
                t.localPosition = Vector3.New(i, f, 0)
                t.localPosition = t.localPosition + d
                t.rotation = Quaternion.Euler(0, f, 0)
                t:SetLocalPosition(i, f, 1)
                CommonUtils.SetLocalPos(objs[i], i, f, 2)
              end
            end
            """;
        var client = fx.Start();
        using var frame = client.State!.GetFunction("Frame")!;
        for (int f = 0; f < 30; f++) frame.Call(f);

        int next = 30;
        SteadyAllocation.AssertNone(() => { for (int end = next + 120; next < end; next++) frame.Call(next); });
        Assert.Equal(new object?[] { (double)(next - 1), 2.0 }, client.State.DoString("local p = GameObject.Find('o7').transform.localPosition return p.y, p.z"));
    }
}
