using System.Collections;
using System.Globalization;
using System.Numerics;
using Pindle.Platform.Input;
using Pindle.Platform.Mathx;
using Pindle.Platform.Particles;
using Pindle.Platform.Render;
using Pindle.Platform.Routines;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;
using Tarnwick.Pindle.UI;

namespace Tarnwick.Pindle;

/// <summary>
/// Decides which screen is up: the start screen until the first drag, the HUD while playing, the pause overlay,
/// the level-finished and level-failed screens and the collection overlay. Levels change behind a one-second
/// wipe through black. Every frame it rewrites the score, level and gem texts.
/// </summary>
public sealed class UIManager : Component
{
    public const string LevelCompleteCaption = "LEVEL COMPLETE";
    public const string LevelFailedCaption = "LEVEL FAILED";
    private const float DRAG_TO_START = 10f;

    public Image? fader;
    public SceneObject? gameUiContainer;
    public Text? currentScore;
    public Text? currentLevelNumber;
    public Text? nextLevelNumber;
    public Text? gemCount;
    public Text? gemCountIngame;
    public Text? gemCountOnStartScreen;
    public Text? gemCountOnFinishScreen;
    public SceneObject? levelCompleteContainer;
    public Text? completedLevelNumber;
    public Text? finalScore;
    public Text? highScore;
    public SceneObject? confetti;
    public Image? foundItemImage;
    public SceneObject? newTextOnCollectionButton;
    public Button? rewardedAdButton;
    public DynamicGemUI? gemUI;
    public Text? newGemsThisLevel;
    public ButtonPulse? pulsingCollection;
    public Graphic? levelFailedUi;
    public Text? levelFailedName;
    public SceneObject? pauseUi;
    public SceneObject? startPlayingContainer;
    public Text? levelName;
    public SceneObject[] objectsToHideDuringStart = Array.Empty<SceneObject>();
    private LevelManager? _levelManager;
    private SaveManager? _saves;
    private CollectibleManager? _collectibleManager;
    private ItemFoundUIManager? _itemFoundUIManager;
    private SettingsUIManager? _settingsUIManager;
    public bool isPaused;
    private bool isFading;
    private float fadeTimer;
    private Action? onFadeMidpoint;
    private Icon3D? _icon3d;
    private RectTransform? _iconImage;
    private bool wasPausedBeforeCollectionUI;
    private bool didWatchRewardedAdThisLevel;
    private Vector2 dragStart;

    // Not part of the screens themselves: the press that began the current drag landed on a button.
    private bool _pressOnInterface;
    private bool _isCollectionOpen;
    private bool _hadFocus = true;
    [NotCopied] private Routine? _startFade;
    [NotCopied] private RenderTexture? _foundItemTexture;

    /// <summary>What a plain label may show of the last outcome; "" while a level is played.</summary>
    public string caption = "";
    /// <summary>Optional label for <see cref="caption"/>, for scenes without the full interface.</summary>
    public Text? captionLabel;

    // Scene wiring for the private references.
    public LevelManager? Levels { get => _levelManager; set => _levelManager = value; }
    public SaveManager? Saves { get => _saves; set => _saves = value; }
    public CollectibleManager? Collectibles { get => _collectibleManager; set => _collectibleManager = value; }
    public SettingsUIManager? Settings { get => _settingsUIManager; set => _settingsUIManager = value; }
    public ItemFoundUIManager? ItemFound { get => _itemFoundUIManager; set => _itemFoundUIManager = value; }

    public bool IsFading => isFading;
    public bool IsCollectionOpen => _isCollectionOpen;
    public bool DidWatchRewardedAdThisLevel => didWatchRewardedAdThisLevel;
    public Icon3D? FoundItemIcon => _icon3d;
    public bool IsStartScreenUp => startPlayingContainer != null && startPlayingContainer.ActiveSelf;

    // ---- Collection screen seam ------------------------------------------------------------------
    // SEAM: until CollectionUIManager lands, the scene assembly plugs its Show and Hide in here.
    public Action? collectionShow;
    public Action? collectionHide;
    // ----------------------------------------------------------------------------------------------

