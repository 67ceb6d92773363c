using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Tests.Core;

// Shares the collection of the tests that swap the resource paths' layer lookup for a while.
[Collection(KitConsoleCollection.Name)]
public sealed class ShellLayersTests
{
    [Fact]
    public void ProgramLayersAreNamedOnFirstAskAndGiveOneBitMasks()
    {
        Assert.Equal(8, ShellLayers.NameToLayer(ShellLayers.Phy));
        Assert.Equal(9, ShellLayers.NameToLayer(ShellLayers.Safety));
        Assert.Equal("Phy", LayerMask.LayerToName(8));
        Assert.Equal(1 << 8, ResConst.GetLayerMask("Phy"));
        Assert.Equal(1 << 9, ResConst.GetLayerMask("Safety"));
        Assert.Equal(0, ResConst.GetLayerMask("NoSuchLayer"));
    }
}
