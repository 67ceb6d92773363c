namespace Lanternfolk.Engine.Particles;

/// <summary>A particle system's timing and the start values every new particle gets.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float duration = 5f;
    /// <summary>Whether emission starts over once a cycle ends.</summary>
    public bool loop = true;
    /// <summary>Seconds between play and the first emission.</summary>
    public float startDelay;
    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime = 5f;
    public float startSize = 1f;
    public float startSpeed = 5f;
    /// <summary>Start rotation in radians.</summary>
    public float startRotation;
    public bool playOnAwake = true;
}
