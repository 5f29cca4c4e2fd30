using Pindle.Platform.Input;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;

namespace Tarnwick.Pindle;

/// <summary>
/// Runs the game one level at a time: loads premade and generated levels, counts points, decides won and
/// lost, banks gems when the player moves on and asks for the interstitial between levels.
/// </summary>
public sealed class LevelManager : Component
{
    public static LevelManager? Instance => SceneSingleton<LevelManager>.Instance;

    public event Action<Collectible>? CollectibleCollected;
    public event Action? LevelStarted;

    public int levelPoints;
    /// <summary>Running score as shown; the score display raises it as each floating figure lands.</summary>
    public int displayedPoints;
    private int pointsAtLevelLoad;
    public int currentLevelNumber = 1;
    public ClawController? clawController;
    public SceneObject? levelContainer;
    public MeshRenderer[] gameFloors = Array.Empty<MeshRenderer>();
    public MeshRenderer[] backgrounds = Array.Empty<MeshRenderer>();
    /// <summary>Generated levels switch to the small tray; premade levels keep the tray that is up.</summary>
    public LevelTrays? trays;
    /// <summary>The premade levels: level n is element n−1.</summary>
    public Level[] levels = Array.Empty<Level>();
    /// <summary>For a premade level the template itself, for a generated level the generated object.</summary>
    public Level? currentLevel;
    public HashSet<Collectible> collectiblesRemaining = new();
    public int gemsThisLevel;
    private UIManager? _ui;
    private SaveManager? _saves;
    private ILevelSource? _levelGenerator;
    private bool _isWaitingForContinue;
    // Won (not lost): the player has not moved on yet, and the store already holds the level as moved on from.
    private bool _hasWon;
    private WinMark _keptWin;
    private bool _isInitializing;
    private bool _shouldLoadFirstLevel;
    private int _unrewardedAdSpeed = 2;
    private string _collectibleFoundThisLevel = "";

    // Scene wiring for the private references.
    public UIManager? UI { get => _ui; set => _ui = value; }
    public SaveManager? Saves { get => _saves; set => _saves = value; }
    public ILevelSource? LevelGenerator { get => _levelGenerator; set => _levelGenerator = value; }

    public int PointsAtLevelLoad => pointsAtLevelLoad;
    internal bool IsWaitingForContinue => _isWaitingForContinue;
    /// <summary>The level is won and the player has not moved on from it yet.</summary>
    public bool HasWon => _hasWon;
    internal string CollectibleFoundThisLevel => _collectibleFoundThisLevel;

    private SaveManager SaveData => _saves ??= SaveManager.Instance
        ?? throw new InvalidOperationException("LevelManager needs a SaveManager in the scene");

    protected override void OnFirstFrame()
    {
        _ui ??= Scene.FindObjectOfType<UIManager>();
        _saves ??= SaveManager.Instance;
        clawController ??= ClawController.Instance;
        _isInitializing = true;
        _shouldLoadFirstLevel = true;
    }

    protected override void OnFrameTick()
    {
        // The first tick only lets every other component finish its first-frame set-up.
        if (_isInitializing)
        {
            _isInitializing = false;
            return;
        }
        if (_shouldLoadFirstLevel)
        {
            _shouldLoadFirstLevel = false;
            currentLevelNumber = SaveData.currentLevel;
            LoadLevel(currentLevelNumber);
        }
        if (Input.KeyWentDown(Key.N)) AdvanceLevel();
    }

    public void LoadLevel(int levelNumber)
    {
        if (levelNumber < 1)
        {
            // There is no level 0; loading it would index before the first template.
            Log.Error($"LoadLevel({levelNumber}): level numbers start at 1; loading level 1");
            levelNumber = 1;
            currentLevelNumber = 1;
        }
        _isWaitingForContinue = false;
        ForgetWin();
        gemsThisLevel = 0;
        if (levels.Length < levelNumber) LoadRandomLevel(levelNumber);
        else LoadPremadeLevel(levelNumber);
    }

    public void LoadPremadeLevel(int levelNumber)
    {
        currentLevel = levels[levelNumber - 1];
        ClearLevelContainer();
        var instance = Instantiate(currentLevel.SceneObject, Container, true);
        ResetClaw();
        collectiblesRemaining.Clear();
        foreach (var child in instance.Children)
        {
            var item = child.GetComponent<Collectible>();
            if (item != null) collectiblesRemaining.Add(item);
        }
        FinishLoad(levelNumber, instance.GetComponent<Level>() ?? currentLevel);
    }

    public void LoadRandomLevel(int levelNumber)
    {
        ClearLevelContainer();
        var generator = _levelGenerator ?? FindLevelSource();
        if (generator == null)
        {
            Log.Error($"No level generator in the scene; level {levelNumber} stays empty");
            return;
        }
        // The tray is switched before the level is built: the new pile joins a world the tray already stands in.
        trays?.ShowForGeneratedLevel();
        currentLevel = generator.LoadRandomLevel(levelNumber, levelNumber);
        ResetClaw();
        collectiblesRemaining.Clear();
        foreach (var item in currentLevel.collectibles) collectiblesRemaining.Add(item);
        FinishLoad(levelNumber, currentLevel);
    }

    private void FinishLoad(int levelNumber, Level placed)
    {
        var saves = SaveData;
        saves.currentLevel = levelNumber;
        saves.Save();
        foreach (var floor in gameFloors)
            if (floor.IsAlive()) floor.SharedMaterial = placed.foreground;
        foreach (var back in backgrounds)
            if (back.IsAlive()) back.SharedMaterial = placed.background;
        levelPoints = 0;
        displayedPoints = pointsAtLevelLoad = saves.score;
        LevelStarted?.Invoke();
        _collectibleFoundThisLevel = "";
    }

