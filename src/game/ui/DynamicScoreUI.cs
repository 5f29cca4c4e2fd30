/*
 * Turns the rise in the level's points since the last handled score into feedback beside the
 * counter. A frame takes that rise once, as n, then passes it first to the score step, which
 * launches a float and eases the scale, and then to the combo step, which decides on praise. The
 * start of a level zeroes the reference score and ends leftover floats, through an event
 * subscribed in the first frame and dropped on destruction. Without a level manager the tick does
 * nothing.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// Sits on the score counter: launches one float per scoring frame, bounces the counter, and praises combos of
/// points scored in quick succession.
/// </summary>
public class DynamicScoreUI : Component
{
    public const string GREAT = "Great!";
    public const string AMAZING = "Amazing!";
    public const string INCREDIBLE = "Incredible!";

    public SceneObject? floatPrefab;
    public SceneObject? comboFloatPrefab;
    public float bounceAmount = 0.35f;
    public float returnSpeed = 0.12f;
    public float comboDuration = 1f;
    public int comboGreat = 5;
    public int comboAmazing = 10;
    public int comboIncredible = 15;
    private LevelManager? _levels;
    private SettingsUIManager? _settings;
    private int _lastScore;
    /// <summary>
    /// Starts at 0, so the counter grows in from nothing during its first frames instead of
    /// appearing at full size.
    /// </summary>
    private float _currentScale;
    private float _scaleVelocity;
    private float _comboTimer;
    private float _lastComboDisplayTime;
    private int _totalCombo;
    private int _lastComboShown;

    /// <summary>Raised with the word each time a combo is praised.</summary>
    public event Action<string>? ComboPraised;

    internal int TotalCombo => _totalCombo;
    internal int LastComboShown => _lastComboShown;

    protected override void OnFirstFrame()
    {
        _levels = LevelManager.Instance;
        _settings = Scene.FindObjectOfType<SettingsUIManager>();
        if (_levels != null) _levels.LevelStarted += PrepareForNewLevel;
    }

    protected override void OnDestroyed()
    {
        if (_levels != null) _levels.LevelStarted -= PrepareForNewLevel;
    }

    public void PrepareForNewLevel()
    {
        _lastScore = 0;
        // The level manager has already reset the shown score to the saved one, which holds these points.
        var parent = SceneObject.Parent;
        if (parent == null) return;
        // Loops over a copied array, so a float that leaves the parent while ending cannot disturb
        // the walk.
        foreach (var child in parent.Children.ToArray())
            child.GetComponent<PlusOneFloat>()?.EndImmediately();
    }

    protected override void OnFrameTick()
    {
        if (_levels == null) return;
        // Must be read before ScoreStep, which moves _lastScore up to the current points; computed
        // later, the combo step would see 0.
        int n = _levels.levelPoints - _lastScore;
        ScoreStep(n);
        ComboStep(n);
    }

    private void ScoreStep(int n)
    {
        if (n > 0)
        {
            LaunchScoreFloat(n);
            _lastScore = _levels!.levelPoints;
            // Adds to the present scale, so quick scores stack: from rest it jumps to 1.35, and a
            // second hit before it settles goes higher.
            _currentScale += bounceAmount;
        }
        _currentScale = MathX.SmoothDamp(_currentScale, 1f, ref _scaleVelocity, returnSpeed, float.PositiveInfinity, Time.DeltaTime);
        // Come to rest exactly: eased with uneven frame times it would hover a hair off 1 and the score never
        // stands still on screen.
        if (MathF.Abs(_currentScale - 1f) < 1e-4f && MathF.Abs(_scaleVelocity) < 1e-3f)
        {
            _currentScale = 1f;
            _scaleVelocity = 0f;
        }
        Transform.LocalScale = Vector3.One * _currentScale;
    }

    private void ComboStep(int n)
    {
        float now = Time.TimeSinceLevelLoad;
        // A scoring frame refills the timer, so a combo lasts while gaps between scores stay
        // within comboDuration.
        if (n >= 1) _comboTimer = comboDuration;
        else _comboTimer -= Time.DeltaTime;

        if (_comboTimer < 0f)
        {
            _comboTimer = 0f;
            _totalCombo = 0;
            _lastComboShown = 0;
            return;
        }
        if (n == 0) return;

        _totalCombo += n;
        // Praises stay more than 2.1 s apart, but points keep adding up meanwhile. The tests below
        // run from the top tier down, so a total that reaches 12 during the wait earns "Amazing!"
        // and skips "Great!".
        if (!(_lastComboDisplayTime < now - 2.1f)) return;
        if (_totalCombo >= comboIncredible && _lastComboShown < comboIncredible)
        {
            LaunchComboText(INCREDIBLE);
            // The top praise starts the count over while the combo lives on.
            _totalCombo = 0;
            _lastComboShown = 0;
        }
        else if (_totalCombo >= comboAmazing && _lastComboShown < comboAmazing)
        {
            LaunchComboText(AMAZING);
            _lastComboShown = comboAmazing;
        }
        else if (_totalCombo >= comboGreat && _lastComboShown < comboGreat)
        {
            LaunchComboText(GREAT);
            _lastComboShown = comboGreat;
        }
    }

    private void LaunchScoreFloat(int n)
    {
        if (floatPrefab == null || SceneObject.Parent == null) return;
        // A sibling of the counter, not a child, so the bounce does not scale it and
        // PrepareForNewLevel finds it under the parent.
        var copy = Instantiate(floatPrefab, SceneObject.Parent, false);
        copy.SetActive(true);
        var f = copy.GetComponent<PlusOneFloat>();
        if (f == null) return;
        f.levels = _levels;
        f.points = n;
        f.settings = _settings;
    }

    private void LaunchComboText(string word)
    {
        _lastComboDisplayTime = Time.TimeSinceLevelLoad;
        // Raised before the prefab check, so listeners hear the praise even when no text can be
        // shown.
        ComboPraised?.Invoke(word);
        if (comboFloatPrefab == null || SceneObject.Parent == null) return;
        var copy = Instantiate(comboFloatPrefab, SceneObject.Parent, false);
        copy.SetActive(true);
        var label = copy.GetComponent<Text>();
        if (label != null) label.text = word;
    }
}
