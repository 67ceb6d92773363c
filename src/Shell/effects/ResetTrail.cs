namespace Lanternfolk.Shell.Effects;

/// <summary>Clears the trails below its object at start and whenever it is switched on, so a reused effect draws no streak from its old place.</summary>
public sealed class ResetTrail : MonoBehaviour
{
    public TrailRenderer[] render = [];

    protected override void Awake() => render = GetComponentsInChildren<TrailRenderer>(true);

    protected override void Start() => ClearAll();

    protected override void OnEnable() => ClearAll();

    private void ClearAll()
    {
        foreach (var t in render)
            if (t is not null && !t.IsDestroyed) t.Clear();
    }
}