    /// <summary>Empties the level container at once, so nothing of the old level meets the new one.</summary>
    public void ClearLevelContainer()
    {
        if (levelContainer == null) return;
        foreach (var child in levelContainer.Children.ToArray()) Scene.DestroyImmediate(child);
    }

    public void AddPoints(int points)
    {
        var saves = SaveData;
        // Edited saves can sit at the limits: the counters stop there instead of wrapping to negative.
        levelPoints = MathX.SaturatingAdd(levelPoints, points);
        saves.score = MathX.SaturatingAdd(saves.score, points);
        saves.totalScore = MathX.SaturatingAdd(saves.totalScore, points);
        saves.highScore = Math.Max(saves.highScore, saves.score);
        RefreshKeptWin();
    }

    /// <summary>
    /// Called for every object that touches the tray plane, before that object's own delivery, so the
    /// win test sees only what was delivered earlier.
    /// </summary>
    public void HandleBlockDropped(SceneObject block)
    {
        if (currentLevel == null) return;
        if (levelPoints >= currentLevel.neededPoints && collectiblesRemaining.Count == 0) FinishLevel();
    }

    public void HandleCollectibleCollected(Collectible collectible)
    {
        var saves = SaveData;
        collectiblesRemaining.Remove(collectible);
        if (!saves.collectiblesFound.Contains(collectible.collectibleId))
        {
            _collectibleFoundThisLevel = collectible.collectibleId;
            saves.collectiblesFound.Add(collectible.collectibleId);
            _ui?.ShowItemFoundPopup(collectible, false);
        }
        if (!saves.collectiblesUnlocked.Contains(collectible.collectibleId))
            saves.collectiblesUnlocked.Add(collectible.collectibleId);
        RefreshKeptWin();
        CollectibleCollected?.Invoke(collectible);
    }

    public void TriggerGameOver()
    {
        if (_isWaitingForContinue) return;
        _isWaitingForContinue = true;
        SaveData.score = 0;
        _ui?.ShowLevelFailedUI(currentLevelNumber);
    }

    public void FinishLevel()
    {
        if (_isWaitingForContinue) return;
        if (currentLevel != null)
        {
            var record = SaveData.GetLevel(currentLevel.levelId);
            record.completed = true;
            record.highestScore = Math.Max(record.highestScore, displayedPoints);
        }
        _isWaitingForContinue = true;
        _hasWon = true;
        // A player may close the game on the result screen: the win is written now, as moving on will leave it.
        KeepWin();
        _ui?.ShowLevelFinishedUI(currentLevelNumber, _collectibleFoundThisLevel);
    }

    public void AdvanceLevel() => Advance(showInterstitial: true);

    /// <summary>
    /// Reloads the level behind a wipe, unless it has been won meanwhile: a won level is moved on from as the
    /// next-level button would, without the advert, so a restart or a quit never takes a win away.
    /// </summary>
    public void ReloadUnlessWon()
    {
        if (_hasWon) Advance(showInterstitial: false);
        else LoadLevel(currentLevelNumber);
    }

    private void Advance(bool showInterstitial)
    {
        _isWaitingForContinue = false;
        ForgetWin();
        var saves = SaveData;
        saves.gemCount = MathX.SaturatingAdd(saves.gemCount, gemsThisLevel);
        saves.Save();
        int played = currentLevelNumber;
        if (showInterstitial && played > 5 && played % _unrewardedAdSpeed == 0) AdManager.Instance?.ShowInterstitialAd();
        // The last level number there is is played again rather than wrapping to level 1.
        int next = MathX.SaturatingAdd(played, 1);
        currentLevelNumber = next;
        LoadLevel(next);
    }

    private void KeepWin()
    {
        _keptWin = WinMarkNow();
        SaveData.KeepWonLevel(MathX.SaturatingAdd(currentLevelNumber, 1), gemsThisLevel);
    }

    /// <summary>A gem reached the tray: one more for the level, and for the kept win if the level is won.</summary>
    public void AddGem()
    {
        gemsThisLevel += 1;
        RefreshKeptWin();
    }

    /// <summary>
    /// While the level is won, writes the kept win again if what it holds has changed since: a delivery after the
    /// win, or the video's doubling of the level's gems.
    /// </summary>
    public void RefreshKeptWin()
    {
        if (_hasWon && WinMarkNow() != _keptWin) KeepWin();
    }

    private void ForgetWin()
    {
        _hasWon = false;
        _saves?.ForgetWonLevel();
    }

    // What a kept win holds beyond the level's record; when it moves, the kept win is written again.
    private readonly record struct WinMark(int Gems, int Points, int Found, int Unlocked);

    private WinMark WinMarkNow()
    {
        var saves = SaveData;
        return new WinMark(gemsThisLevel, saves.totalScore, saves.collectiblesFound.Count, saves.collectiblesUnlocked.Count);
    }

    public void RestartLevel() => LoadLevel(currentLevelNumber);

    public float GetPointsCollectedThisLevel() => displayedPoints - pointsAtLevelLoad;

    public void EnableAndroidHaptics(bool doEnable)
    {
        if (!doEnable) Scene.GetService<IHaptics>()?.Play(HapticKind.Vibrate);
    }

    private SceneObject Container => levelContainer ??= Scene.CreateObject("Level Container");

    private void ResetClaw() => (clawController.IsAlive() ? clawController : ClawController.Instance)?.ResetClaw();

    private ILevelSource? FindLevelSource()
    {
        _levelGenerator = Scene.FindObjectOfType<ILevelSource>();
        return _levelGenerator;
    }
}
