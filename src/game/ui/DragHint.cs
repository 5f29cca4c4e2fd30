using System.Numerics;
using Pindle.Platform.Input;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// The first level's hint: a hand that presses over the pile, drags and lets go, over and over, until the player
/// takes the first grab. It steps aside while the pointer is held and comes back when it is let go without a grab.
/// Once something has been delivered the lesson is learnt for good: that is kept in the preference store, so the
/// hint is never seen again, whatever is restarted. Once the player uses the keys or a pad the hand gives way to
/// a line naming them.
/// </summary>
public sealed class DragHint : Component
{
    public const string LearnedKey = "hint.dragLearned";
    public const int HintLevel = 1;
    /// <summary>One press, drag and release, with a rest before the next.</summary>
    public const float Cycle = 2.4f;
    /// <summary>Seconds without a press before the hint comes (back).</summary>
    public const float IdleBeforeShowing = 0.5f;

    /// <summary>Holds everything drawn; its alpha shows and hides the hint.</summary>
    public CanvasGroup? group;
    /// <summary>Holds the hand and the ring, which fade out and in between two gestures; the caption stays.</summary>
    public CanvasGroup? gesture;
    /// <summary>The hand, its pivot at the fingertip.</summary>
    public RectTransform? hand;
    /// <summary>The ring that pops where the finger presses and lets go.</summary>
    public Image? ring;
    /// <summary>Words under the gesture, left out while the start screen says it in its own.</summary>
    public SceneObject? caption;
    /// <summary>The caption's words, swapped for the keys' once the keys or a pad are used.</summary>
    public Text? captionText;
    // From the claw's corner up into the pile, in canvas units from the centre.
    public Vector2 pressAt = new(-100f, -70f);
    public Vector2 releaseAt = new(70f, 20f);

    private LevelManager? _levels;
    private UIManager? _ui;
    private bool _learned;
    private bool _grabTaken;
    private float _idle;
    private float _shown;
    private float _t;
    private string? _keysLine;

    /// <summary>The hint wants to be seen this frame (it fades in and out around it).</summary>
    public bool Showing { get; private set; }
    public bool Learned => _learned;

    protected override void OnCreated() => _learned = Scene.GetService<IPreferenceStore>()?.GetString(LearnedKey) == "1";

    protected override void OnFirstFrame()
    {
        _levels = LevelManager.Instance;
        _ui = Scene.FindObjectOfType<UIManager>();
        if (_levels == null) return;
        _levels.LevelStarted += OnLevelStarted;
        _levels.CollectibleCollected += OnCollectibleCollected;
    }

    protected override void OnDestroyed()
    {
        if (_levels == null) return;
        _levels.LevelStarted -= OnLevelStarted;
        _levels.CollectibleCollected -= OnCollectibleCollected;
    }

    private void OnLevelStarted()
    {
        _grabTaken = false;
        _idle = 0f;
        _t = 0f;
    }

    private void OnCollectibleCollected(Collectible item) => Learn();

    private void Learn()
    {
        if (_learned) return;
        _learned = true;
        Scene.GetService<IPreferenceStore>()?.SetString(LearnedKey, "1");
    }

    protected override void OnFrameTick()
    {
        var levels = _levels.IsAlive() ? _levels : _levels = LevelManager.Instance;
        var claw = ClawController.Instance;
        float dt = Time.DeltaTime;

        if (levels != null && (levels.levelPoints > 0 || levels.gemsThisLevel > 0)) Learn();
        if (claw != null && claw.state is not (ClawState.Start or ClawState.BeforeLower)) _grabTaken = true;
        bool steering = PlayKeys.Steer(Input) != Vector2.Zero;
        _idle = Input.PointerHeld || steering ? 0f : _idle + dt;
        if (PlayKeys.Used(Input))
            _keysLine = Input.PadWentDown != PadButton.None || Input.PadStick != Vector2.Zero ? PlayKeys.PadHint : PlayKeys.KeyboardHint;

        Showing = !_learned && !_grabTaken && _idle >= IdleBeforeShowing
                  && levels?.currentLevel != null && levels.currentLevelNumber == HintLevel
                  && _ui != null && !_ui.isPaused && !_ui.IsFading;

        // Quick to step aside for the player's own finger, gentler to come back.
        _shown = Showing ? MathF.Min(1f, _shown + dt / 0.3f) : MathF.Max(0f, _shown - dt / 0.12f);
        if (_shown <= 0f) _t = 0f;
        else _t = (_t + dt) % Cycle;
        Animate();
    }

    private void Animate()
    {
        // Hidden, the hand is left out of layout and drawing altogether, not just drawn clear.
        bool visible = _shown > 0f;
        if (group != null)
        {
            group.Alpha = _shown;
            if (group.SceneObject.ActiveSelf != visible) group.SceneObject.SetActive(visible);
        }
        if (!visible) return;
        var pose = Pose(_t, pressAt, releaseAt);
        // The hand shows a drag; a player on the keys is told the keys instead.
        if (gesture != null) gesture.Alpha = _keysLine == null ? pose.Alpha : 0f;
        if (_keysLine != null && captionText != null) captionText.text = _keysLine;
        if (hand != null)
        {
            hand.AnchoredPosition = pose.Finger;
            hand.Transform.LocalScale = new Vector3(pose.HandScale, pose.HandScale, 1f);
        }
        if (ring != null)
        {
            ring.RectTransform.AnchoredPosition = pose.RingAt;
            ring.Transform.LocalScale = new Vector3(pose.RingScale, pose.RingScale, 1f);
            ring.Color = ring.Color.WithAlpha(pose.RingAlpha);
        }
        if (caption != null) caption.SetActive(_ui == null || !_ui.IsStartScreenUp);
    }

    /// <summary>Where the finger is and how the hand and ring look at a time within the cycle.</summary>
    public readonly record struct HintPose(Vector2 Finger, float HandScale, float Alpha, Vector2 RingAt, float RingScale, float RingAlpha);

    public static HintPose Pose(float t, Vector2 from, Vector2 to)
    {
        const float press = 0.35f, moveStart = 0.5f, moveEnd = 1.45f, release = 1.65f, fadeStart = 1.8f, fadeEnd = 2.1f;
        float alpha = t < 0.2f ? t / 0.2f : t < fadeStart ? 1f : t < fadeEnd ? 1f - (t - fadeStart) / (fadeEnd - fadeStart) : 0f;

        float move = Smooth((t - moveStart) / (moveEnd - moveStart));
        var finger = Vector2.Lerp(from, to, move);

        // Raised, pressed down for the drag, raised again to let go.
        float scale = t < press ? 1.15f
            : t < moveStart ? MathX.Lerp(1.15f, 0.92f, (t - press) / (moveStart - press))
            : t < moveEnd ? 0.92f
            : MathX.Lerp(0.92f, 1.15f, (t - moveEnd) / (release - moveEnd));

        // The ring opens where the finger goes down, and again where it lets go.
        float ringStart = t < moveEnd ? press : moveEnd;
        float u = Math.Clamp((t - ringStart) / 0.45f, 0f, 1f);
        bool ringOn = t >= press && u < 1f;
        return new HintPose(finger, scale, alpha, t < moveEnd ? from : to, MathX.Lerp(0.4f, 1.4f, u), ringOn ? 0.8f * (1f - u) : 0f);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
