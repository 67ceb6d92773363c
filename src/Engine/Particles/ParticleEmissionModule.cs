namespace Lanternfolk.Engine.Particles;

/// <summary>Whether and how fast a particle system emits.</summary>
public sealed class ParticleEmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second; 0 or less means the system only shows what a burst made.</summary>
    public float rateOverTime = 10f;
}
