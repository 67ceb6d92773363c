using Lanternfolk.Tests.Shared;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UIAllocationTests
{
    [Fact]
    public void Steady_ui_frames_allocate_nothing_even_while_widgets_move_and_change()
    {
        using var s = new UIScreen(rasterize: true);
        var atlas = UIScreen.Atlas("a", Color.red);
        var other = UIScreen.Atlas("b", Color.blue);
        var sprites = new List<UISprite>();
        for (int p = 0; p < 4; p++)
        {
            var panel = s.Panel("p" + p, p);
            if (p == 1) { panel.clipping = UIDrawCall.Clipping.SoftClip; panel.baseClipRegion = new Vector4(0, 0, 100, 100); }
            var frame = UIScreen.Widget<UIWidget>(panel.transform, "frame", 0, 0, 200, 100);
            for (int i = 0; i < 25; i++)
            {
                var sp = UIScreen.Sprite(panel.transform, "s" + i, i % 3 == 0 ? other : atlas, "box", i * 4 - 50, p * 10, 20, 20, depth: i);
                sp.type = i % 2 == 0 ? UIBasicSprite.Type.Sliced : UIBasicSprite.Type.Filled;
                UIWidget.AddWidgetCollider(sp.gameObject);
                sprites.Add(sp);
            }
            var anchored = UIScreen.Widget<UIWidget>(frame.transform, "anchored", 0, 0, 10, 10);
            anchored.SetAnchor(frame.gameObject, 4, 4, -4, -4);
        }
        s.backend.input.MoveMouse(160, 120);
        s.Frame(30);

        void Run()
        {
            for (int f = 0; f < 120; f++)
            {
                var sp = sprites[f % sprites.Count];
                sp.transform.localPosition = new Vector3(f % 50, 0, 0);
                sp.fillAmount = (f % 10) / 10f;
                s.Frame();
            }
        }
        // The first round grows the kept batch storage to what this activity needs; then it is steady.
        Run();
        SteadyAllocation.AssertNone(Run);
    }

    [Fact]
    public void Hovering_a_collider_without_its_own_widget_allocates_nothing()
    {
        using var s = new UIScreen();
        var panel = s.Panel("p");
        var container = UIScreen.Child(panel.transform, "container");
        container.AddComponent<BoxCollider>().size = new Vector3(100, 100, 0);
        var inner = UIScreen.Widget<UIWidget>(container.transform, "inner", 0, 0, 50, 50, depth: 3);
        Vector2 p = UIScreen.Px(0, 0);
        s.backend.input.MoveMouse(p.x, p.y);
        s.Frame(30);
        Assert.Same(container, UICamera.hoveredObject);
        Assert.Equal(inner.raycastDepth, UICamera.RaycastDepth(container));

        s.Frame(30);
        SteadyAllocation.AssertNone(() => s.Frame(120));
    }
}
