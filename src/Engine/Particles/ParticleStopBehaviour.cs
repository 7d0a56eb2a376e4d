namespace Fernwhistle.Engine.Particles;

/// <summary>What stopping a particle system does to the particles already let out.</summary>
public enum ParticleStopBehaviour
{
    /// <summary>No new particles; those alive finish their lives.</summary>
    StopEmitting,

    /// <summary>No new particles, and those alive vanish at once.</summary>
    StopEmittingAndClear,
}
