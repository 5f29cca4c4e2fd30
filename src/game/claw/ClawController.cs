using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle;

/// <summary>
/// Turns the player's drag into claw motion and runs the grab cycle. Input is read in frame ticks;
/// the anchor is moved only in physics steps, so the tips push and hold like real bodies.
/// </summary>
public sealed class ClawController : Component
{
    public static ClawController? Instance => SceneSingleton<ClawController>.Instance;

    private const float DragSmoothTime = 0.08f;
    private const float HoleSmoothTime = 0.4f;
    private const float RayDrop = 2f;
    private const float RayLength = 100f;

    public TriggerTracker? clawObjectBelowSensor;
    public TriggerTracker? clawObjectInsideSensor;
    public ClawHead? clawHead;
    public RigidBody? clawAnchor;
    public ClawState state;
    public float topY;
    public float bottomY;
    public float verticalMaxSpeed;
    public float dragSensitivity;

    /// <summary>
    /// The pointer's travel, in viewport pixels across and up, that moves the aim by <see cref="dragSensitivity"/>:
    /// the screen's width and half its height, the width no more than a portrait screen's of that height, so a
    /// landscape window drags at the same pace as a tall one.
    /// </summary>
    public static Vector2 DragTravel(float screenWidth, float screenHeight) =>
        new(MathF.Min(screenWidth, screenHeight * 9f / 16f), screenHeight * 0.5f);
    private Vector2 dragBounds;
    private Vector2 dragCenter;
    private float riseLowerDampener = 0.3f;
    public Vector2 clawStartPosition;
    private float _stateTime;
    private float _targetY;
    private float _velocityY;
    private Vector3 _lastMousePosition;
    private Vector2 _currentDragTarget;
    private Vector2 _currentDragPos;
    private Vector2 _currentDragVelocity;
    private UIManager? _ui;
    private Transform? _holeMarker;
    private float grabberOverHoleOffset = -3f;
    private bool _pressOnInterface;
    /// <summary>Drag-plane units per second the keys and the pad move the claw at, full deflection.</summary>
    public float steerSpeed = 2.5f;
    // Whether a drop key meant the claw at the last tick: a key that closed a popup or started the game does not
    // also drop it, whichever of the two components saw it first.
    [NotCopied] private bool _keysWereForClaw;

    // Scene assembly sets the private, scene-configured values through these; play never does.
    public Vector2 DragBounds { get => dragBounds; set => dragBounds = value; }
    public Vector2 DragCenter { get => dragCenter; set => dragCenter = value; }
    public UIManager? UI { get => _ui; set => _ui = value; }
    public Transform? HoleMarker { get => _holeMarker; set => _holeMarker = value; }
    /// <summary>
    /// Held between -4 and 0 so that topY plus the offset never lies above topY: with topY 10 and
    /// -3, the claw hangs at 7.
    /// </summary>
    public float GrabberOverHoleOffset { get => grabberOverHoleOffset; set => grabberOverHoleOffset = Math.Clamp(value, -4f, 0f); }
    public float RiseLowerDampener { get => riseLowerDampener; set => riseLowerDampener = value; }

    internal float StateTime => _stateTime;
    internal float TargetY => _targetY;
    internal Vector2 DragTarget => _currentDragTarget;
    internal Vector2 DragPosition => _currentDragPos;

    private float AnchorY => clawAnchor!.Position.Y;

    protected override void OnFirstFrame() => ResetClaw();

