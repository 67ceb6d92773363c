namespace Lanternfolk.Shell.Effects;

/// <summary>Switches its object off <see cref="lifeTime"/> seconds after it is switched on; switching it off earlier cancels that.</summary>
public sealed class DelaySetActiveFalse : MonoBehaviour
{
    public float lifeTime = 1f;

    protected override void OnEnable() => Invoke(nameof(DelayFunc), lifeTime);

    protected override void OnDisable() => CancelInvoke(nameof(DelayFunc));

    public void DelayFunc() => gameObject.SetActive(false);
}
