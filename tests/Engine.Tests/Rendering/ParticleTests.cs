/*
 * Checks a particle emitter's counts, motion, lifetimes, limit and spread by emitting, stepping
 * the engine and reading the live particles. Most tests stop the emitter first, so that only their
 * explicit Emit calls add particles.
 */
namespace Wraithwatch.EngineTests.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;

public class ParticleTests
{
    public ParticleTests() => Engine.Reset();

    private static ParticleEmitter MakeEmitter(bool playing)
    {
        var go = new GameObject("dust");
        var e = go.AddComponent<ParticleEmitter>();
        e.startLifetime = 1f;
        // A newly added emitter is already playing, so it has to be stopped to stay quiet.
        if (!playing) e.Stop();
        return e;
    }

    [Fact]
    public void BurstCountsAndExpiresWithItsLifetime()
    {
        var e = MakeEmitter(playing: false);
        e.Emit(25);
        Assert.Equal(25, e.particleCount);
        Engine.StepSeconds(0.5f);
        Assert.Equal(25, e.particleCount);
        // Brings the age to 1.1 seconds, past the lifetime of 1.
        Engine.StepSeconds(0.6f);
        Assert.Equal(0, e.particleCount);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void SingleParticleKeepsItsValuesAndMoves()
    {
        var e = MakeEmitter(playing: false);
        e.gravity = new Vector3(0, -10, 0);
        e.Emit(new Vector3(1, 2, 3), new Vector3(1, 0, 0), 0.3f, 2f, Color.red);
        Engine.StepFrames(30);
        // After about half a second at speed 1, x has gone from 1 to roughly 1.5.
        var p = e.liveParticles[0];
        Assert.Equal(0.3f, p.size);
        Assert.Equal(Color.red, p.color);
        Assert.True(p.position.X > 1.4f && p.position.Y < 2f, $"moved and fell: {p.position}");
        var (_, shown) = e.Appearance(p);
        // A quarter of the 2 second life is over. The fade shows only in the computed appearance,
        // while the stored colour is unchanged.
        Assert.InRange(shown.a, 0.6f, 0.8f);
        // A lifetime of zero adds no particle, so the count stays at 1.
        e.Emit(Vector3.Zero, Vector3.Zero, 1f, 0f, Color.white);
        Assert.Equal(1, e.particleCount);
    }

    [Fact]
    public void PlayingEmitsAtTheRateAndStopLetsThemDie()
    {
        var e = MakeEmitter(playing: true);
        e.emissionRate = 60f;
        // Outlasts both one-second steps, so no particle expires and the counts reflect emission
        // alone.
        e.startLifetime = 10f;
        Engine.StepSeconds(1f);
        Assert.InRange(e.particleCount, 58, 61);
        Assert.True(e.isPlaying);
        e.Stop();
        int before = e.particleCount;
        Engine.StepSeconds(1f);
        Assert.Equal(before, e.particleCount);
        Assert.False(e.isPlaying);
        e.Stop(clear: true);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void NeverMoreThanTheMaximum()
    {
        var e = MakeEmitter(playing: false);
        e.maxParticles = 40;
        e.Emit(100);
        // What exceeds the limit is dropped: 100 asked for, 40 kept.
        Assert.Equal(40, e.particleCount);
    }

    [Fact]
    public void ConeKeepsDirectionsNearTheForward()
    {
        var e = MakeEmitter(playing: false);
        e.transform.rotation = Rotation.Euler(0, 90, 0);
        // This is the full cone width, so directions stray at most 10 degrees from forward, which
        // the turn above has made +X.
        e.spreadAngle = 20f;
        e.startSpeed = 1f;
        e.Emit(200);
        foreach (var p in e.liveParticles)
            Assert.True(Rotation.Angle(p.velocity, Vector3.UnitX) <= 10.01f, $"{p.velocity}");
    }
}
