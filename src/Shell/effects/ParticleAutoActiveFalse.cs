namespace Lanternfolk.Shell.Effects;

/// <summary>Switches an effect off once every particle system below it has stopped (at once when it has none), so pooled effects end themselves.</summary>
public sealed class ParticleAutoActiveFalse : MonoBehaviour
{
    public ParticleSystem[] particleSystems = [];

    protected override void Start() => particleSystems = GetComponentsInChildren<ParticleSystem>(true);

    protected override void Update()
    {
        foreach (var p in particleSystems)
            if (p is not null && !p.IsDestroyed && !p.isStopped) return;
        gameObject.SetActive(false);
    }
}
