namespace Lanternfolk.Shell.Effects;

/// <summary>Gives the object a fixed world scale when it starts, whatever its parents' scales.</summary>
public sealed class WidgetSetLossyScale : MonoBehaviour
{
    public Vector3 lossyScale = Vector3.one;

    protected override void Start() => CommonUtils.SetScale(gameObject, lossyScale.x, lossyScale.y, lossyScale.z);
}
