using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tests.UI;

/// <summary>Which camera places and maps the widgets of a layer.</summary>
[Collection("Engine")]
public sealed class UIProjectionCameraTests : IDisposable
{
    private readonly UIScreen _s = new(rasterize: false);

    public void Dispose() => _s.Dispose();

    private static Camera Cam(string name, bool orthographic, int cullingMask, bool enabled, bool eventCamera)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.cullingMask = cullingMask;
        if (eventCamera) go.AddComponent<UICamera>();
        cam.enabled = enabled;
        return cam;
    }

    // An overlay's interface camera draws only when asked (switched off): what it draws is still
    // placed by it, not by a scene camera that happens to draw every layer.
    [Theory]
    [InlineData(true, "overlay")]    // switched off, with an event camera: counts
    [InlineData(false, "scene")]     // a plain camera switched off does not
    public void A_layer_is_placed_by_an_interface_camera_drawn_on_demand(bool eventCamera, string expected)
    {
        const int layer = 10;
        Cam("scene", orthographic: false, cullingMask: ~(1 << 5), enabled: true, eventCamera: false);
        Cam("overlay", orthographic: true, cullingMask: 1 << layer, enabled: false, eventCamera: eventCamera);
        Assert.Equal(expected, UIProjection.FindCameraForLayer(layer)?.gameObject.name);
    }
}
