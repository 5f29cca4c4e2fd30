/*
 * Runs particle effects in a scene frame by frame and checks their bursts, clock and clean-up. The
 * shared helper builds an effect with fixed speed and lifetime, so ages and velocities can be
 * worked out by hand. The host's first frame is shorter than the step the tests set, which shifts
 * the sums wherever an effect plays from the start. Particles are read after a frame has run,
 * since that is when a burst appears.
 */
using System.Numerics;
using Pindle.Platform.Particles;
using Pindle.Platform.Render;
using Xunit;

namespace Pindle.Tests.Render;

public class ParticleEffectTests
{
    private static ParticleEffect Effect(RenderFixture f, bool playOnEnable = true)
    {
        var obj = f.Scene.CreateObject("Puff");
        obj.Transform.Position = new Vector3(0, 2, 0);
        // Configured while inactive, as a template would be, so enabling sees the settings.
        obj.SetActive(false);
        var e = obj.AddComponent<ParticleEffect>();
        e.PlayOnEnable = playOnEnable;
        e.BurstCount = 20;
        e.Lifetime = 1f;
        // With no jitter, no spread and a single speed, the first particle's velocity and age
        // speak for the whole burst.
        e.LifetimeJitter = 0f;
        e.Spread = 0f;
        e.StartSpeedMin = e.StartSpeedMax = 4f;
        e.Gravity = 10f;
        obj.SetActive(true);
        return e;
    }

    [Fact]
    public void ABurstRisesFallsAndDiesAfterItsLifetime()
    {
        var f = new RenderFixture();
        var e = Effect(f);
        f.Host.FrameDelta = 0.1f;
        f.Host.Frame();
        Assert.True(e.IsPlaying);
        Assert.Equal(20, e.ParticleCount);
        float firstY = e.Particles[0].Position.Y;
        Assert.True(firstY > 2f, "thrown up the object's up axis");
        // The very first frame runs with the target frame time.
        Assert.Equal(4f - 10f / 60f, e.Particles[0].Velocity.Y, 4);

        // The clock stands at 1/60 + 0.9, about 0.92 s, still under the 1 s lifetime; two more
        // frames take it to about 1.12 s.
        f.Host.Frames(9);
        Assert.True(e.IsPlaying);
        f.Host.Frames(2);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void AnUnseededBurstComesOutTheSameInEveryScene()
    {
        // The seed an effect was not given is counted in its scene, so scenes made before or beside it change nothing.
        static Vector3[] Burst()
        {
            var f = new RenderFixture();
            var e = Effect(f);
            // Set after the effect is enabled yet still in time, because the burst is thrown
            // during the frame that follows. With the helper's zero spread the comparison would
            // pass without any random draw.
            e.Spread = 60f;
            f.Host.Frame();
            return e.Particles.ToArray().Select(p => p.Velocity).ToArray();
        }
        var first = Burst();
        Assert.Equal(first, Burst());
        Assert.True(first.Distinct().Count() > 1, "the directions are drawn at random");
    }

    [Fact]
    public void RestartPutsPlaybackBackToZeroWithAFreshBurst()
    {
        var f = new RenderFixture();
        var e = Effect(f, playOnEnable: false);
        f.Host.FrameDelta = 0.1f;
        // These frames also use up the shorter first one, so the five after Play add exactly 0.5
        // s.
        f.Host.Frames(3);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        f.Host.Frames(5);
        Assert.Equal(0.5f, e.PlaybackTime, 4);
        e.Restart();
        f.Host.Frame();
        Assert.Equal(0.1f, e.PlaybackTime, 4);
        Assert.Equal(20, e.ParticleCount);
        // Particles left from before the restart would be older than 0.1 s and would push the
        // count past 20.
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0.1f, p.Age, 4));

        // Stop clears the particles at once, with no frame in between.
        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void ASpawnedOneShotPlaysOnItsOwnAndCleansUp()
    {
        var f = new RenderFixture();
        var template = new Pindle.Platform.Scene.SceneObject("Explosion");
        var t = template.AddComponent<ParticleEffect>();
        t.BurstCount = 5;
        t.Lifetime = 0.5f;
        t.LifetimeJitter = 0f;
        t.DestroyWhenFinished = true;

        f.Host.FrameDelta = 0.1f;
        f.Host.Frame();
        var copy = f.Scene.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<ParticleEffect>()!;
        f.Host.Frame();
        Assert.Equal(5, copy.ParticleCount);
        Assert.Equal(0, t.ParticleCount);
        // Taking one 0.1 s step back along the velocity must land on the spawn point, which shows
        // the copy emits from its own position.
        Assert.Equal(new Vector3(3, 0, 0), copy.Particles[0].Position - copy.Particles[0].Velocity * 0.1f);
        Assert.Contains(copy, RenderWorld.Of(f.Scene).ParticleEffects);

        // Seven frames in all make 0.7 s, past the 0.5 s lifetime, so the object must be destroyed
        // and gone from the render world's list.
        f.Host.Frames(6);
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.DoesNotContain(copy, RenderWorld.Of(f.Scene).ParticleEffects);
    }
}
