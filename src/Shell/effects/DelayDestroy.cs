namespace Lanternfolk.Shell.Effects;

/// <summary>Destroys its object <see cref="time"/> seconds after it is made.</summary>
public sealed class DelayDestroy : MonoBehaviour
{
    public float time;

    protected override void Awake() => Destroy(gameObject, time);
}
