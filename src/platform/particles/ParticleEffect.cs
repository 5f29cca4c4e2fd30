using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Random;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Particles;

/// <summary>
/// A burst of particles thrown from the object's position into a cone around its up axis, falling under
/// gravity and fading out. Simulated here in frame ticks; the backend only draws what it finds.
/// Effect templates (confetti, a puff) are ordinary objects: instantiate one and it plays.
/// </summary>
public sealed class ParticleEffect : Component
{
    public int BurstCount { get; set; } = 30;
    public float Lifetime { get; set; } = 1.5f;
    /// <summary>Each particle lives between (1 − jitter) and 1 times <see cref="Lifetime"/>.</summary>
    public float LifetimeJitter { get; set; } = 0.25f;
    public float StartSpeedMin { get; set; } = 2f;
    public float StartSpeedMax { get; set; } = 5f;
    /// <summary>Half angle in degrees of the cone of directions around the object's up axis (180: all round).</summary>
    public float Spread { get; set; } = 45f;
    /// <summary>Downward acceleration: units/s² in the world, pixels/s² in screen space.</summary>
    public float Gravity { get; set; } = 9.81f;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    public float Size { get; set; } = 0.1f;
    /// <summary>Size at the end of life as a factor of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Largest spin in degrees per second.</summary>
    public float Spin { get; set; } = 360f;
    /// <summary>Start colours, picked at random per particle; empty means white.</summary>
    public List<Color> Colors { get; set; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Quad;
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Positions in the interface's pixels; drawn over the interface (confetti).</summary>
    public bool ScreenSpace { get; set; }
    /// <summary>
    /// Screen-space particles are not drawn over these elements while they are up, so they seem to pass behind
    /// them: confetti over a screen that must keep its title clear.
    /// </summary>
    public List<UI.RectTransform> PassBehind { get; set; } = new();
    /// <summary>Fades alpha out over the last part of each life.</summary>
    public bool FadeOut { get; set; } = true;
    /// <summary>Destroys the object once the burst has died out: spawned one-shot effects clean up after themselves.</summary>
    public bool DestroyWhenFinished { get; set; }
    /// <summary>0 picks a different seed for every effect, in creation order.</summary>
    public int Seed { get; set; }

    [NotCopied] private Particle[] _particles = Array.Empty<Particle>();
    [NotCopied] private int _count;
    [NotCopied] private bool _pendingBurst;
    [NotCopied] private GameRandom? _random;
    [NotCopied] internal int WorldIndex = -1;

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds since the last <see cref="Play"/> or <see cref="Restart"/>.</summary>
    public float PlaybackTime { get; private set; }
    public int ParticleCount => _count;
    public bool HasLiveParticles => _count > 0;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>True where a screen-space particle is hidden behind one of <see cref="PassBehind"/>.</summary>
    public bool IsBehindAt(Vector2 screenPoint)
    {
        for (int i = 0; i < PassBehind.Count; i++)
        {
            var rt = PassBehind[i];
            if (rt.IsAlive() && rt.SceneObject.ActiveInHierarchy && rt.Rect.Contains(screenPoint)) return true;
        }
        return false;
    }

    /// <summary>Starts the burst unless one is already playing.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        Restart();
    }

    /// <summary>Back to playback time 0: live particles go and a fresh burst is thrown.</summary>
    public void Restart()
    {
        _count = 0;
        PlaybackTime = 0f;
        IsPlaying = true;
        // Thrown at the next tick from wherever the object is by then, so a copy placed after spawning starts right.
        _pendingBurst = true;
    }

    /// <summary>Stops the effect and clears its particles.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _pendingBurst = false;
        _count = 0;
    }

    /// <summary>Advances the simulation; frame ticks call it with the frame delta, tests may call it directly.</summary>
    public void Simulate(float dt)
    {
        if (!IsPlaying) return;
        if (_pendingBurst)
        {
            _pendingBurst = false;
            Emit(BurstCount);
        }
        PlaybackTime += dt;
        var gravity = new Vector3(0, -Gravity, 0);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
        if (_count == 0)
        {
            IsPlaying = false;
            if (DestroyWhenFinished) Destroy(SceneObject);
        }
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeFactor - 1f) * p.NormalizedAge);

    /// <summary>Colour of a particle now, faded over the last 30% of its life.</summary>
    public Color ColorOf(in Particle p)
    {
        var c = p.StartColor;
        if (!FadeOut) return c;
        float t = p.NormalizedAge;
        float fade = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
        return c with { A = c.A * fade };
    }

    private void Emit(int count)
    {
        if (count <= 0) return;
        _random ??= new GameRandom(Seed != 0 ? Seed : Scene.NextEffectSeed() * 7919);
        if (_particles.Length < _count + count) Array.Resize(ref _particles, _count + count);
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        float spreadRad = Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f;
        for (int i = 0; i < count; i++)
        {
            // Uniform over the spherical cap of the cone.
            float cosMax = MathF.Cos(spreadRad);
            float cos = 1f - _random.Value * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = _random.Range(0f, 2f * MathF.PI);
            var local = ScreenSpace
                ? new Vector3(sin * (phi < MathF.PI ? 1f : -1f), cos, 0f)
                : new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
            var dir = Vector3.Transform(local, rotation);
            float speed = _random.Range(Math.Min(StartSpeedMin, StartSpeedMax), Math.Max(StartSpeedMin, StartSpeedMax));
            var color = Colors.Count > 0 ? Colors[_random.Range(0, Colors.Count)] : Color.White;
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = dir * speed,
                Rotation = new Vector3(_random.Range(0f, 360f), _random.Range(0f, 360f), _random.Range(0f, 360f)),
                AngularVelocity = new Vector3(_random.Range(-Spin, Spin), _random.Range(-Spin, Spin), _random.Range(-Spin, Spin)),
                Age = 0f,
                Lifetime = Lifetime * (1f - Math.Clamp(LifetimeJitter, 0f, 1f) * _random.Value),
                StartSize = Size,
                StartColor = color,
            };
        }
    }

    protected internal override void OnEnabled()
    {
        RenderWorld.Of(Scene).Add(this);
        if (PlayOnEnable) Restart();
    }

    protected internal override void OnDisabled()
    {
        RenderWorld.Of(Scene).Remove(this);
        Stop();
    }

    protected internal override void OnFrameTick() => Simulate(Time.DeltaTime);
}
