namespace Lanternfolk.Engine.Tween;

/// <summary>Tweens the object's local rotation between two sets of Euler angles.</summary>
public class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;

    /// <summary>Blend the rotations the shortest way instead of blending the angles one by one.</summary>
    public bool quaternionLerp;

    public Quaternion value
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = quaternionLerp
            ? Quaternion.SlerpUnclamped(Quaternion.Euler(from), Quaternion.Euler(to), factor)
            : Quaternion.Euler(Vector3.LerpUnclamped(from, to, factor));
    }

    public static TweenRotation Begin(GameObject go, float duration, Quaternion rot)
    {
        var comp = Begin<TweenRotation>(go, duration);
        comp.from = comp.value.eulerAngles;
        comp.to = rot.eulerAngles;
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.enabled = false;
        }
        return comp;
    }

    public override void SetStartToCurrentValue() => from = value.eulerAngles;
    public override void SetEndToCurrentValue() => to = value.eulerAngles;
}