    protected override void OnFrameTick()
    {
        // A press that lands on a button belongs to the interface: it must neither drag nor drop the claw,
        // and neither may its release, which the interface may already have let go of. Tracked while paused
        // too: the click on Resume unpauses before this tick sees its release.
        if (Input.PointerWentDown) _pressOnInterface = Input.PressBelongsToInterface;
        else if (Input.PressBelongsToInterface && Input.PointerHeld) _pressOnInterface = true;
        bool pressOnInterface = _pressOnInterface;
        if (!Input.PointerHeld) _pressOnInterface = false;

        bool keysForClaw = _ui == null || _ui.KeysPlayTheClaw;
        bool dropKey = keysForClaw && _keysWereForClaw && PlayKeys.Drop(Input);
        _keysWereForClaw = keysForClaw;

        if (_ui != null && _ui.isPaused) return;

        var pointer = new Vector3(Input.PointerPosition, 0f);
        var delta = pointer - _lastMousePosition;
        _lastMousePosition = pointer;

        if (pressOnInterface) return;

        if (state != ClawState.Start && state != ClawState.BeforeLower) return;

        if (Input.PointerWentDown) delta = Vector3.Zero;

        if (Input.PointerHeld)
        {
            _currentDragTarget += new Vector2(delta.X, delta.Y) / DragTravel(Input.ScreenWidth, Input.ScreenHeight) * dragSensitivity;
            if (state == ClawState.Start) state = ClawState.BeforeLower;
        }
        else if (Input.PointerWentUp && !IsAboveTray())
        {
            state = ClawState.Lowering;
        }

        // Keys and the pad steer at a steady speed through the same target, clamp and states as a drag.
        var steer = PlayKeys.Steer(Input);
        if (steer != Vector2.Zero && state is (ClawState.Start or ClawState.BeforeLower))
        {
            _currentDragTarget += steer * (steerSpeed * Time.DeltaTime);
            if (state == ClawState.Start) state = ClawState.BeforeLower;
        }
        if (dropKey && !Input.PointerHeld && state is (ClawState.Start or ClawState.BeforeLower) && !IsAboveTray())
            state = ClawState.Lowering;

        _currentDragTarget.X = Math.Clamp(_currentDragTarget.X, dragCenter.X - dragBounds.X, dragCenter.X + dragBounds.X);
        _currentDragTarget.Y = Math.Clamp(_currentDragTarget.Y, dragCenter.Y - dragBounds.Y, dragCenter.Y + dragBounds.Y);
    }

    protected override void OnFixedStep()
    {
        if (clawAnchor == null) return;
        float dt = Time.FixedDeltaTime;
        var previous = state;
        _stateTime += dt;

        float h = DragSmoothTime;
        switch (state)
        {
            case ClawState.Start:
                Command(ClawHeadState.Closed);
                _targetY = topY + grabberOverHoleOffset;
                break;
            case ClawState.BeforeLower:
                Command(ClawHeadState.Closed);
                // Over the game floor the claw rides at topY; anywhere else it hangs lower by the
                // offset.
                _targetY = IsAboveHole() ? topY : topY + grabberOverHoleOffset;
                break;
            case ClawState.Lowering:
                Command(ClawHeadState.Open);
                _targetY = bottomY;
                float y = AnchorY;
                if (y < bottomY + 1f || (clawObjectBelowSensor != null && clawObjectBelowSensor.bodies.Count > 0))
                {
                    // Stop at once rather than squash the pile: aim just below where the claw is now.
                    _targetY = MathF.Max(y - 0.5f, bottomY);
                    state = ClawState.Closing;
                }
                break;
            // Sets no height of its own: the one chosen as Lowering ended holds while the tips get
            // half a second to shut.
            case ClawState.Closing:
                Command(ClawHeadState.Closed);
                if (_stateTime > 0.5f)
                {
                    HandleClosed();
                    state = ClawState.Raising;
                }
                break;
            case ClawState.Raising:
                Command(ClawHeadState.Closed);
                _targetY = topY;
                float ry = AnchorY;
                bool loaded = clawObjectInsideSensor != null && clawObjectInsideSensor.bodies.Count > 0;
                // An empty claw must come within 0.5 of the top; a loaded one already over the
                // tray may stop 2 short. With topY 10 that is 9.5 against 8.
                if (ry >= topY - 0.5f || (loaded && ry >= topY - 2f && IsAboveTray()))
                    state = ClawState.OpeningAboveTray;
                break;
            // Timeline in seconds: glide to the hole at full height until 0.4, then sink by the
            // offset, open after 1.0, and return control after 1.5. Without a hole marker the claw
            // opens over its last target.
            case ClawState.OpeningAboveTray:
                if (_stateTime > 1.0f) Command(ClawHeadState.Open);
                else Command(ClawHeadState.Closed);
                if (_holeMarker != null)
                {
                    var hole = _holeMarker.Position;
                    _currentDragTarget = new Vector2(hole.X, hole.Z);
                }
                _targetY = _stateTime <= 0.4f ? topY : topY + grabberOverHoleOffset;
                h = HoleSmoothTime;
                if (_stateTime > 1.5f) state = ClawState.BeforeLower;
                break;
            case ClawState.BlownOpen:
                Command(ClawHeadState.Open);
                // Drops the old sideways target so the claw stays where it was hit; the target
                // height of the interrupted state still applies.
                _currentDragTarget = _currentDragPos;
                if (_stateTime > 1.0f) state = ClawState.BeforeLower;
                break;
            case ClawState.MovingToTray:
            case ClawState.LoweringAboveTray:
                // No transition enters these; a claw put in one by hand holds still until blown open or reset.
                break;
            default:
                throw new InvalidOperationException($"claw state {(int)state} is not a claw state");
        }

        // Only a change made within this step restarts the clock. The frame tick's switches to
        // BeforeLower and Lowering leave it running, and neither state's case reads it.
        if (state != previous) _stateTime = 0f;

        // Sideways motion continues from its own stored position, while height starts each step
        // from where the anchor's body really is.
        _currentDragPos = MathX.SmoothDamp(_currentDragPos, _currentDragTarget, ref _currentDragVelocity, h, dt);
        float newY = MathX.SmoothDamp(AnchorY, _targetY, ref _velocityY, riseLowerDampener, verticalMaxSpeed, dt);
        clawAnchor.MovePosition(new Vector3(_currentDragPos.X, newY, _currentDragPos.Y));
    }

