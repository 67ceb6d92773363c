namespace Lanternfolk.Shell.Effects;

/// <summary>Toggles an effect object; the scene calls <see cref="ResetAnims"/> by name (an interface or animation event).</summary>
public sealed class ResetAnim : MonoBehaviour
{
    public GameObject? fx;
    public bool isfx;

    public void ResetAnims()
    {
        isfx = !isfx;
        if (fx is not null && !fx.IsDestroyed) fx.SetActive(isfx);
    }
}
