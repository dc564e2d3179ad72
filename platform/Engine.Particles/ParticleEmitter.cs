using System.Numerics;
using Engine.Data;
using Engine.Scenes;
using Engine.Time;

namespace Engine.Particles;

/// <summary>
/// A small particle system: bursts or a steady rate of particles that fly out, fall and fade. It
/// only simulates; a window draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : SceneComponent
{
    private readonly List<Particle> particles = new();
    private readonly Random random = new(1234);
    private float owed;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 0f;

    /// <summary>Lifetime of each particle in seconds.</summary>
    public float Lifetime = 1f;

    /// <summary>Launch speed in canvas units per second.</summary>
    public float Speed = 200f;

    /// <summary>Downward pull in canvas units per second squared.</summary>
    public float Gravity = 400f;

    /// <summary>Size of each particle.</summary>
    public float Size = 8f;

    /// <summary>Colour at birth.</summary>
    public Color Color = Color.White;

    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles = 256;

    /// <summary>The live particles.</summary>
    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>Emits a number of particles at once.</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            float speed = Speed * (0.5f + (float)random.NextDouble() * 0.5f);
            particles.Add(new Particle
            {
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = Lifetime,
                Color = Color,
                Size = Size,
            });
        }
    }

    /// <summary>Advances every particle by a time step (the frame's, when called by the engine).</summary>
    public void Simulate(float dt)
    {
        if (particles.Count > 0 || Rate > 0)
        {
            ShowChange();
        }

        if (Rate > 0)
        {
            owed += Rate * dt;
            int n = (int)owed;
            owed -= n;
            Burst(n);
        }

        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }

            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Color = Color.WithAlpha(Color.A * (1f - (p.Age / p.Lifetime)));
            particles[i] = p;
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate() => Simulate(Clock.DeltaTime);
}
