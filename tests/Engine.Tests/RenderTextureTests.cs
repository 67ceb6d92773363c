
/*
 * Checks when a render texture holds an image, how large that image is and which constructor
 * arguments are refused, using nothing but the texture's public members.
 */
namespace Lanternfolk.Engine.Tests;

[Collection("Engine")]
public sealed class RenderTextureTests
{
    [Fact]
    public void A_target_holds_an_image_from_Create_until_Release_or_destruction()
    {
        var rt = new RenderTexture(30, 20, 24, RenderTextureFormat.ARGB32);
        Assert.False(rt.IsCreated());
        Assert.True(rt.Create());
        Assert.Equal(600, rt.GetPixels().Length);
        rt.Release();
        Assert.False(rt.IsCreated());
        // Reading pixels after Release creates the image again without a Create call, so the read
        // itself turns IsCreated true.
        Assert.Equal(600, rt.GetPixels().Length);
        Assert.True(rt.IsCreated());

        // Destruction is final where Release is not: Create returns false and GetPixels throws.
        Object.DestroyImmediate(rt);
        Assert.False(rt.IsCreated());
        Assert.False(rt.Create());
        Assert.Throws<InvalidOperationException>(() => rt.GetPixels());
    }

    [Theory]
    [InlineData(false, 30, 20, 30, 20)]
    [InlineData(true, 30, 20, 32, 32)]
    [InlineData(true, 64, 1, 64, 1)]
    public void Power_of_two_targets_round_their_image_up(bool pot, int w, int h, int aw, int ah)
    {
        var rt = new RenderTexture(w, h, 0) { isPowerOfTwo = pot };
        // With rounding on, 30 and 20 both become 32, while 64 and 1 are powers of two already and
        // stay.
        Assert.Equal((aw, ah), rt.allocatedSize);
        Assert.Equal(aw * ah, rt.GetPixels().Length);
    }

    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(10, -1, 0)]
    [InlineData(10, 10, 8)]
    public void Bad_sizes_and_depths_are_refused(int w, int h, int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h, depth));
}
