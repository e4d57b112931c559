using System.Numerics;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Random;

namespace SalonChain.Runtime.Particles;

/// <summary>One live particle. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public Color color;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>A value picked uniformly between two bounds for each particle (a single number is a fixed value).</summary>
public readonly record struct FloatRange(float min, float max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Sample(GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return min.Equals(max) ? min : random.Range(min, max);
    }
}

/// <summary>Where particles are born and which way they start moving, in the emitter's local axes.</summary>
public enum ParticleShape
{
    /// <summary>Inside a ball of <see cref="ParticleEmitter.shapeRadius"/>, moving outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleEmitter.shapeRadius"/>, spreading up to <see cref="ParticleEmitter.shapeAngle"/> around local +Z.</summary>
    Cone,

    /// <summary>Inside a box of <see cref="ParticleEmitter.shapeBoxSize"/>, moving along local +Z.</summary>
    Box,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles follow the emitter as it moves.</summary>
    Local,

    /// <summary>Particles stay where they were born as the emitter moves on.</summary>
    World,
}

/// <summary>What happens to the emitter's object once it has stopped and its last particle has died.</summary>
public enum ParticleStopAction
{
    None,
    Disable,
    Destroy,
}
