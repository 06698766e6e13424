/*
 * Follows a burst of particles from emission to death, in a world with a fixed random seed so that
 * each run is the same.
 */
namespace Folio.Engine.Tests.Effects;

using System.Numerics;
using Folio.Engine.Effects;

public class ParticleEmitterTests
{
    [Fact]
    public void Emit_SendsThatManyAtOnceWithinTheLimitAndTheyDieAtTheirLifetime()
    {
        using var world = new World(randomSeed: 3);
        var obj = world.CreateObject("Sparks");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.maxParticles = 30;
        emitter.startLifetime = 0.5f;
        emitter.gravity = Vector3.Zero;

        emitter.Emit(20);
        Assert.Equal(20, emitter.ParticleCount);
        Assert.All(emitter.Particles, p => Assert.Equal(new Vector3(1, 2, 3), p.Position));
        // Only 10 of these 20 fit under the limit of 30.
        emitter.Emit(20);
        Assert.Equal(30, emitter.ParticleCount);

        for (int i = 0; i < 15; i++) world.Frame(1 / 60f);   // 0.25 s
        Assert.Equal(30, emitter.ParticleCount);
        Assert.All(emitter.Particles, p => Assert.True(p.Position.Y > 2, "particles leave upwards"));
        // 31 frames in all make about 0.517 s. Stopping at 30 would land right on the 0.5 s
        // lifetime, where rounding could decide the result.
        for (int i = 0; i < 16; i++) world.Frame(1 / 60f);
        Assert.Equal(0, emitter.ParticleCount);
    }
}
