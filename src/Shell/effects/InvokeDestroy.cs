namespace Lanternfolk.Shell.Effects;

/// <summary>Destroys its object <see cref="delay"/> seconds after its first frame, by a delayed call to <see cref="OnInvoke"/>.</summary>
public sealed class InvokeDestroy : MonoBehaviour
{
    public float delay;

    protected override void Start() => Invoke(nameof(OnInvoke), delay);

    public void OnInvoke() => Destroy(gameObject);
}
