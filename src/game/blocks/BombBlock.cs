using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;

namespace Tarnwick.Pindle.Blocks;

/// <summary>
/// A block with a fuse. Disturbed (moved off its resting place, touched by the claw or grabbed) it arms,
/// pulses while the fuse burns, then blasts everything near it away and throws a carrying claw open.
/// Delivered before that, it scores and vanishes harmlessly.
/// </summary>
public sealed class BombBlock : Component, IBlockType
{
    internal const int DeliveredPoints = 5;
    internal const int BlastBufferSize = 500;
    internal const float BlastUpwardsModifier = 0.5f;
    // Below one second the bomb is still falling into place and must not arm by moving.
    private const float SettleTime = 1f;

    public float explosionRadius = 2f;
    public float explosionPower = 10f;
    public float explosionTime = 3f;
    public float explosionTimeInGrabber = 1f;
    public float moveThreshold = 0.25f;
    public SceneObject? explosionEffect;
    public Color triggeredColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    public Color idleColor = new(0f, 0f, 0f, 1f);
    public Material? triggeredMaterial;
    internal float _minPulseScale = 0.75f;
    internal float _maxPulseScale = 0.8f;

    internal float _timeLeft;
    internal bool _timerActive;
    private MeshRenderer? _renderer;
    private ClawController? _claw;
    private Collider[] _results = new Collider[BlastBufferSize];
    private RigidBody? _body;
    internal float _lifetime;
    internal Vector3 _settledPosition;
    private bool _isPulsingToBlack;
    private float _pulseColorTimer;
    private float _pulseColorSpeed = 1f;
    private bool _isPulsingLarge;
    private float _pulseScaleSpeed = 0.5f;
    private float _pulseScaleTimer;
    private LevelManager? _levelManager;

    protected override void OnFirstFrame()
    {
        _claw = ClawController.Instance;
        _levelManager = LevelManager.Instance;
        _renderer = GetComponent<MeshRenderer>();
        _body = GetComponent<RigidBody>();
    }

    protected override void OnFrameTick()
    {
        // Delivered earlier in this frame: it is gone at the end of the frame and must not go off first.
        if (SceneObject.IsDestroyPending) return;

        _lifetime += Time.DeltaTime;
        if (_lifetime > SettleTime && !_timerActive)
        {
            var position = Transform.Position;
            // The origin doubles as "not taken yet", so a bomb resting exactly there never arms by moving.
            if ((_settledPosition - Vector3.Zero).LengthSquared() < 1e-10f)
                _settledPosition = position;
            else if ((position - _settledPosition).LengthSquared() > moveThreshold * moveThreshold)
                TryStartTimer();
        }

        if (!_timerActive) return;
        PulseColor();
        PulseScale();
        _timeLeft -= Time.DeltaTime;
        if (_timeLeft < 0f) DoExplosion();
    }

    protected override void OnContactStarted(Contact contact)
    {
        if (contact.Other.Layer == GameLayers.Grabber) TryStartTimer();
    }

    public void Grab()
    {
        TryStartTimer();
        _timeLeft = MathF.Min(_timeLeft, explosionTimeInGrabber);
    }

    public void Drop()
    {
        if (SceneObject.IsDestroyPending) return;
        (_levelManager ?? LevelManager.Instance)?.AddPoints(DeliveredPoints);
        SpawnEffect(Transform.Position);
        Destroy(SceneObject);
    }

    public void TryStartTimer()
    {
        if (_timerActive) return;
        _timerActive = true;
        _timeLeft = explosionTime;
        // An own copy, so the pulse never tints other bombs that share the template's material.
        if (_renderer != null && triggeredMaterial != null)
            _renderer.Material = new Material(triggeredMaterial);
    }

    public void PulseColor()
    {
        _pulseColorTimer += Time.DeltaTime;
        var material = _renderer?.Material;
        float alpha = material?.Color.A ?? 1f;
        var (from, to) = _isPulsingToBlack ? (triggeredColor, idleColor) : (idleColor, triggeredColor);
        if (_pulseColorTimer >= _pulseColorSpeed)
        {
            if (material != null) material.Color = to;
            _pulseColorTimer = 0f;
            _isPulsingToBlack = !_isPulsingToBlack;
            return;
        }
        // The alpha only changes at the end of a half-cycle.
        float k = _pulseColorTimer / _pulseColorSpeed;
        if (material != null) material.Color = Color.Lerp(from, to, k).WithAlpha(alpha);
    }

    public void PulseScale()
    {
        _pulseScaleTimer += Time.DeltaTime;
        var (from, to) = _isPulsingLarge ? (_maxPulseScale, _minPulseScale) : (_minPulseScale, _maxPulseScale);
        float s;
        if (_pulseScaleTimer >= _pulseScaleSpeed)
        {
            s = to;
            _pulseScaleTimer = 0f;
            _isPulsingLarge = !_isPulsingLarge;
        }
        else
        {
            s = MathX.Lerp(from, to, _pulseScaleTimer / _pulseScaleSpeed);
        }
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public void DoExplosion()
    {
        var centre = Transform.Position;
        int n = PhysicsWorld.Of(Scene).OverlapSphere(centre, explosionRadius, _results);
        for (int i = 0; i < n; i++)
        {
            // A body with several colliders in range is pushed once per collider, the bomb's own included.
            _results[i].AttachedBody?.AddExplosionForce(explosionPower, centre, explosionRadius, BlastUpwardsModifier);
        }

        if (_claw.IsAlive() && _body != null && _claw!.clawObjectInsideSensor != null
            && _claw.clawObjectInsideSensor.bodies.Contains(_body))
            _claw.BlowOpen();

        Scene.GetService<IHaptics>()?.Play(HapticKind.MediumImpact);
        SpawnEffect(centre);
        Destroy(SceneObject);
    }

    private void SpawnEffect(Vector3 at)
    {
        if (explosionEffect == null) return;
        Instantiate(explosionEffect, at, Quaternion.Identity, SceneObject.Parent);
    }
}
