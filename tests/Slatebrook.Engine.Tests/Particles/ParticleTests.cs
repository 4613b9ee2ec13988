/*
 * Exercises ParticleEffect through bursts, looping emission, spread and seeding, with the host
 * supplying time and randomness. Particles live in a fixed array with an alive flag, so the tests
 * filter on that flag before they judge a particle.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;

namespace Slatebrook.Engine.Tests.Particles;

public class ParticleTests
{
    static int Alive(ParticleEffect e) { int n = 0; foreach (var p in e.particles) if (p.alive) n++; return n; }

    [Fact]
    public void BurstEmitsCountAndExpiresWithinLifetime()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("confetti");
        o.transform.position = new Vector3(0, 2, 0);
        var fx = o.AddComponent<ParticleEffect>();
        fx.burstCount = 30; fx.maxParticles = 50;
        fx.lifetime = new ParticleRange(0.5f, 1f);
        fx.colorOverLife = new[] { Color.white, Color.white.WithAlpha(0) };
        fx.Play();
        Assert.Equal(30, Alive(fx));
        Assert.True(fx.isPlaying);
        // Still below the shortest lifetime of 0.5 seconds, so the whole burst must be alive; the
        // next step brings the total to 1.05, past the longest lifetime of 1.
        host.Seconds(0.45f);
        Assert.Equal(30, Alive(fx));
        Assert.All(fx.particles.ToArray().Where(p => p.alive), p => Assert.True(p.color.a < 1f));
        host.Seconds(0.6f);
        Assert.Equal(0, Alive(fx));
        Assert.False(fx.isPlaying);
        // Expired particles keep their slots, so the length stays at maxParticles.
        Assert.Equal(50, fx.particles.Length);
    }

    [Fact]
    public void BurstLargerThanCapacityIsClamped()
    {
        new HeadlessHost();
        var fx = new SceneObject("fx").AddComponent<ParticleEffect>();
        fx.maxParticles = 10; fx.burstCount = 25;
        fx.Play();
        Assert.Equal(10, fx.aliveCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    public void ParticlesLeaveWithinTheSpreadCone(float spread)
    {
        var host = new HeadlessHost();
        var fx = new SceneObject("fx").AddComponent<ParticleEffect>();
        fx.spread = spread; fx.gravity = 0; fx.burstCount = 40; fx.startSpeed = new ParticleRange(1f);
        fx.Play();
        // Half a degree of slack is added because at spread 0 the limit would otherwise be a
        // cosine of exactly 1, which rounding can miss.
        float cosLimit = MathF.Cos((spread + 0.5f) * Mathf.Deg2Rad);
        foreach (var p in fx.particles)
            if (p.alive) Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitY) >= cosLimit - 1e-4f);
        host.Frame();
        Assert.All(fx.particles.ToArray().Where(p => p.alive), p => Assert.True(p.position.Y > 0));
    }

    [Fact]
    public void LoopingEmitsAtRateUntilStoppedAndPlayOnAwakeStarts()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("steam") { };
        // Inactive while being configured, so that playOnAwake and the emission settings are in
        // place before activation starts the effect.
        o.SetActive(false);
        var fx = o.AddComponent<ParticleEffect>();
        // A lifetime of 10 seconds outlasts the test, so no particle expires and the count
        // reflects emission alone.
        fx.playOnAwake = true; fx.loop = true; fx.rate = 30; fx.burstCount = 1; fx.lifetime = new ParticleRange(10f);
        fx.maxParticles = 200;
        o.SetActive(true);
        o.transform.position = new Vector3(5, 0, 0); // placed after the component was added
        host.Frame();
        Assert.True(fx.isPlaying);
        Assert.Equal(5f, fx.particles.ToArray().First(p => p.alive).position.X, 1);
        host.Seconds(1f);
        Assert.InRange(fx.aliveCount, 30, 33); // the burst of one plus 30 per second
        fx.Stop();
        int before = fx.aliveCount;
        host.Seconds(1f);
        // A plain Stop ends emission but leaves living particles to run out their lifetime.
        Assert.Equal(before, fx.aliveCount);
        fx.Stop(clear: true);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void SameSeedGivesSameParticles()
    {
        Vector3 Run()
        {
            // A new host with the same seed restarts the random sequence for each run; without it
            // the second run would continue where the first ended.
            new HeadlessHost(seed: 7);
            var fx = new SceneObject("fx").AddComponent<ParticleEffect>();
            fx.shape = ParticleShape.Sphere;
            fx.Play();
            // Adding position and velocity lets one comparison react to a difference in either.
            return fx.particles[3].position + fx.particles[3].velocity;
        }
        Assert.Equal(Run(), Run());
    }
}