    private LevelManager? LevelsNow => _levelManager.IsAlive() ? _levelManager : _levelManager = LevelManager.Instance;
    private SaveManager? SavesNow => _saves.IsAlive() ? _saves : _saves = SaveManager.Instance;

    protected override void OnFirstFrame()
    {
        _levelManager ??= LevelManager.Instance;
        _saves ??= SaveManager.Instance;
        _collectibleManager ??= Scene.FindObjectOfType<CollectibleManager>();
        _settingsUIManager ??= GetComponent<SettingsUIManager>();
        _itemFoundUIManager ??= GetComponent<ItemFoundUIManager>();
        if (_levelManager != null) _levelManager.LevelStarted += OnLevelStarted;

        gameUiContainer?.SetActive(true);
        levelCompleteContainer?.SetActive(false);
        DestroyFoundItem();
        UpdateObjectsToHideDuringStart(false);
        _hadFocus = Input.HasFocus;
    }

    protected override void OnDestroyed()
    {
        if (_levelManager != null) _levelManager.LevelStarted -= OnLevelStarted;
        var ads = AdManager.Instance;
        if (ads != null) ads.onRewardedAdResult -= HandleRewardedAdResult;
    }

    private void OnLevelStarted() => caption = "";

    protected override void OnFrameTick()
    {
        var levels = LevelsNow;
        var saves = SavesNow;
        int gemsThisLevel = levels?.gemsThisLevel ?? 0;
        int savedGems = saves?.gemCount ?? 0;
        if (levels == null || levels.currentLevel == null || levels.currentLevel.IsDestroyed) return;

        RefreshTexts(levels, saves, savedGems + gemsThisLevel, gemsThisLevel);
        StepWipe(Time.DeltaTime);
        StepDragToStart();

        if (levelCompleteContainer != null && levelCompleteContainer.ActiveSelf && !didWatchRewardedAdThisLevel && rewardedAdButton != null)
            rewardedAdButton.Interactable = AdManager.Instance?.IsReady() ?? false;

        StepDesktopConventions();
        if (captionLabel.IsAlive()) captionLabel!.text = caption;
    }

    private void RefreshTexts(LevelManager levels, SaveManager? saves, int gems, int gemsThisLevel)
    {
        int level = levels.currentLevelNumber;
        Write(currentScore, _shownPoints.Text(levels.displayedPoints));
        Write(currentLevelNumber, _shownLevel.Text(level));
        Write(nextLevelNumber, _shownNextLevel.Text(level + 1));
        string gemText = _shownGems.Text(gems);
        Write(gemCount, gemText);
        Write(gemCountOnStartScreen, gemText);
        Write(gemCountOnFinishScreen, gemText);
        Write(gemCountIngame, gemText);
        Write(newGemsThisLevel, _shownNewGems.Text(gemsThisLevel, "+"));
        Write(levelFailedName, _shownFailedName.Text(level, "Level "));
        string levelTitle = _shownLevelTitle.Text(level, "LEVEL ");
        Write(completedLevelNumber, levelTitle);
        Write(levelName, levelTitle);
        Write(finalScore, _shownFinalScore.Text(saves?.score ?? 0));
        Write(highScore, _shownHighScore.Text(saves?.highScore ?? 0));
    }

    // The labels are refreshed every frame; these keep their texts so that unchanged numbers are not formatted again.
    [NotCopied] private ShownNumber _shownPoints, _shownLevel, _shownNextLevel, _shownGems, _shownNewGems,
        _shownFailedName, _shownLevelTitle, _shownFinalScore, _shownHighScore;

    private static void Write(Text? label, string value)
    {
        if (label != null) label.text = value;
    }

    // ---- the wipe ----

    public void StartScreenWipe(Action onMidpoint)
    {
        onFadeMidpoint = onMidpoint;
        isFading = true;
        fadeTimer = 0f;
    }

