namespace Folio.Engine.Effects;

using System.Numerics;
using Folio.Engine.Geometry;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>
/// Sends out particles from its object's position, in a cone around the object's up axis, and moves them
/// each frame (velocity plus <see cref="gravity"/>) until their lifetime ends. The host draws each as a
/// small camera-facing square whose colour goes from <see cref="startColor"/> to <see cref="endColor"/>.
/// Random spread comes from the world's seeded random source, so tests repeat.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public float startLifetime = 1f;
    public float startSpeed = 2f;
    public float startSize = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Half-angle in degrees of the cone particles leave in; 0 sends them straight up.</summary>
    public float spreadAngle = 25f;
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Particles sent out per second while enabled; 0 emits only on <see cref="Emit"/>.</summary>
    public float emissionRate;
    public int maxParticles = 1000;

    private readonly List<Particle> _particles = new();
    private float _owed;

    public IReadOnlyList<Particle> Particles => _particles;

    public int ParticleCount => _particles.Count;

    /// <summary>Sends out <paramref name="count"/> particles at once (as many as <see cref="maxParticles"/> leaves room
    /// for).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var random = World.Random;
        for (int i = 0; i < count && _particles.Count < maxParticles; i++)
        {
            float tilt = random.Range(0f, spreadAngle) * Rotations.DegToRad;
            float turn = random.Range(0f, 360f) * Rotations.DegToRad;
            var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt),
                MathF.Sin(tilt) * MathF.Sin(turn));
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * startSpeed,
                Lifetime = startLifetime,
                Size = startSize,
            });
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _particles.Clear();

    protected internal override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        if (emissionRate > 0)
        {
            _owed += emissionRate * dt;
            int n = (int)_owed;
            _owed -= n;
            Emit(n);
        }
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
    }
}
