using System.Globalization;

namespace Lanternfolk.Shell.Effects;

/// <summary>
/// A skill-timing overlay for slow-motion checks: it slows the game down by
/// <see cref="iTimeSlowScale"/> while it runs and shows the physics time since start in
/// milliseconds with the animation playing on the object (its clip's name and length, or that it loops).
/// </summary>
public sealed class ShowSkillPlayerTime : MonoBehaviour
{
    public int iTimeSlowScale = 10;
    public Rect startRect = new(112f, 200f, 500f, 100f);
    public bool allowDrag = true;
    public bool updateColor = true;
    public Color color = Color.white;
    public float startTime;
    public Animator? animator;

    private string timer = "";
    private string aniTimer = "";
    private GUIStyle? style;
    private float? _timeScaleBefore;

    /// <summary>The time scale the overlay runs the game at: 1 / iTimeSlowScale, or normal speed when that is not a positive number.</summary>
    public float slowTimeScale => iTimeSlowScale > 0 ? 1f / iTimeSlowScale : 1f;

    public string timerText => timer;
    public string animationText => aniTimer;

    protected override void Start()
    {
        _timeScaleBefore = Time.timeScale;
        Time.timeScale = slowTimeScale;
    }

    protected override void OnDisable()
    {
        // The slow motion belongs to the overlay: the game runs at its own speed again without it.
        if (_timeScaleBefore is { } before) Time.timeScale = before;
        _timeScaleBefore = null;
    }

    protected override void FixedUpdate()
    {
        startTime += Time.fixedDeltaTime;
        timer = (startTime * 1000f).ToString(CultureInfo.InvariantCulture);
        if (AnimationText() is { } text) aniTimer = text;
    }

    private string? AnimationText()
    {
        if (animator is null || animator.IsDestroyed) animator = GetComponentInChildren<Animator>();
        if (animator is null) return "当前对象没有找到Animator";
        if (animator.currentClip is not { } clip) return null;
        if (animator.GetCurrentAnimatorStateInfo(0).loop) return "动作名字：" + clip.name + ", 是循环动作！";
        return "动作名字：" + clip.name + ", 时长：" + clip.length.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnGUI()
    {
        style ??= DebugOverlay.Style(28);
        var saved = GUI.color;
        GUI.color = Color.white;
        try { startRect = GUI.Window(0, startRect, DrawWindow, ""); }
        finally { GUI.color = saved; }
    }

    private void DrawWindow(int id)
    {
        GUI.Label(new Rect(0f, 0f, startRect.width, startRect.height), timer + "\n" + aniTimer, style!);
        if (allowDrag) GUI.DragWindow();
    }
}