    private void StepWipe(float dt)
    {
        if (fader == null) return;
        if (!isFading)
        {
            fader.Color = new Color(0f, 0f, 0f, 0f);
            return;
        }
        // Crossing the midpoint runs the action once, even when one long frame carries the timer past the end.
        if (fadeTimer < 0.5f && fadeTimer + dt >= 0.5f)
        {
            var action = onFadeMidpoint;
            onFadeMidpoint = null;
            action?.Invoke();
        }
        fadeTimer += dt;
        float alpha;
        if (fadeTimer < 0.5f) alpha = MathX.Lerp(0f, 1f, 2f * fadeTimer);
        else if (fadeTimer < 1f) alpha = MathX.Lerp(1f, 0f, 2f * (fadeTimer - 0.5f));
        else
        {
            alpha = 0f;
            isFading = false;
        }
        fader.Color = fader.Color.WithAlpha(alpha);
    }

    // ---- start screen ----

    private void StepDragToStart()
    {
        if (Input.PointerWentDown)
        {
            dragStart = Input.PointerPosition;
            _pressOnInterface = Input.PressBelongsToInterface;
        }
        if (Input.PointerHeld && !isPaused && Vector2.Distance(dragStart, Input.PointerPosition) > DRAG_TO_START)
        {
            // A press on a button belongs to the interface: sliding off it is no drag to start playing,
            // but like any drag it folds the settings column away.
            if (_pressOnInterface) _settingsUIManager?.Hide();
            else HideStartScreen();
        }
    }

    public void ShowStartScreen()
    {
        if (startPlayingContainer != null)
        {
            startPlayingContainer.SetActive(true);
            var group = startPlayingContainer.GetComponent<CanvasGroup>();
            if (group != null) StartFade(group, 1f, 0f);
        }
        UpdateObjectsToHideDuringStart(false);
    }

    public void HideStartScreen()
    {
        var group = startPlayingContainer?.GetComponent<CanvasGroup>();
        if (group != null) StartFade(group, 0f, 0f);
        _settingsUIManager?.Hide();
        UpdateObjectsToHideDuringStart(true);
    }

    private void StartFade(CanvasGroup group, float targetAlpha, float timeToFade)
    {
        // A fade left over from an earlier call must not pull the group back the other way.
        StopRoutine(_startFade);
        // Already there: what the fade's first step would do, without making a routine. A drag calls this
        // every frame it is held, long after the start screen is gone.
        if (group.Alpha == targetAlpha)
        {
            _startFade = null;
            if (targetAlpha == 0f) group.SceneObject.SetActive(false);
            return;
        }
        _startFade = StartRoutine(FadeUI(group, targetAlpha, timeToFade));
    }

    public void UpdateObjectsToHideDuringStart(bool doShow)
    {
        foreach (var obj in objectsToHideDuringStart)
            obj?.SetActive(doShow);
    }

    public IEnumerator FadeUI(CanvasGroup canvasGroup, float targetAlpha, float timeToFade)
    {
        float timeSpent = 0f;
        float startAlpha = canvasGroup.Alpha;
        while (true)
        {
            if (canvasGroup.Alpha == targetAlpha)
            {
                if (targetAlpha == 0f) canvasGroup.SceneObject.SetActive(false);
                yield break;
            }
            timeSpent += Time.DeltaTime;
            canvasGroup.Alpha = timeSpent > timeToFade ? targetAlpha : MathX.Lerp(startAlpha, targetAlpha, timeSpent / timeToFade);
            yield return null;
        }
    }

    // ---- level end ----

