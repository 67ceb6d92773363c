namespace Lanternfolk.Engine.UI;

/// <summary>A progress bar the user can drag or click (on its own collider or its foreground's).</summary>
public sealed class UISlider : UIProgressBar, IUIEventHandler
{
    public void OnPress(bool isPressed)
    {
        if (!enabled || !isPressed) { if (!isPressed) onDragFinished?.Invoke(); return; }
        SetFromPointer();
    }

    public void OnDrag(Vector2 delta)
    {
        if (enabled) SetFromPointer();
    }

    public void OnKey(KeyCode key)
    {
        if (!enabled) return;
        float step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.125f;
        if (isHorizontal && key == KeyCode.LeftArrow || !isHorizontal && key == KeyCode.DownArrow) value = m_value - step;
        else if (isHorizontal && key == KeyCode.RightArrow || !isHorizontal && key == KeyCode.UpArrow) value = m_value + step;
    }

    private void SetFromPointer()
    {
        var t = UICamera.currentTouch;
        if (t is null) return;
        var proj = UIProjection.For(UICamera.currentCamera);
        Vector3 world = proj.PixelToWorld(new Vector2(t.pos.x, proj.screenHeight - t.pos.y));
        value = LocalToValue(world);
    }
}
