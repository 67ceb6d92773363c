namespace Lanternfolk.Engine.UI;

/// <summary>
/// Turns a model (or any object) about its up axis as the pointer drags across this control. With
/// <see cref="isSpringBoneDrag"/>, presses and releases also raise <see cref="onSpinPress"/> and
/// <see cref="onSpinRelease"/> (e.g. to let hair and cloth springs follow the turn).
/// </summary>
public sealed class UISpin : MonoBehaviour, IUIEventHandler
{
    /// <summary>The object turned; this object when unset.</summary>
    public Transform? target;
    public float speed = 1f;
    public bool isSpringBoneDrag;

    public static Action? onSpinPress;
    public static Action? onSpinRelease;

    public void OnPress(bool isPressed)
    {
        if (!isSpringBoneDrag) return;
        try { (isPressed ? onSpinPress : onSpinRelease)?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    public void OnDrag(Vector2 delta)
    {
        var touch = UICamera.currentTouch;
        // A spin is not a click.
        if (touch is not null) touch.clickNotification = UICamera.ClickNotification.None;
        var t = target ?? transform;
        t.localRotation = Quaternion.Euler(0f, -0.5f * delta.x * speed, 0f) * t.localRotation;
    }

    internal static void ResetAll()
    {
        onSpinPress = null;
        onSpinRelease = null;
    }
}