    public void ShowLevelFinishedUI(int levelNumber, string collectibleFound)
    {
        caption = LevelCompleteCaption;
        isPaused = true;
        gameUiContainer?.SetActive(false);
        levelCompleteContainer?.SetActive(true);

        if (rewardedAdButton != null)
        {
            rewardedAdButton.SceneObject.SetActive(true);
            rewardedAdButton.Interactable = AdManager.Instance?.IsReady() ?? false;
            rewardedAdButton.GetComponent<ButtonPulse>()?.SetPulse(true);
        }
        didWatchRewardedAdThisLevel = false;

        HideItemFoundPopup();

        if (confetti != null)
        {
            confetti.SetActive(true);
            confetti.GetComponent<ParticleEffect>()?.Restart();
        }

        var frame = foundItemImage?.SceneObject.Parent;
        if (!string.IsNullOrEmpty(collectibleFound))
        {
            var collectible = GetCollectibleFound(collectibleFound);
            if (collectible == null) return;
            frame?.SetActive(true);
            ShowFoundItem(collectible);
            newTextOnCollectionButton?.SetActive(true);
            pulsingCollection?.SetPulse(true);
        }
        else
        {
            frame?.SetActive(false);
            newTextOnCollectionButton?.SetActive(false);
            pulsingCollection?.SetPulse(false);
        }

        if (CanAffordUnlockNow()) ShowCollectionMarker(true);
    }

    private void ShowFoundItem(Collectible collectible)
    {
        if (foundItemImage == null) return;
        var iconRoot = Scene.CreateObject("Found Item");
        var texture = new RenderTexture(256, 256, 8) { Name = "found item", Owner = iconRoot };
        _foundItemTexture = texture;
        _icon3d = CollectibleTextureCreator.CreateImageForCollectible(210, collectible, foundItemImage, iconRoot, texture, 1f);
        _icon3d.ShowOriginalMaterial();
        foreach (var child in foundItemImage.SceneObject.Children)
        {
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.Stretch();
            _iconImage = rt;
        }
    }

    private void DestroyFoundItem()
    {
        if (_icon3d != null)
        {
            var root = _icon3d.mesh.IsAlive() ? _icon3d.mesh!.SceneObject.Parent : _icon3d.obj;
            if (root != null) Destroy(root);
        }
        if (_iconImage.IsAlive()) Destroy(_iconImage!.SceneObject);
        _icon3d = null;
        _iconImage = null;
        // The texture dies with its icon: nothing else shows it.
        _foundItemTexture?.Release();
        _foundItemTexture = null;
    }

    public void ShowLevelFailedUI(int levelNumber)
    {
        caption = LevelFailedCaption;
        isPaused = true;
        gameUiContainer?.SetActive(false);
        levelFailedUi?.SceneObject.SetActive(true);
    }

    public Collectible? GetCollectibleFound(string id) => _collectibleManager?.GetCollectibleForStringId(id);

    private bool CanAffordUnlockNow()
    {
        if (_collectibleManager == null) return false;
        int gems = (SavesNow?.gemCount ?? 0) + (LevelsNow?.gemsThisLevel ?? 0);
        return _collectibleManager.CanAffordNewUnlock(gems);
    }

    private void ShowCollectionMarker(bool show)
    {
        newTextOnCollectionButton?.SetActive(show);
        pulsingCollection?.SetPulse(show);
    }

    // ---- button handlers ----

    public void HandleRestartClick()
    {
        StartScreenWipe(() =>
        {
            var levels = LevelsNow;
            levels?.LoadLevel(levels.currentLevelNumber);
            levelFailedUi?.SceneObject.SetActive(false);
            gameUiContainer?.SetActive(true);
            isPaused = false;
        });
    }

    public void HandleNextLevelClick()
    {
        if (isFading) return;
        StartScreenWipe(() =>
        {
            LevelsNow?.AdvanceLevel();
            levelCompleteContainer?.SetActive(false);
            DestroyFoundItem();
            confetti?.SetActive(false);
            gameUiContainer?.SetActive(true);
            isPaused = false;
        });
    }

    public void HandleRewardedAdClick()
    {
        if (rewardedAdButton != null)
        {
            rewardedAdButton.Interactable = false;
            rewardedAdButton.GetComponent<ButtonPulse>()?.SetPulse(false);
        }
        var ads = AdManager.Instance;
        if (ads != null)
        {
            // A video that was not ready never answers; without the removal its handler would pay twice later.
            ads.onRewardedAdResult -= HandleRewardedAdResult;
            ads.onRewardedAdResult += HandleRewardedAdResult;
            ads.ShowRewardedAd();
        }
        didWatchRewardedAdThisLevel = true;
    }

