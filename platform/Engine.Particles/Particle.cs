using System.Numerics;
using Engine.Data;

namespace Engine.Particles;

/// <summary>One live particle, in the emitter's local space.</summary>
public struct Particle
{
    /// <summary>Where it is.</summary>
    public Vector2 Position;

    /// <summary>How it moves, per second.</summary>
    public Vector2 Velocity;

    /// <summary>Seconds it has lived.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Its colour (alpha fades with age).</summary>
    public Color Color;

    /// <summary>Its size in canvas units.</summary>
    public float Size;
}