    /// <summary>Calls Grab on every block between the tips. Nothing is attached: the closed tips hold them.</summary>
    public void HandleClosed()
    {
        if (clawObjectInsideSensor == null) return;
        foreach (var body in clawObjectInsideSensor.bodies)
        {
            if (!body.IsAlive()) continue;
            body.SceneObject.GetComponent<IBlockType>()?.Grab();
        }
    }

    /// <summary>
    /// Sets the smoothed position as well as the target, so the next physics step sends the anchor
    /// straight to the start point sideways; its height still eases from where it is.
    /// </summary>
    public void ResetClaw()
    {
        _currentDragTarget = _currentDragPos = clawStartPosition;
        _currentDragVelocity = Vector2.Zero;
        state = ClawState.Start;
        _stateTime = 0f;
    }

    /// <summary>
    /// Needs a tray with trayPos set. The start point mirrors the tray through its parent's origin:
    /// a tray at local X 3, Z -2 starts the claw at -3, 2. It must be stored before ResetClaw
    /// copies it.
    /// </summary>
    public void SetNewTrayPos(TraySettings tray)
    {
        var local = tray.trayPos!.LocalPosition;
        clawStartPosition = new Vector2(-local.X, -local.Z);
        _holeMarker = tray.trayPos;
        dragBounds = tray.dragBounds;
        dragCenter = tray.dragCenter;
        ResetClaw();
    }

    /// <summary>
    /// Ignored unless the claw is closing or later in its cycle. The clock is zeroed here because
    /// the physics step misses changes made outside it: blown open 1.2 seconds into
    /// OpeningAboveTray, the claw would otherwise leave BlownOpen at once.
    /// </summary>
    public void BlowOpen()
    {
        if (state is ClawState.Closing or ClawState.Raising or ClawState.MovingToTray or ClawState.OpeningAboveTray)
        {
            state = ClawState.BlownOpen;
            _stateTime = 0f;
        }
    }

    public bool IsAboveHole() =>
        CastDown(Layers.MaskOf(GameLayers.GameFloor), out var hit) && hit.SceneObject.Layer == GameLayers.GameFloor;

    /// <summary>
    /// Both layers are in the mask so that floor lying above the tray hides it; blocks are not, so
    /// a pile in between does not matter.
    /// </summary>
    public bool IsAboveTray() =>
        CastDown(Layers.MaskOf(GameLayers.TrayPlane) | Layers.MaskOf(GameLayers.GameFloor), out var hit) && hit.SceneObject.Layer == GameLayers.TrayPlane;

    /// <summary>
    /// Tests height alone, wherever the claw is: with topY 10 and offset -3, true at 7 or below.
    /// </summary>
    public bool IsLoweredAboveTray() => clawAnchor != null && AnchorY <= topY + grabberOverHoleOffset;

    private bool CastDown(int mask, out RaycastHit hit)
    {
        hit = default;
        if (clawAnchor == null) return false;
        var origin = clawAnchor.Position - new Vector3(0f, RayDrop, 0f);
        return PhysicsWorld.Of(Scene).Raycast(origin, -Vector3.UnitY, RayLength, out hit, mask);
    }

    private void Command(ClawHeadState headState)
    {
        if (clawHead != null) clawHead.state = headState;
    }
}