    public void HandleRewardedAdResult(ShowResult result)
    {
        if (rewardedAdButton != null)
        {
            rewardedAdButton.Interactable = false;
            rewardedAdButton.GetComponent<ButtonPulse>()?.SetPulse(false);
        }
        didWatchRewardedAdThisLevel = true;
        var ads = AdManager.Instance;
        if (ads != null) ads.onRewardedAdResult -= HandleRewardedAdResult;

        switch (result)
        {
            case ShowResult.Failed:
                Log.Info("failed");
                break;
            case ShowResult.Skipped:
                Log.Info("skipped");
                break;
            case ShowResult.Finished:
                var levels = LevelsNow;
                if (levels == null) break;
                gemUI?.ReceiveGems(levels.gemsThisLevel);
                levels.gemsThisLevel *= 2;
                if (CanAffordUnlockNow()) ShowCollectionMarker(true);
                break;
        }
    }

    public void HandleHomeClick()
    {
        pauseUi?.SetActive(true);
        gameUiContainer?.SetActive(false);
        isPaused = true;
    }

    public void HandleHomeCancelClick()
    {
        pauseUi?.SetActive(false);
        gameUiContainer?.SetActive(true);
        isPaused = false;
    }

    public void HandleConfirmQuitClick()
    {
        pauseUi?.SetActive(false);
        gameUiContainer?.SetActive(true);
        isPaused = false;
        HandleRestartClick();
        ShowStartScreen();
    }

    public void HandleCollectionsOpenClick() => ShowCollectionsUI();
    public void HandleCollectionsCloseClick() => HideCollectionsUI();
    public void HandleToggleSettingsClick() => ToggleSettings();
    public void HandleResetSave() => SavesNow?.Reset();

    public void ShowCollectionsUI()
    {
        collectionShow?.Invoke();
        // Opening it twice must not take the overlay's own pause for the one to restore.
        if (!_isCollectionOpen) wasPausedBeforeCollectionUI = isPaused;
        _isCollectionOpen = true;
        isPaused = true;
    }

    public void HideCollectionsUI()
    {
        collectionHide?.Invoke();
        isPaused = wasPausedBeforeCollectionUI;
        _isCollectionOpen = false;
        ShowCollectionMarker(CanAffordUnlockNow());
    }

    public void ToggleSettings() => _settingsUIManager?.ToggleOnOff();

    public void ShowItemFoundPopup(Collectible collectible, bool inCollectionMenu)
    {
        if (isPaused) return;
        Log.Info("Item found: " + collectible.collectibleId);
        _itemFoundUIManager?.Show(collectible, inCollectionMenu);
    }

    public void HideItemFoundPopup() => _itemFoundUIManager?.Hide();

    // ---- desktop conventions ----

    /// <summary>Playing: a level is up and nothing covers the HUD.</summary>
    private bool IsPlaying =>
        !isPaused && !IsStartScreenUp
        && (gameUiContainer == null || gameUiContainer.ActiveSelf)
        && (levelCompleteContainer == null || !levelCompleteContainer.ActiveSelf)
        && (levelFailedUi == null || !levelFailedUi.SceneObject.ActiveSelf);

    private void StepDesktopConventions()
    {
        bool focus = Input.HasFocus;
        bool lostFocus = _hadFocus && !focus;
        _hadFocus = focus;

        if (Input.KeyWentDown(Key.Escape))
        {
            if (_isCollectionOpen) HideCollectionsUI();
            else if (_settingsUIManager != null && _settingsUIManager.IsSettingsShown) _settingsUIManager.Hide();
            else if (pauseUi != null && pauseUi.ActiveSelf) HandleHomeCancelClick();
            // On the result screens pausing would unpause the game when cancelled, so Esc does nothing there.
            else if (IsPlaying && !isFading && pauseUi != null) HandleHomeClick();
        }
        else if (lostFocus && IsPlaying && !isFading && pauseUi != null)
        {
            HandleHomeClick();
        }
    }
}
