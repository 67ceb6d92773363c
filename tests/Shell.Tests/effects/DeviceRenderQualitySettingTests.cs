using Lanternfolk.Shell.Effects;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Tests.Resources;

namespace Lanternfolk.Shell.Tests.Effects;

[Collection(BundleLoaderCollection.Name)]
public sealed class DeviceRenderQualitySettingTests : IDisposable
{
    private readonly int _copies = ResConst.maxDecompressionFileNum;
    private readonly int _engineLevel = QualitySettings.GetQualityLevel();

    public void Dispose()
    {
        ResConst.maxDecompressionFileNum = _copies;
        QualitySettings.SetQualityLevel(_engineLevel);
        DeviceRenderQualitySetting.curLevel = QualityLevel.Good;
    }

    [Theory]
    [InlineData(0x8086, 8, 4096, 8192, 2)]  // Intel graphics, whatever the memory
    [InlineData(0x10DE, 4, 8192, 16384, 2)] // four cores or fewer
    [InlineData(0x10DE, 8, 3000, 6145, 4)]
    [InlineData(0x10DE, 8, 3000, 6144, 3)]  // system memory must be above 6144
    [InlineData(0x10DE, 8, 3000, 4096, 2)]
    [InlineData(0x10DE, 8, 2048, 8000, 3)]  // 2048 is not above 2048: the 1024 branch answers
    [InlineData(0x1002, 6, 1025, 4097, 3)]
    [InlineData(0x1002, 6, 1024, 8000, 2)]
    [InlineData(0, 16, 0, 32000, 2)]        // unknown graphics memory
    public void The_device_level_table_takes_the_first_match(int vendor, int cores, int gpuMb, int systemMb, int level) =>
        Assert.Equal(level, DeviceRenderQualitySetting.LevelFor(vendor, cores, gpuMb, systemMb));

    [Theory]
    [InlineData(7, QualityLevel.Good, 10)]
    [InlineData(-1, QualityLevel.Good, 10)]
    [InlineData(1, QualityLevel.Fast, 8)]
    [InlineData(2, QualityLevel.Simple, 8)]
    [InlineData(4, QualityLevel.Beautiful, 15)]
    [InlineData(5, QualityLevel.Fantastic, 15)]
    public void Applying_a_level_stores_a_valid_one_and_sets_engine_level_and_parallel_copies(int given, QualityLevel stored, int copies)
    {
        QualitySettings.SetQualityLevel(0);
        DeviceRenderQualitySetting.SetQualitySettings(given);
        Assert.Equal(stored, DeviceRenderQualitySetting.GetQuality());
        // The engine is handed the stored level, never a number outside its table.
        Assert.Equal((int)stored, QualitySettings.GetQualityLevel());
        Assert.Equal(copies, ResConst.maxDecompressionFileNum);
    }
}
