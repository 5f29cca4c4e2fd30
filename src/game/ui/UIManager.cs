using System.Collections;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Particles;
using Pindle.Platform.Routines;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Time;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;
using Tarnwick.Pindle.UI;

namespace Tarnwick.Pindle;

/// <summary>
/// Decides which screen is up (<see cref="CurrentScreen"/>): the start screen until the first drag, the HUD while
/// playing, the pause overlay, the level-finished and level-failed screens; the collection screen opens over any
/// of them. The wipe, the labels, the video offer, the found item's render and the desktop keys are components
/// beside it, stepped from here in a fixed order.
/// </summary>
public sealed class UIManager : Component
{
    public const string LevelCompleteCaption = "LEVEL COMPLETE";
    public const string LevelFailedCaption = "LEVEL FAILED";
    private const float DRAG_TO_START = 10f;

    public SceneObject? gameUiContainer;
    public SceneObject? levelCompleteContainer;
    public SceneObject? confetti;
    public SceneObject? newTextOnCollectionButton;
    public ButtonPulse? pulsingCollection;
    public Graphic? levelFailedUi;
    public SceneObject? pauseUi;
    public SceneObject? startPlayingContainer;
    public SceneObject[] objectsToHideDuringStart = Array.Empty<SceneObject>();
    private LevelManager? _levelManager;
    private SaveManager? _saves;
    private CollectionUIManager? _collectionUIManager;
    private CollectibleManager? _collectibleManager;
    private ItemFoundUIManager? _itemFoundUIManager;
    private SettingsUIManager? _settingsUIManager;
    public bool isPaused;
    // Quit was confirmed and its wipe has not reached the midpoint yet: the start screen stays up whatever lands.
    private bool _quitPending;
    // The item found on the level-finished screen, for the collection's NEW marker; "" when none.
    private string _newItemId = "";
    private bool _isCollectionOpen;
    private Vector2 dragStart;
    private Screen _screen = Screen.Start;

    // Not part of the screens themselves: the press that began the current drag landed on a button.
    private bool _pressOnInterface;
    [NotCopied] private Routine? _startFade;
    [NotCopied] private ScreenWipe? _wipe;
    [NotCopied] private HudTexts? _texts;
    [NotCopied] private RewardedAdOffer? _offer;
    [NotCopied] private FoundItemRender? _foundItem;
    [NotCopied] private DesktopKeys? _keys;

    /// <summary>What a plain label may show of the last outcome; "" while a level is played.</summary>
    public string caption = "";
    /// <summary>Optional label for <see cref="caption"/>, for scenes without the full interface.</summary>
    public Text? captionLabel;

    // Scene wiring for the private references.
    public LevelManager? Levels { get => _levelManager; set => _levelManager = value; }
    public SaveManager? Saves { get => _saves; set => _saves = value; }
    public CollectionUIManager? Collection { get => _collectionUIManager; set => _collectionUIManager = value; }
    public CollectibleManager? Collectibles { get => _collectibleManager; set => _collectibleManager = value; }
    public SettingsUIManager? Settings { get => _settingsUIManager; set => _settingsUIManager = value; }
    public ItemFoundUIManager? ItemFound { get => _itemFoundUIManager; set => _itemFoundUIManager = value; }

    // The parts beside it on the same object, made on first use so that any scene with a UIManager has them.
    public ScreenWipe Wipe => _wipe ??= Sibling<ScreenWipe>();
    public HudTexts Texts => _texts ??= Sibling<HudTexts>();
    public RewardedAdOffer AdOffer => _offer ??= WithUi(Sibling<RewardedAdOffer>());
    public FoundItemRender FoundItem => _foundItem ??= Sibling<FoundItemRender>();
    public DesktopKeys DesktopKeys => _keys ??= Sibling<DesktopKeys>();

    private T Sibling<T>() where T : Component, new() => GetComponent<T>() ?? SceneObject.AddComponent<T>();
    private RewardedAdOffer WithUi(RewardedAdOffer offer) { offer.Ui = this; return offer; }

    public Screen CurrentScreen => _screen;
    public bool IsFading => Wipe.IsFading;
    public bool IsCollectionOpen => _isCollectionOpen;
    public bool DidWatchRewardedAdThisLevel => AdOffer.DidWatchRewardedAdThisLevel;
    public Icon3D? FoundItemIcon => FoundItem.Icon;
    public bool IsStartScreenUp => _screen == Screen.Start;

    /// <summary>True while the level is in play with nothing over it: no pause, wipe or collection.</summary>
    public bool IsPlayInFront => _screen == Screen.Playing && !isPaused && !IsFading && !_isCollectionOpen;

