using System.Collections;
using System.Numerics;
using Pindle.Platform.Input;
using Pindle.Platform.Random;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;

namespace Tarnwick.Pindle;

/// <summary>
/// Attract mode: plays the game through the pointer as a person would. It picks something on the pile,
/// presses, drags the claw over it, lets go and waits for the cycle; on the result screens it presses the
/// next or retry button (or, with no screens, moves on itself). A level it keeps losing, or cannot finish in
/// time, it leaves with the skip key, so a long show keeps going through new levels. It never calls into the claw.
/// </summary>
public sealed class AutoPlayer : Component
{
    private const int DragFrames = 24;
    private const int HoldFrames = 18;
    private const float CycleTimeout = 20f;
    private const float ResultPause = 1.5f;
    private const float ButtonTimeout = 2f;
    private const float AvoidRadius = 0.7f;

    public AutoPlayInput? input;
    public int seed = 7;
    /// <summary>Losses in a row on one level after which the show moves on to the next level.</summary>
    public int triesPerLevel = 3;
    /// <summary>Game seconds one attempt may take before the show gives the level up and moves on.</summary>
    public float attemptTimeLimit = 300f;

    private GameRandom _random = new();
    // Reused by every grab's choice of target; the pile can hold thousands of blocks.
    [NotCopied] private readonly List<IBlockType> _blocks = new();
    [NotCopied] private readonly HashSet<IBlockType> _seen = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private readonly List<Vector3> _hazards = new();
    [NotCopied] private readonly List<Vector3> _items = new();
    [NotCopied] private readonly List<Vector3> _plain = new();
    [NotCopied] private readonly List<Vector3> _pool = new();
    private int _totalAtStart = -1;
    private int _lossesInARow;
    private float _attemptTime;
    private LevelManager? _watched;

    public int LevelsWon { get; private set; }
    public int LevelsLost { get; private set; }
    /// <summary>Attempts that ran out of time, after which the show moved on.</summary>
    public int LevelsGivenUp { get; private set; }
    public int LevelsPlayed => LevelsWon + LevelsLost + LevelsGivenUp;
    public int Grabs { get; private set; }

    /// <summary>Raised each time an attempt ends: won, lost or given up.</summary>
    public event Action? LevelPlayed;

    /// <summary>Points scored since attract mode started (lost levels' included).</summary>
    public int Points => _totalAtStart < 0 ? 0 : Math.Max(0, (SaveManager.Instance?.totalScore ?? 0) - _totalAtStart);

    public string Summary => $"levels won: {LevelsWon}, points: {Points}";

    protected override void OnFirstFrame()
    {
        input ??= Scene.GetService<AutoPlayInput>();
        _random = new GameRandom(seed);
        if (input == null)
        {
            Log.Error("attract mode needs its input source installed; it does nothing");
            return;
        }
        StartRoutine(Play());
    }

    protected override void OnFrameTick() => _attemptTime += Time.DeltaTime;

    protected override void OnDestroyed()
    {
        if (_watched != null) _watched.LevelStarted -= OnLevelStarted;
        _watched = null;
    }

    private void OnLevelStarted() => _attemptTime = 0f;

    private IEnumerator Play()
    {
        while (true)
        {
            // Every pass ends on a frame wait, so a step that finds nothing to do cannot spin within one frame.
            var action = NextAction();
            if (action != null) yield return action;
            yield return null;
        }
    }

    /// <summary>What to do now; null on the many frames with nothing to start (no routine is made for those).</summary>
    private IEnumerator? NextAction()
    {
        var levels = LevelManager.Instance;
        var ui = levels?.UI;
        var claw = ClawController.Instance;
        if (levels?.currentLevel == null || claw == null || input!.Pending > 0) return null;
        if (_totalAtStart < 0) _totalAtStart = SaveManager.Instance?.totalScore ?? 0;
        if (_watched != levels)
        {
            if (_watched != null) _watched.LevelStarted -= OnLevelStarted;
            _watched = levels;
            levels.LevelStarted += OnLevelStarted;
            _attemptTime = 0f;
        }

        var ad = (Scene.GetService<IAdService>() as StandInAdService)?.Playback;
        if (ad != null) return ad.CanSkip ? PressSkip() : null;
        if (levels.IsWaitingForContinue) return FinishLevel(levels, ui);
        if (ui != null && (ui.IsFading || ui.isPaused)) return ResumeIfPaused(ui);
        if (_attemptTime > attemptTimeLimit) return GiveUp(levels);
        if (claw.state is ClawState.Start or ClawState.BeforeLower) return Grab(levels, claw);
        return null;
    }

    // ---- one grab ----

