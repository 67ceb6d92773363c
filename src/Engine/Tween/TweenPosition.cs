namespace Lanternfolk.Engine.Tween;

/// <summary>Tweens the object's local (or world) position from <see cref="from"/> to <see cref="to"/>.</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;

    /// <summary>Tween the world position instead of the local one.</summary>
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set
        {
            if (worldSpace) transform.position = value;
            else transform.localPosition = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos) => Begin(go, duration, pos, false);

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos, bool worldSpace)
    {
        var comp = Begin<TweenPosition>(go, duration);
        comp.worldSpace = worldSpace;
        comp.from = comp.value;
        comp.to = pos;
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.enabled = false;
        }
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