    /// <summary>
    /// A drop key drops the claw: the level is in front, no popup waits for a key to close it and no button has
    /// the keyboard's focus (Enter then clicks the button).
    /// </summary>
    public bool KeysPlayTheClaw => IsPlayInFront && !IsItemPopupUp && UiSystem.Of(Scene).Focused == null;

    public bool IsItemPopupUp => _itemFoundUIManager.IsAlive() && _itemFoundUIManager!.isCurrentlyShowing;

    internal LevelManager? LevelsNow => _levelManager.IsAlive() ? _levelManager : _levelManager = LevelManager.Instance;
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
        FoundItem.Clear();
        UpdateObjectsToHideDuringStart(false);
        DesktopKeys.ResetFocus();
    }

    protected override void OnDestroyed()
    {
        if (_levelManager != null) _levelManager.LevelStarted -= OnLevelStarted;
    }

    private void OnLevelStarted() => caption = "";

    protected override void OnFrameTick()
    {
        var levels = LevelsNow;
        var saves = SavesNow;
        int gemsThisLevel = levels?.gemsThisLevel ?? 0;
        int savedGems = saves?.gemCount ?? 0;
        if (levels == null || levels.currentLevel == null || levels.currentLevel.IsDestroyed) return;

        Texts.Refresh(levels, saves, savedGems + gemsThisLevel, gemsThisLevel);
        Wipe.Step(Time.DeltaTime);
        StepDragToStart();
        if (_screen == Screen.LevelFinished) AdOffer.Step();
        DesktopKeys.Step(this);
        if (captionLabel.IsAlive()) captionLabel!.text = caption;
    }

    // ---- the screens ----

    /// <summary>
    /// Puts a screen up: the containers follow the value, and the pause flag is set on the covering screens and
    /// cleared for play. The start screen leaves the flag as it is.
    /// </summary>
    private void ShowScreen(Screen next)
    {
        var previous = _screen;
        _screen = next;
        gameUiContainer?.SetActive(next is Screen.Start or Screen.Playing);
        pauseUi?.SetActive(next == Screen.Paused);
        levelCompleteContainer?.SetActive(next == Screen.LevelFinished);
        levelFailedUi?.SceneObject.SetActive(next == Screen.LevelFailed);
        if (next != Screen.Start) isPaused = PausedOn(next);
        // A question about the level in play is moot once another screen covers it.
        if (next is not (Screen.Playing or Screen.Start)) _settingsUIManager?.OnCancelSwitchTrayClick();
        if (previous == Screen.Start && next != Screen.Start) FadeStartScreen(0f);
    }

    /// <summary>
    /// The pause that goes with a screen: set on the covering screens and while the collection is open over any
    /// screen, clear otherwise. The value decides, whatever happened while an overlay was up.
    /// </summary>
    private bool PausedOn(Screen screen) =>
        _isCollectionOpen || screen is Screen.Paused or Screen.LevelFinished or Screen.LevelFailed;

    /// <summary>After a wipe's reload: play goes on, under the start screen if that is up.</summary>
    private void BackToPlay()
    {
        if (_screen != Screen.Start) ShowScreen(Screen.Playing);
        isPaused = PausedOn(_screen);
    }

    public void StartScreenWipe(Action onMidpoint) => Wipe.Start(onMidpoint);

    // ---- start screen ----

    private void StepDragToStart()
    {
        if (Input.PointerWentDown)
        {
            dragStart = Input.PointerPosition;
            _pressOnInterface = Input.PressBelongsToInterface;
        }
        // Steering with the keys or the pad starts play as a drag does.
        if (_screen == Screen.Start && !isPaused && PlayKeys.Steer(Input) != Vector2.Zero) HideStartScreen();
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
        ShowScreen(Screen.Start);
        startPlayingContainer?.SetActive(true);
        FadeStartScreen(1f);
        UpdateObjectsToHideDuringStart(false);
    }

    /// <summary>Called on every frame of a drag, also during play: it closes the settings column each time.</summary>
    public void HideStartScreen()
    {
        if (_screen == Screen.Start)
        {
            // Play chosen again during a quit's wipe: its midpoint leaves play running.
            _quitPending = false;
            ShowScreen(Screen.Playing);
        }
        else FadeStartScreen(0f);
        _settingsUIManager?.Hide();
        UpdateObjectsToHideDuringStart(true);
    }

    private void FadeStartScreen(float targetAlpha)
    {
        var group = startPlayingContainer?.GetComponent<CanvasGroup>();
        if (group != null) StartFade(group, targetAlpha, 0f);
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
        var fade = new Tween(timeToFade);
        float startAlpha = canvasGroup.Alpha;
        while (true)
        {
            if (canvasGroup.Alpha == targetAlpha)
            {
                if (targetAlpha == 0f) canvasGroup.SceneObject.SetActive(false);
                yield break;
            }
            float timeSpent = fade.Step(Time.DeltaTime);
            canvasGroup.Alpha = timeSpent > timeToFade ? targetAlpha : MathX.Lerp(startAlpha, targetAlpha, timeSpent / timeToFade);
            yield return null;
        }
    }

    // ---- level end ----

    public void ShowLevelFinishedUI(int levelNumber, string collectibleFound)
    {
        caption = LevelCompleteCaption;
        // Behind a confirmed quit the win is only recorded: the wipe's midpoint moves on to the start screen.
        if (_quitPending) return;
        ShowScreen(Screen.LevelFinished);
        AdOffer.Open();
        HideItemFoundPopup();

        if (confetti != null)
        {
            confetti.SetActive(true);
            confetti.GetComponent<ParticleEffect>()?.Restart();
        }

        _newItemId = "";
        if (!string.IsNullOrEmpty(collectibleFound))
        {
            var collectible = GetCollectibleFound(collectibleFound);
            if (collectible == null) return;
            _newItemId = collectible.collectibleId;
            FoundItem.ShowFrame(true);
            FoundItem.Show(collectible);
            ShowCollectionMarker(true);
        }
        else
        {
            FoundItem.ShowFrame(false);
            ShowCollectionMarker(false);
        }

        LightCollectionMarkerIfAffordable();
    }

    public void ShowLevelFailedUI(int levelNumber)
    {
        caption = LevelFailedCaption;
        if (_quitPending) return;
        ShowScreen(Screen.LevelFailed);
    }

    public Collectible? GetCollectibleFound(string id) => _collectibleManager?.GetCollectibleForStringId(id);

    private bool CanAffordUnlockNow()
    {
        if (_collectibleManager == null) return false;
        int gems = (SavesNow?.gemCount ?? 0) + (LevelsNow?.gemsThisLevel ?? 0);
        return _collectibleManager.CanAffordNewUnlock(gems);
    }

    internal void LightCollectionMarkerIfAffordable()
    {
        if (CanAffordUnlockNow()) ShowCollectionMarker(true);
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
            // A win that landed meanwhile is kept: the level is moved on from instead of played again.
            LevelsNow?.ReloadUnlessWon();
            if (_quitPending)
            {
                _quitPending = false;
                ShowStartScreen();
            }
            BackToPlay();
        });
    }

    public void HandleNextLevelClick()
    {
        if (IsFading) return;
        StartScreenWipe(() =>
        {
            LevelsNow?.AdvanceLevel();
            FoundItem.Clear();
            _newItemId = "";
            confetti?.SetActive(false);
            BackToPlay();
        });
    }

    public void HandleRewardedAdClick() => AdOffer.HandleClick();
    public void HandleRewardedAdResult(ShowResult result) => AdOffer.HandleResult(result);

    public void HandleHomeClick() => ShowScreen(Screen.Paused);
    public void HandleHomeCancelClick() => ShowScreen(Screen.Playing);

    public void HandleConfirmQuitClick()
    {
        isPaused = false;
        _quitPending = true;
        HandleRestartClick();
        ShowStartScreen();
    }

    public void HandleCollectionsOpenClick() => ShowCollectionsUI();
    public void HandleCollectionsCloseClick() => HideCollectionsUI();
    public void HandleToggleSettingsClick() => ToggleSettings();
    public void HandleResetSave() => SavesNow?.Reset();

    public void ShowCollectionsUI()
    {
        var collection = _collectionUIManager;
        if (collection != null)
        {
            // The NEW marker promises something: open on the set that holds the new item, or one the gems can buy from.
            int set = -1;
            if (newTextOnCollectionButton != null && newTextOnCollectionButton.ActiveSelf)
            {
                if (_newItemId.Length > 0) set = collection.SetHolding(_newItemId);
                if (set < 0) set = collection.SetWithAffordableItem((SavesNow?.gemCount ?? 0) + (LevelsNow?.gemsThisLevel ?? 0));
            }
            if (set >= 0) collection.ShowSet(set);
            else collection.Show();
        }
        _isCollectionOpen = true;
        isPaused = true;
    }

    public void HideCollectionsUI()
    {
        _collectionUIManager?.Hide();
        _isCollectionOpen = false;
        // Back to the screen below with its own pause, whatever changed beneath the overlay meanwhile.
        isPaused = PausedOn(_screen);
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
}
