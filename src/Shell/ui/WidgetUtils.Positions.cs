using Lanternfolk.Engine.UI;
using SceneLib;

namespace CoreScripts.Utilities;

public partial class WidgetUtils
{
    private static Camera? UICamera2D => SceneControl.instance is { IsDestroyed: false } sc ? sc.uiCamera2D : null;

    private static Camera? CameraOf(object? camera) => camera switch
    {
        Camera c when !c.IsDestroyed => c,
        Component c when !c.IsDestroyed => c.GetComponent<Camera>(),
        GameObject g when !g.IsDestroyed => g.GetComponent<Camera>(),
        _ => null,
    };

    public static Vector3 WorldToUI(Vector3 world) => WorldToUIByCamera(Camera.main, world);

    /// <summary>
    /// The UI-space position over a world point: projected by the world camera, then back through
    /// the UI camera. A point behind the camera projects mirrored; its screen x and y are negated so
    /// the marker lands on the side the point really is.
    /// </summary>
    public static Vector3 WorldToUIByCamera(object? camera, Vector3 world)
    {
        var cam = CameraOf(camera);
        var ui = UICamera2D;
        if (cam is null || ui is null || ui.IsDestroyed) return world;
        Vector3 screen = cam.WorldToScreenPoint(world);
        if (screen.z < 0f) { screen.x = -screen.x; screen.y = -screen.y; }
        Vector3 p = ui.ScreenToWorldPoint(screen);
        return new Vector3(p.x, p.y, 0f);
    }

    public static void WorldToUI(object? target, object? source, float offY) => WorldToUIByCamera(Camera.main, target, source, offY);

    public static void WorldToUIByCamera(object? camera, object? target, object? source, float offY)
    {
        var t = ObjectOf(target); var s = ObjectOf(source);
        if (t is null || s is null) return;
        Vector3 w = s.transform.position;
        w.y += offY;
        t.transform.position = WorldToUIByCamera(camera, w);
    }

    public static Vector3 WorldToView(Vector3 world)
    {
        if (Camera.main is not { } cam) return world;
        Vector3 v = cam.WorldToViewportPoint(world);
        return new Vector3(v.x, v.y, 0f);
    }

    public static Vector3 UIWorldToScreenPoint(Vector3 uiWorld)
    {
        if (UICamera2D is not { } ui) return uiWorld;
        Vector3 s = ui.WorldToScreenPoint(uiWorld);
        return new Vector3(s.x, s.y, 0f);
    }
}