    private IEnumerator Grab(LevelManager levels, ClawController claw)
    {
        if (!PickTarget(levels, claw, out var target))
        {
            yield return null;
            yield break;
        }
        Grabs++;

        // The claw follows the drag's movement, not where the pointer is: work out the pixels that carry it
        // from where it is aiming now to the target.
        var from = claw.DragTarget;
        float sensitivity = claw.dragSensitivity != 0f ? claw.dragSensitivity : 1f;
        var pixels = (target - from) * ClawController.DragTravel(Input.ScreenWidth, Input.ScreenHeight) / sensitivity;

        var start = PressPoint(claw);
        input!.PressAt(start);
        for (int i = 1; i <= DragFrames; i++)
        {
            float t = i / (float)DragFrames;
            float eased = t * t * (3f - 2f * t);
            input.MoveTo(start + pixels * eased);
        }
        input.Wait(HoldFrames);
        input.Release();
        while (input.Pending > 0) yield return null;

        // Let go above the tray, the claw stays up; give it a few frames to start lowering.
        for (int i = 0; i < 5 && claw.state is ClawState.Start or ClawState.BeforeLower; i++) yield return null;
        float waited = 0f;
        while (claw.IsAlive() && claw.state is not (ClawState.Start or ClawState.BeforeLower) && waited < CycleTimeout)
        {
            if (levels.IsWaitingForContinue) yield break;
            waited += Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>
    /// Items first (the level is not won while one remains), else the higher of a few random blocks, never
    /// near a bad block or a bomb. The target is in the claw's drag plane (x, z).
    /// </summary>
    private bool PickTarget(LevelManager levels, ClawController claw, out Vector2 target)
    {
        target = default;
        var root = levels.levelContainer;
        var blocks = _blocks;
        if (root != null) root.GetComponentsInChildren(blocks);
        else blocks.Clear();
        _seen.Clear();
        foreach (var b in blocks) _seen.Add(b);
        if (levels.currentLevel != null)
            foreach (var obj in levels.currentLevel.blocks)
                if (obj.IsAlive() && obj.GetComponent<IBlockType>() is { } b && _seen.Add(b)) blocks.Add(b);

        var hazards = _hazards;
        var items = _items;
        var plain = _plain;
        hazards.Clear();
        items.Clear();
        plain.Clear();
        foreach (var block in blocks)
        {
            if (block is not Component c || !c.IsAlive()) continue;
            var p = c.Transform.Position;
            if (block is BadBlock or BombBlock) hazards.Add(p);
            else if (block is Collectible) items.Add(p);
            else plain.Add(p);
        }

        bool Reachable(Vector3 p)
        {
            var lo = claw.DragCenter - claw.DragBounds;
            var hi = claw.DragCenter + claw.DragBounds;
            if (p.Y < -1f || p.X < lo.X || p.X > hi.X || p.Z < lo.Y || p.Z > hi.Y) return false;
            foreach (var h in hazards)
                if (new Vector2(p.X - h.X, p.Z - h.Z).LengthSquared() < AvoidRadius * AvoidRadius) return false;
            return true;
        }

        var pool = _pool;
        pool.Clear();
        foreach (var p in items) if (Reachable(p)) pool.Add(p);
        if (pool.Count == 0) foreach (var p in plain) if (Reachable(p)) pool.Add(p);
        if (pool.Count == 0) pool = plain.Count > 0 ? plain : items;
        if (pool.Count == 0) return false;

        var best = pool[_random.Range(0, pool.Count)];
        for (int i = 0; i < 3; i++)
        {
            var other = pool[_random.Range(0, pool.Count)];
            if (other.Y > best.Y) best = other;
        }
        target = new Vector2(best.X, best.Z);
        return true;
    }

    /// <summary>Where to put the finger down: over the claw if that is clear of buttons, else the first clear spot.</summary>
    private Vector2 PressPoint(ClawController claw)
    {
        var w = Input.ScreenWidth;
        var h = Input.ScreenHeight;
        var candidates = new List<Vector2>();
        var camera = Camera.Main;
        if (camera != null && claw.clawAnchor != null)
        {
            var s = camera.WorldToScreenPoint(claw.clawAnchor.Position);
            if (s.Z > 0f) candidates.Add(new Vector2(Math.Clamp(s.X, 0.2f * w, 0.8f * w), Math.Clamp(s.Y, 0.25f * h, 0.75f * h)));
        }
        candidates.Add(new Vector2(0.5f * w, 0.45f * h));
        candidates.Add(new Vector2(0.3f * w, 0.4f * h));
        candidates.Add(new Vector2(0.7f * w, 0.55f * h));
        var uiSystem = Scene.GetSystem<UiSystem>();
        foreach (var c in candidates)
            if (uiSystem == null || uiSystem.HitTest(c)?.GetComponentInParent<Button>() == null) return c;
        return candidates[^1];
    }

    // ---- screens ----

    private IEnumerator FinishLevel(LevelManager levels, UIManager? ui)
    {
        var level = levels.currentLevel;
        bool won = ui != null && ui.caption.Length > 0
            ? ui.caption == UIManager.LevelCompleteCaption
            : level != null && levels.levelPoints >= level.neededPoints && levels.collectiblesRemaining.Count == 0;
        if (won) LevelsWon++;
        else LevelsLost++;
        _lossesInARow = won ? 0 : _lossesInARow + 1;
        LevelPlayed?.Invoke();

        // A moment on the result screen, as a person would take.
        for (float t = 0f; t < ResultPause; t += Time.DeltaTime) yield return null;

        var screen = won ? ui?.levelCompleteContainer : ui?.levelFailedUi?.SceneObject;
        var button = FindButton(screen, won ? "Next Level Button" : "Restart Button");
        if (button != null)
        {
            yield return PressButton(button, () => !levels.IsWaitingForContinue || (ui != null && ui.IsFading));
            if (levels.IsWaitingForContinue && !(ui?.IsFading ?? false)) button.Click();
            // Wait out the wipe, so the next level is up before the next grab.
            for (float t = 0f; t < 3f && levels.IsWaitingForContinue; t += Time.DeltaTime) yield return null;
        }
        if (levels.IsWaitingForContinue)
        {
            // No screens in this scene: move on as the buttons would.
            if (won) levels.AdvanceLevel();
            else levels.RestartLevel();
            if (ui != null) ui.isPaused = false;
            yield return null;
        }
        if (_lossesInARow >= triesPerLevel)
        {
            Log.Info($"attract mode: level {levels.currentLevelNumber} lost {_lossesInARow} times in a row; moving on");
            yield return MoveOn(levels);
        }
    }

    private IEnumerator GiveUp(LevelManager levels)
    {
        LevelsGivenUp++;
        Log.Info($"attract mode: level {levels.currentLevelNumber} not finished in {attemptTimeLimit:0} s; moving on");
        LevelPlayed?.Invoke();
        yield return MoveOn(levels);
    }

    /// <summary>Goes to the next level with the skip key, as a person at the keyboard can.</summary>
    private IEnumerator MoveOn(LevelManager levels)
    {
        _lossesInARow = 0;
        int from = levels.currentLevelNumber;
        input!.PressKey(Key.N);
        while (input.Pending > 0) yield return null;
        yield return null;
        // The key did not reach the game (its input is not ours): move on as the key would.
        if (levels.currentLevelNumber == from) levels.AdvanceLevel();
        _attemptTime = 0f;
    }

    private IEnumerator ResumeIfPaused(UIManager ui)
    {
        if (!ui.IsFading && ui.pauseUi != null && ui.pauseUi.ActiveSelf)
        {
            var resume = FindButton(ui.pauseUi, "Resume Button");
            if (resume != null)
            {
                yield return PressButton(resume, () => !ui.isPaused);
                if (ui.isPaused) resume.Click();
                yield break;
            }
        }
        if (!ui.IsFading && ui.IsCollectionOpen) ui.HideCollectionsUI();
        // The skip key leaves the screens as they are: a result shown as it was pressed stays up, pausing a
        // level that waits for nothing. Its own button closes it, as a person would.
        var stale = ui.IsFading ? null
            : FindButton(ui.levelCompleteContainer, "Next Level Button") ?? FindButton(ui.levelFailedUi?.SceneObject, "Restart Button");
        if (stale != null)
        {
            yield return PressButton(stale, () => !ui.isPaused || ui.IsFading);
            if (ui.isPaused && !ui.IsFading) stale.Click();
            yield break;
        }
        yield return null;
    }

    private IEnumerator PressSkip()
    {
        var overlay = Scene.FindObjectOfType<Tarnwick.Pindle.UI.PlaceholderVideoOverlay>();
        var skip = overlay?.SkipButton;
        if (skip != null && skip.IsInteractable())
            yield return PressButton(skip, () => (Scene.GetService<IAdService>() as StandInAdService)?.Playback == null);
        (Scene.GetService<IAdService>() as StandInAdService)?.Skip();
        yield return null;
    }

    /// <summary>Taps the button's centre and waits for the effect; the caller falls back to a direct click.</summary>
    private IEnumerator PressButton(Button button, Func<bool> done)
    {
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) yield break;
        var corners = rect.GetWorldCorners();
        var centre = Vector2.Zero;
        foreach (var c in corners) centre += new Vector2(c.X, c.Y) / corners.Length;
        input!.PressAt(centre);
        input.Wait(2);
        input.Release();
        for (float t = 0f; t < ButtonTimeout && !done(); t += Time.DeltaTime) yield return null;
    }

    private static Button? FindButton(SceneObject? screen, string name)
    {
        if (screen == null || !screen.ActiveInHierarchy) return null;
        return screen.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == name && b.IsInteractable());
    }
}
