namespace Lanternfolk.Engine.UI;

/// <summary>
/// The mapping between UI world space and screen pixels (from the top-left corner) for an
/// orthographic UI camera: the camera's position is the screen centre and its orthographic size is
/// half the screen height in world units. Without a camera one world unit is one pixel.
/// </summary>
public readonly struct UIProjection
{
    public readonly float centerX, centerY, pixelsPerUnit, screenWidth, screenHeight;

    public UIProjection(float cx, float cy, float ppu, float w, float h)
    {
        centerX = cx; centerY = cy; pixelsPerUnit = ppu; screenWidth = w; screenHeight = h;
    }

    public static UIProjection For(Camera? cam)
    {
        float w = Screen.width, h = Screen.height;
        // A camera switched off that draws only when asked (an overlay's) still maps its touches.
        if (cam is null || cam.IsDestroyed || !cam.gameObject.activeInHierarchy) return new UIProjection(0f, 0f, 1f, w, h);
        Vector3 p = cam.transform.position;
        float size = cam.orthographic ? cam.orthographicSize : h / 2f;
        float ppu = size > 0f ? h / 2f / size : 1f;
        return new UIProjection(p.x, p.y, ppu, w, h);
    }

    public Vector2 WorldToPixel(Vector3 world) =>
        new(screenWidth / 2f + (world.x - centerX) * pixelsPerUnit, screenHeight / 2f - (world.y - centerY) * pixelsPerUnit);

    /// <summary>A pixel (top-left origin) back to world space, at z = 0.</summary>
    public Vector3 PixelToWorld(Vector2 px) =>
        new(centerX + (px.x - screenWidth / 2f) / pixelsPerUnit, centerY + (screenHeight / 2f - px.y) / pixelsPerUnit, 0f);

    /// <summary>The first live camera that draws <paramref name="layer"/>, preferring orthographic ones.</summary>
    /// <summary>
    /// Whether an interface camera (one with an event camera) on an active object, enabled or drawn
    /// only on demand, draws <paramref name="layer"/> but not <paramref name="otherLayer"/>.
    /// </summary>
    public static bool AnyInterfaceCameraDrawsApart(int layer, int otherLayer)
    {
        var cams = World.s_cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            int m = c.cullingMask;
            if ((m & (1 << layer)) == 0 || (m & (1 << otherLayer)) != 0) continue;
            if (c.GetComponent<UICamera>() is not null) return true;
        }
        return false;
    }

    // An interface camera switched off that draws only when asked (an overlay's, with its own event
    // camera) still places and maps what it draws: it counts like a live one.
    private static bool DrawsNowOrOnDemand(Camera c) =>
        c.isActiveAndEnabled || (!c.IsDestroyed && c.gameObject.activeInHierarchy && c.GetComponent<UICamera>() is not null);

    public static Camera? FindCameraForLayer(int layer)
    {
        Camera? any = null;
        var cams = World.s_cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if ((c.cullingMask & (1 << layer)) == 0 || !DrawsNowOrOnDemand(c)) continue;
            if (c.orthographic) return c;
            any ??= c;
        }
        return any;
    }
}
