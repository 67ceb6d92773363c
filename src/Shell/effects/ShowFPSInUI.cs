using System.Globalization;

namespace Lanternfolk.Shell.Effects;

/// <summary>
/// A frame-rate overlay in a movable window: every <see cref="updateInterval"/> seconds of real time
/// it shows the frame time and rate ("33.33ms 30.00FPS"), green at 30 FPS or more, yellow above 20;
/// at 20 or below the colour stays what it was.
/// </summary>
public sealed class ShowFPSInUI : MonoBehaviour
{
    public float updateInterval = 1f;
    public Rect startRect = new(320f, 95f, 150f, 100f);
    public bool updateColor = true;
    public Color color = Color.white;
    public bool allowDrag = true;
    public string sFPS = "";
    public GameObject? gui;

    private double lastInterval;
    private int frames;
    private GUIStyle? style;

    protected override void Start()
    {
        lastInterval = Time.realtimeSinceStartupAsDouble;
        frames = 0;
    }

    protected override void Update()
    {
        frames++;
        double now = Time.realtimeSinceStartupAsDouble;
        if (now <= lastInterval + updateInterval) return;
        float fps = (float)(frames / (now - lastInterval));
        sFPS = (1000f / MathF.Max(fps, 0.00001f)).ToString("F2", CultureInfo.InvariantCulture) + "ms "
            + fps.ToString("F2", CultureInfo.InvariantCulture) + "FPS";
        if (fps >= 30f) color = Color.green;
        else if (fps > 20f) color = Color.yellow;
        frames = 0;
        lastInterval = now;
    }

    protected override void OnGUI()
    {
        style ??= DebugOverlay.Style(26);
        var saved = GUI.color;
        GUI.color = updateColor ? color : Color.white;
        try { startRect = GUI.Window(0, startRect, DrawWindow, ""); }
        finally { GUI.color = saved; }
    }

    private void DrawWindow(int id)
    {
        GUI.Label(new Rect(0f, 0f, startRect.width, startRect.height), sFPS, style!);
        if (allowDrag) GUI.DragWindow();
    }

    protected override void OnDisable()
    {
        if (gui is not null && !gui.IsDestroyed) Destroy(gui);
    }
}
