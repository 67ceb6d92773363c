using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Tests.Core;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>Tests that change the language or the layer lookup of <see cref="ResConst"/>.</summary>
[Collection(KitConsoleCollection.Name)]
public sealed class ResConstSettingsTests
{
    [Fact]
    public void LocalizationFilter_KeepsDefaultAndCurrentLanguageOnly()
    {
        SystemLanguage saved = ResConst.LocalLanguage;
        try
        {
            ResConst.LocalLanguage = SystemLanguage.English;
            var list = new List<string> { "a/localization/english/x", "a/localization/chinese/y", "a/localization/french/z", "b/c" };
            List<string>? result = ResConst.GetLocalizationDownloadRes(list);
            Assert.Same(list, result);
            Assert.Equal(["a/localization/english/x", "a/localization/chinese/y", "b/c"], list);
            Assert.Null(ResConst.GetLocalizationDownloadRes([]));
            Assert.Null(ResConst.GetLocalizationDownloadRes(null));
        }
        finally
        {
            ResConst.LocalLanguage = saved;
        }
    }

    [Fact]
    public void LayerMask_OfAMissingLayerIsZeroWithAnError()
    {
        Func<string, int> saved = ResConst.NameToLayer;
        try
        {
            ResConst.NameToLayer = n => n == "Phy" ? 8 : n == "Top" ? 31 : -1;
            Assert.Equal(1 << 8, ResConst.GetLayerMask("Phy"));
            Assert.Equal(int.MinValue, ResConst.GetLayerMask("Top"));
            using var log = new LogCapture();
            Assert.Equal(0, ResConst.GetLayerMask("NoSuchLayer"));
            Assert.Contains(log.Errors, l => l.Contains("NoSuchLayer"));
        }
        finally
        {
            ResConst.NameToLayer = saved;
        }
    }
}
