namespace Lanternfolk.Shell.Effects;

/// <summary>
/// Holds an object back when it is switched on: it disappears at once and comes back
/// <see cref="delayTime"/> seconds later (the delayed call runs although the object is off).
/// Switching it on again before then restarts the wait; once back it stays until switched off.
/// </summary>
public sealed class DelaySetActiveTrue : MonoBehaviour
{
    public bool canInvoke = true;
    public float delayTime = 1f;

    protected override void OnEnable()
    {
        if (!canInvoke) return;
        gameObject.SetActive(false);
        Invoke(nameof(DelayFunc), delayTime);
    }

    protected override void OnDisable()
    {
        canInvoke = true;
        CancelInvoke();
    }

    public void DelayFunc()
    {
        canInvoke = false;
        gameObject.SetActive(true);
    }
}
