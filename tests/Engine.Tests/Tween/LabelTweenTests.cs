using Lanternfolk.Engine.Tests.Text;
using Lanternfolk.Engine.Tests.UI;
using Lanternfolk.Engine.Tween;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.Tween;

[Collection("Engine")]
public sealed class LabelTweenTests
{
    [Fact]
    public void A_label_types_in_mixed_text_with_colour_markup_and_fades()
    {
        using var s = new UIScreen();
        DOTween.Clear();
        var label = UIScreen.Widget<UILabel>(s.Panel("p").transform, "label", 0, 0, 200, 40);
        label.dynamicFont = TestFonts.chain;
        label.fontSize = 20;
        label.text = "";
        label.DOText("[ff0000]Hi[-] 世界", 1f);
        label.DOFade(0.25f, 1f).SetEase(Ease.Linear);
        s.host.Step(0.25f);
        Assert.Equal("[ff0000]H", label.text);
        s.host.Step(0.25f);
        Assert.Equal("[ff0000]Hi[-]", label.text);
        s.host.Step(0.25f, 2);
        Assert.Equal("[ff0000]Hi[-] 世界", label.text);
        Assert.Equal(0.25f, label.alpha, 4);
        s.Frame();
        Assert.True(label.printedSize.x > 0f);
    }
}
