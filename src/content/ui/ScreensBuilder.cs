using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Particles;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Tarnwick.Pindle.UI;
using static Pindle.Content.UI.InterfaceParts;

namespace Pindle.Content.UI;

/// <summary>
/// Builds the game's interface for the 540 × 960 portrait canvas: start screen, HUD, pause overlay, level-finished
/// and level-failed screens, confetti, the settings column and the wipe, and wires every reference and button of
/// the screen flow and the settings panel. The collection screen, the item-found popup and the level strip are
/// built elsewhere and hang under <see cref="Screens.Canvas"/> (the strip under <see cref="Screens.LevelItemsSlot"/>).
/// </summary>
public static class ScreensBuilder
{
    /// <summary>What the settings panel's tray switch moves; all optional.</summary>
    public sealed record TrayLinks(
        SceneObject? Tray = null,
        SceneObject? TrayLocation = null,
        SceneObject? TrayGradient = null,
        SceneObject? TrayCollider = null,
        ClawController? Claw = null);

    public sealed record Screens(
        Canvas Canvas,
        UIManager UI,
        SettingsUIManager Settings,
        SceneObject Hud,
        SceneObject StartScreen,
        SceneObject Pause,
        SceneObject LevelComplete,
        SceneObject LevelFailed,
        SceneObject Confetti,
        Image Fader,
        DynamicScoreUI Score,
        LevelProgressBar Progress,
        LevelGoal Goal,
        RectTransform LevelItemsSlot,
        Buttons Buttons);

    public sealed record Buttons(
        Button Pause, Button Settings, Button Sound, Button Haptics, Button SwitchTray,
        Button Resume, Button Quit, Button PauseCollection, Button StartCollection,
        Button Next, Button RewardedAd, Button FinishedCollection, Button Restart,
        Button SwitchTrayConfirm, Button SwitchTrayCancel);

    /// <summary>The start screen's one line: the whole verb of the game.</summary>
    public const string HowToPlay = "Drag to aim, let go to grab, fill the bar";

    private static readonly Vector2 Centre = new(0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Builds the interface and wires it into <paramref name="ui"/>; the settings panel is added to the same object
    /// (the screen flow and the panel find each other there).
    /// </summary>
    public static Screens Build(Scene scene, UIManager ui, TrayLinks? tray = null)
    {
        var settings = ui.GetComponent<SettingsUIManager>() ?? ui.SceneObject.AddComponent<SettingsUIManager>();
        ui.Settings = settings;
        tray ??= new TrayLinks();
        settings.trayObject = tray.Tray;
        settings.trayLocationObject = tray.TrayLocation;
        settings.trayGradientObject = tray.TrayGradient;
        settings.trayColliderObject = tray.TrayCollider;
        settings.clawController = tray.Claw;

        var canvasObj = scene.CreateObject("Interface");
        canvasObj.Layer = GameLayers.UI;
        var canvas = canvasObj.AddComponent<Canvas>();
        var root = canvasObj;

        var hud = BuildHud(scene, root, ui, settings, out var score, out var progress, out var slot, out var hudButtons);
        var goal = root.GetComponent<LevelGoal>()!;
        var start = BuildStartScreen(root, ui, out var startCollection);
        DragHintBuilder.Build(root);
        var pause = BuildPause(root, ui, out var resume, out var quit, out var pauseCollection);
        var finished = BuildLevelComplete(root, ui, out var next, out var rewarded, out var finishedCollection);
        var failed = BuildLevelFailed(root, ui, out var restart);
        settings.trayConfirm = BuildTrayConfirm(root, settings, out var switchConfirm, out var switchCancel);
        var confetti = BuildConfetti(root);
        ui.confetti = confetti;
        // The flakes pass behind the title and its stars instead of covering them.
        var flakes = confetti.GetComponent<ParticleEffect>()!;
        foreach (var name in new[] { "Ribbon", "Star 1", "Star 2", "Star 3" })
            if (finished.Find(name)?.GetComponent<RectTransform>() is { } title) flakes.PassBehind.Add(title);

        // The wipe covers everything the game draws, on a canvas of its own above the others.
        var faderCanvasObj = scene.CreateObject("Fader Canvas");
        faderCanvasObj.Layer = GameLayers.UI;
        faderCanvasObj.AddComponent<Canvas>().SortOrder = 500;
        var fader = Picture(Stretch(faderCanvasObj, "Fader"), Sprite.Rectangle, new Color(0f, 0f, 0f, 0f));
        ui.Wipe.fader = fader;

        ui.objectsToHideDuringStart = hudButtons.hideDuringStart;
        BuildFocusRing(scene);

        var buttons = new Buttons(hudButtons.pause, hudButtons.settings, settings.audioToggle!, settings.hapticsToggle!, settings.switchTray!,
            resume, quit, pauseCollection, startCollection, next, rewarded, finishedCollection, restart, switchConfirm, switchCancel);
        return new Screens(canvas, ui, settings, hud, start, pause, finished, failed, confetti, fader, score, progress, goal, slot, buttons);
    }

    /// <summary>The keyboard's focus ring, on a canvas above every screen and overlay, the video's too.</summary>
    private static void BuildFocusRing(Scene scene)
    {
        var canvasObj = scene.CreateObject("Focus Ring Canvas");
        canvasObj.Layer = GameLayers.UI;
        canvasObj.AddComponent<Canvas>().SortOrder = 1100;
        var rt = Rect(canvasObj, "Focus Ring", Centre, new Vector2(100f, 100f), Vector2.Zero);
        Picture(rt, Sprite.Outline(20f, 5f), Palette.Gold);
        rt.SceneObject.AddComponent<FocusRing>();
    }

    private sealed record HudButtons(Button pause, Button settings, SceneObject[] hideDuringStart);

    private static SceneObject BuildHud(Scene scene, SceneObject root, UIManager ui, SettingsUIManager settings,
        out DynamicScoreUI score, out LevelProgressBar progress, out RectTransform slot, out HudButtons buttons)
    {
        var hud = Stretch(root, "Game UI").SceneObject;
        ui.gameUiContainer = hud;

        var pauseButton = IconButton(hud, "Pause Button", TopLeft, PortraitLayout.PauseButton, 72f, IconKind.Pause, Palette.Glass, Palette.White, ui.HandleHomeClick);

        var gemPill = GemPill(hud, "Gems", Top, PortraitLayout.Gems, Palette.Band, Palette.White, PortraitLayout.GemsWidth, PortraitLayout.SecondRowHeight);
        ui.Texts.gemCountIngame = gemPill;

        // Settings: the button, the sound toggle beside it and the column that drops below it.
        var settingsButton = IconButton(hud, "Settings Button", TopRight, PortraitLayout.SettingsButton, 72f, IconKind.Settings, Palette.Glass, Palette.White, ui.HandleToggleSettingsClick);
        // The toggle's own image is the icon, so the panel swaps the sprite on the button itself; its round back is a sibling.
        Picture(hud, "Sound Back", TopRight, new Vector2(64f, 64f), PortraitLayout.SoundButton, Sprite.Circle, Palette.Glass);
        var soundIcon = Picture(hud, "Sound Toggle", TopRight, new Vector2(36f, 36f), PortraitLayout.SoundButton, Sprite.For(IconKind.SoundOn), Palette.White, raycast: true);
        var sound = soundIcon.SceneObject.AddComponent<Button>();
        sound.TargetGraphic = soundIcon;
        sound.AddListener(settings.OnSoundToggleClick);
        settings.audioToggle = sound;
        settings.audioOnSprite = Sprite.For(IconKind.SoundOn);
        settings.audioOffSprite = Sprite.For(IconKind.SoundOff);

        var column = Rect(hud, "Settings Column", TopRight, new Vector2(72f, 72f), PortraitLayout.SettingsButton).SceneObject;
        var haptics = IconButton(column, "Haptics Toggle", Centre, Vector2.Zero, 64f, IconKind.Vibration, Palette.Card, Palette.Ink, settings.OnHapticToggleClick);
        var hapticsOff = Picture(haptics.SceneObject, "Haptics Off", Centre, new Vector2(54f, 7f), Vector2.Zero, Sprite.Rounded(3.5f), Palette.Danger);
        hapticsOff.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        hapticsOff.SceneObject.SetActive(false);
        var switchTray = IconButton(column, "Switch Tray", Centre, Vector2.Zero, 64f, IconKind.Swap, Palette.Card, Palette.Ink, settings.OnSwitchTrayClick);
        haptics.SceneObject.SetActive(false);
        switchTray.SceneObject.SetActive(false);
        settings.hapticsToggle = haptics;
        settings.hapticsDisabled = hapticsOff.SceneObject;
        settings.switchTray = switchTray;
        // The column's buttons take their colours from the sound toggle.
        haptics.Colors = switchTray.Colors = sound.Colors;

        // The goal reads first: the level's points against its target, big on a band of their own. The counter
        // carries the score display, so the floats fly to it and it bounces as they land. The goal is on the
        // canvas, which stays up while the HUD hides, so it is current on every screen.
        var goal = root.AddComponent<LevelGoal>();
        // The display keeps running under the start screen, which hides only the face.
        var holder = Rect(hud, "Score", Top, PortraitLayout.GoalBandSize, PortraitLayout.GoalBand).SceneObject;
        var counter = Rect(holder, "Counter", Centre, PortraitLayout.GoalBandSize, Vector2.Zero).SceneObject;
        var face = Stretch(counter, "Goal Face").SceneObject;
        Picture(face, "Goal Band", Centre, PortraitLayout.GoalBandSize, Vector2.Zero, Sprite.Rounded(PortraitLayout.GoalBandSize.Y / 2f), Palette.Band);
        goal.progressText = Outline(Fill(face, "Goal Points", "0 / 0", PortraitLayout.GoalFontSize, Palette.White), 3f);
        score = counter.AddComponent<DynamicScoreUI>();
        score.floatPrefab = ScoreFloatTemplate();
        score.comboFloatPrefab = ComboTemplate();
        // A grab brings two to four points on the early levels, and the next delivery comes some five seconds
        // later: the combo lives through one claw cycle, so a run of good grabs climbs to the higher praise.
        score.comboDuration = 6f;
        score.comboGreat = 3;
        score.comboAmazing = 6;
        score.comboIncredible = 10;

        // Progress under the goal: current level, bar, next level.
        var barSize = PortraitLayout.ProgressBarSize;
        var bar = Rect(hud, "Level Progress", Top, barSize, PortraitLayout.ProgressBar);
        Picture(bar, Sprite.Rounded(barSize.Y / 2f), Palette.Band);
        var fillHolder = Rect(bar.SceneObject, "Fill Holder", new Vector2(0f, 0.5f), barSize, Vector2.Zero);
        fillHolder.Pivot = new Vector2(0f, 0.5f);
        fillHolder.AnchoredPosition = Vector2.Zero;
        Picture(fillHolder, Sprite.Rounded(barSize.Y / 2f), Palette.Go);
        progress = fillHolder.SceneObject.AddComponent<LevelProgressBar>();
        ui.Texts.currentLevelNumber = LevelBadge(bar.SceneObject, "Current Level", -PortraitLayout.LevelBadgeOffset, Palette.GoDeep);
        ui.Texts.nextLevelNumber = LevelBadge(bar.SceneObject, "Next Level", PortraitLayout.LevelBadgeOffset, Palette.Ink);

        // The run's score, named as such so it is never taken for the level's points.
        var run = Rect(hud, "Run Score", Top, PortraitLayout.RunScoreSize, PortraitLayout.RunScore).SceneObject;
        Picture(run, "Back", Centre, PortraitLayout.RunScoreSize, Vector2.Zero, Sprite.Rounded(PortraitLayout.RunScoreSize.Y / 2f), Palette.Band);
        // The caption takes the left, the count the rest.
        const float caption = 92f;
        float count = PortraitLayout.RunScoreSize.X - caption - 22f;
        Label(run, "Caption", "RUN SCORE", 15f, Palette.Gold, new Vector2(0f, 0.5f), new Vector2(caption, 30f), new Vector2(caption / 2f + 12f, 0f), TextAnchor.MiddleLeft);
        ui.Texts.currentScore = Label(run, "Count", "0", 22f, Palette.White, new Vector2(1f, 0.5f), new Vector2(count, 30f), new Vector2(-count / 2f - 10f, 0f), TextAnchor.MiddleRight);

        // What is still missing, just above the strip of the level's items.
        goal.goalText = Outline(Label(hud, "Goal", "", 28f, Palette.White, Bottom, new Vector2(480f, 40f), PortraitLayout.GoalLine), 3f);

        slot = Rect(hud, "Level Items", Top, new Vector2(480f, 90f), new Vector2(0f, -300f));

        buttons = new HudButtons(pauseButton, settingsButton,
            new[] { pauseButton.SceneObject, bar.SceneObject, gemPill.SceneObject.Parent!, goal.goalText.SceneObject, face, run });
        return hud;
    }

    private static Text LevelBadge(SceneObject bar, string name, float x, Color back)
    {
        var badge = Rect(bar, name, Centre, new Vector2(PortraitLayout.LevelBadgeSize, PortraitLayout.LevelBadgeSize), new Vector2(x, 0f));
        Picture(badge, Sprite.Circle, back);
        return Fill(badge.SceneObject, "Number", "1", 20f, Palette.White);
    }

    private static SceneObject ScoreFloatTemplate()
    {
        var obj = new SceneObject("Score Float");
        obj.Layer = GameLayers.UI;
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(160f, 60f);
        var label = obj.AddComponent<Text>();
        // A score float shows its template's fixed text, whatever the points it carries.
        label.text = "+1";
        label.FontSize = 56f;
        label.Bold = true;
        label.Color = Palette.Gold;
        Outline(label, 4f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        obj.AddComponent<PlusOneFloat>().isScore = true;
        return obj;
    }

    private static SceneObject ComboTemplate()
    {
        var obj = new SceneObject("Combo Float");
        obj.Layer = GameLayers.UI;
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(360f, 70f);
        var label = obj.AddComponent<Text>();
        label.FontSize = 50f;
        label.Bold = true;
        label.Color = Palette.Accent;
        Outline(label, 4f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        var praise = obj.AddComponent<ComboScoreFloat>();
        praise.isScore = false;
        // Below the bar and the run's score, over the top of the pile, where it hides no number.
        praise.verticalOffset = -PortraitLayout.ComboBelowGoal;
        return obj;
    }

    private static SceneObject BuildStartScreen(SceneObject root, UIManager ui, out Button collection)
    {
        var start = Stretch(root, "Start Screen").SceneObject;
        start.AddComponent<CanvasGroup>();
        ui.startPlayingContainer = start;

        // The title and the level sit above the pile, clear of each other; the score and the goal are away
        // until play starts.
        var titleRt = Rect(start, "Title", Top, new Vector2(460f, 110f), PortraitLayout.Title);
        titleRt.Transform.LocalScale = new Vector3(PortraitLayout.TitleScale);
        var title = titleRt.SceneObject;
        Fill(title, "Shadow", "PINDLE", 100f, Palette.Ink.WithAlpha(0.3f)).RectTransform.AnchoredPosition = new Vector2(4f, -6f);
        Outline(Fill(title, "Logo", "PINDLE", 100f, Palette.Accent), 5f);
        var levelPill = Rect(start, "Level Pill", Top, PortraitLayout.LevelPillSize, PortraitLayout.LevelPill);
        Picture(levelPill, Sprite.Rounded(PortraitLayout.LevelPillSize.Y / 2f), Palette.AccentDeep);
        ui.Texts.levelName = Fill(levelPill.SceneObject, "Level Name", "LEVEL 1", 28f, Palette.White);

        // The top row, which the HUD's buttons leave while the start screen is up.
        collection = PillButton(start, "Collection Button", TopLeft, PortraitLayout.StartCollection, PortraitLayout.StartCollectionSize,
            "Collection", Palette.Gem, Palette.White, ui.HandleCollectionsOpenClick, IconKind.Star, 22f);
        ui.Texts.gemCountOnStartScreen = GemPill(start, "Start Gems", Top, PortraitLayout.StartGems, Palette.Card, Palette.Ink, 130f, PortraitLayout.StartRowHeight);

        // The whole game in one line, above the strip of the level's items.
        var hintRt = Rect(start, "Hint", Bottom, PortraitLayout.HowToPlaySize, PortraitLayout.HowToPlay);
        Picture(hintRt, Sprite.Rounded(PortraitLayout.HowToPlaySize.Y / 2f), Palette.Band);
        Fill(hintRt.SceneObject, "Text", HowToPlay, 22f, Palette.White);
        return start;
    }

    private static SceneObject BuildPause(SceneObject root, UIManager ui, out Button resume, out Button quit, out Button collection)
    {
        var backdrop = Picture(Stretch(root, "Pause"), Sprite.Rectangle, Palette.Dim, raycast: true);
        var pause = backdrop.SceneObject;
        ui.pauseUi = pause;

        var card = Card(pause, "Card", Centre, new Vector2(440f, 520f), new Vector2(0f, 20f)).SceneObject;
        var column = Column(card, top: 35f);
        Picture(card, "Icon", new Vector2(70f, 70f), Sprite.For(IconKind.Pause), Palette.Accent);
        After(Label(card, "Title", "Paused", 52f, Palette.Ink, new Vector2(400f, 60f)), 10f);
        After(Label(card, "Question", "Quit to the start screen?", 26f, Palette.InkSoft, new Vector2(400f, 40f), bold: false), 5f);
        // The note tucks under the question as one sentence pair.
        After(Label(card, "Note", "This level starts over.", 22f, Palette.InkSoft, new Vector2(400f, 34f), bold: false), -3f);
        resume = After(PillButton(card, "Resume Button", new Vector2(340f, 72f), "Resume", Palette.Go, Palette.White, ui.HandleHomeCancelClick, IconKind.Play), 18f);
        var choices = After(Row(card, "Choices", 64f, spacing: 12f), 27f).SceneObject;
        quit = PillButton(choices, "Quit Button", new Vector2(164f, 64f), "Quit", Palette.Danger, Palette.White, ui.HandleConfirmQuitClick, IconKind.Close, 26f);
        collection = PillButton(choices, "Collection Button", new Vector2(164f, 64f), "Items", Palette.Gem, Palette.White, ui.HandleCollectionsOpenClick, IconKind.Star, 26f);
        After(Label(card, "Keys", PlayKeys.KeyboardSummary, 17f, Palette.InkSoft, new Vector2(420f, 28f), bold: false), 22f);
        resume.MainAction = true;
        column.Arrange();
        pause.SetActive(false);
        return pause;
    }

    private static SceneObject BuildTrayConfirm(SceneObject root, SettingsUIManager settings, out Button confirm, out Button cancel)
    {
        // Over the play field, taking every press, so nothing reaches the claw while the player decides.
        var backdrop = Picture(Stretch(root, "Tray Switch Question"), Sprite.Rectangle, Palette.Dim, raycast: true);
        var screen = backdrop.SceneObject;
        var card = Card(screen, "Card", Centre, new Vector2(440f, 330f), new Vector2(0f, 20f)).SceneObject;
        var column = Column(card, top: 30f);
        Picture(card, "Icon", new Vector2(64f, 64f), Sprite.For(IconKind.Swap), Palette.AccentDeep);
        After(Label(card, "Title", "Switch the tray?", 40f, Palette.Ink, new Vector2(400f, 50f)), 10f);
        After(Label(card, "Note", "This level starts over: its points are lost.", 22f, Palette.InkSoft, new Vector2(400f, 34f), bold: false), 6f);
        var choices = After(Row(card, "Choices", 64f, spacing: 12f), 26f).SceneObject;
        cancel = PillButton(choices, "Keep Button", new Vector2(190f, 64f), "Keep playing", Palette.GoDeep, Palette.White, settings.OnCancelSwitchTrayClick, null, 24f);
        confirm = PillButton(choices, "Switch Button", new Vector2(170f, 64f), "Switch", Palette.AccentDeep, Palette.White, settings.OnConfirmSwitchTrayClick, IconKind.Swap, 24f);
        // The keys' first choice is the one that loses nothing.
        cancel.MainAction = true;
        column.Arrange();
        screen.SetActive(false);
        return screen;
    }

    private static SceneObject BuildLevelComplete(SceneObject root, UIManager ui, out Button next, out Button rewarded, out Button collection)
    {
        var backdrop = Picture(Stretch(root, "Level Complete"), Sprite.Rectangle, Palette.Dim, raycast: true);
        var screen = backdrop.SceneObject;
        ui.levelCompleteContainer = screen;

        // Ribbon above the card.
        var ribbon = Rect(screen, "Ribbon", Top, new Vector2(380f, 96f), new Vector2(0f, -120f));
        Picture(ribbon, Sprite.Rounded(30f), Palette.Accent);
        ui.Texts.completedLevelNumber = Label(ribbon.SceneObject, "Level", "LEVEL 1", 26f, new Color(1f, 1f, 1f, 0.85f), Top, new Vector2(360f, 34f), new Vector2(0f, -22f));
        Label(ribbon.SceneObject, "Complete", "COMPLETE!", 44f, Palette.White, Bottom, new Vector2(360f, 52f), new Vector2(0f, 30f));
        for (int i = -1; i <= 1; i++)
            Picture(screen, "Star " + (i + 2), Top, new Vector2(i == 0 ? 64f : 48f, i == 0 ? 64f : 48f), new Vector2(i * 150f, i == 0 ? -40f : -52f), Sprite.For(IconKind.Star), Palette.Gold);

        var card = Card(screen, "Card", Top, new Vector2(460f, 560f), new Vector2(0f, -470f)).SceneObject;

        // Without a found item a trophy star fills the slot; the frame, when shown, covers it.
        Picture(card, "Trophy", Top, new Vector2(140f, 140f), new Vector2(0f, -110f), Sprite.For(IconKind.Star), Palette.Gold);
        Label(card, "Praise", "Well played!", 30f, Palette.InkSoft, Top, new Vector2(400f, 40f), new Vector2(0f, -207f));
        // The found item's frame: a slot the item's live render is stretched over, ending above the praise.
        var frame = Rect(card, "Found Item Frame", Top, new Vector2(150f, 150f), new Vector2(0f, -112f));
        Picture(frame, Sprite.Rounded(28f), Palette.CardEdge);
        // Over the frame and inside the card's top edge.
        Label(frame.SceneObject, "New", "NEW ITEM!", 22f, Palette.Gem, Top, new Vector2(200f, 24f), new Vector2(0f, 11f));
        var imageRt = Rect(frame.SceneObject, "Found Item Image", Centre, new Vector2(138f, 138f), Vector2.Zero);
        ui.FoundItem.foundItemImage = Picture(imageRt, null, new Color(1f, 1f, 1f, 0f));
        frame.SceneObject.SetActive(false);

        // Score and best.
        var stats = Row(card, "Stats", 80f, spacing: 40f, y: -275f);
        ui.Texts.finalScore = StatColumn(stats.SceneObject, "Score", "SCORE");
        ui.Texts.highScore = StatColumn(stats.SceneObject, "Best", "BEST");
        stats.GetComponent<StackLayout>()!.Arrange();

        // Gems: the total, this level's share, and where the video's payout is shown.
        var gems = Rect(card, "Gems Row", Top, new Vector2(400f, 56f), new Vector2(0f, -365f)).SceneObject;
        ui.Texts.gemCountOnFinishScreen = GemPill(gems, "Total", new Vector2(0f, 0.5f), new Vector2(80f, 0f), Palette.CardEdge, Palette.Ink, 160f);
        ui.Texts.gemCount = ui.Texts.gemCountOnFinishScreen;
        ui.Texts.newGemsThisLevel = Label(gems, "This Level", "+0", 34f, Palette.GemText, new Vector2(1f, 0.5f), new Vector2(140f, 50f), new Vector2(-80f, 0f));
        var payout = Label(gems, "Video Payout", "", 40f, Palette.GemText.WithAlpha(0f), new Vector2(1f, 0.5f), new Vector2(140f, 50f), new Vector2(-80f, 50f));
        var gemUi = payout.SceneObject.AddComponent<DynamicGemUI>();
        gemUi.GemDisplay = payout;
        ui.AdOffer.gemUI = gemUi;

        rewarded = PillButton(card, "Rewarded Video Button", Top, new Vector2(0f, -450f), new Vector2(360f, 70f), "Double gems", Palette.Gem, Palette.White, ui.HandleRewardedAdClick, IconKind.Play, 30f);
        rewarded.SceneObject.AddComponent<ButtonPulse>();
        ui.AdOffer.rewardedAdButton = rewarded;

        next = PillButton(screen, "Next Level Button", Bottom, new Vector2(45f, 120f), new Vector2(300f, 84f), "Next level", Palette.Go, Palette.White, ui.HandleNextLevelClick, IconKind.ArrowRight, 36f);
        next.MainAction = true;
        collection = IconButton(screen, "Collection Button", Bottom, new Vector2(-170f, 120f), 84f, IconKind.Star, Palette.Gem, Palette.White, ui.HandleCollectionsOpenClick);
        ui.pulsingCollection = collection.SceneObject.AddComponent<ButtonPulse>();
        var marker = Rect(collection.SceneObject, "New Marker", TopRight, new Vector2(64f, 30f), new Vector2(-6f, -2f));
        Picture(marker, Sprite.Rounded(15f), Palette.Danger);
        Fill(marker.SceneObject, "Text", "NEW", 18f, Palette.White);
        ui.newTextOnCollectionButton = marker.SceneObject;
        marker.SceneObject.SetActive(false);

        // The count-out of the level's gems flies from the gem row towards the corner each time the screen opens.
        var rewarder = Rect(gems, "Gem Rewarder", new Vector2(1f, 0.5f), new Vector2(10f, 10f), new Vector2(-80f, 0f)).SceneObject;
        rewarder.AddComponent<GemRewarder>().Template = GemFlyTemplate();

        screen.SetActive(false);
        return screen;
    }

    private static Text GemFlyTemplate()
    {
        var obj = new SceneObject("Gem Fly");
        obj.Layer = GameLayers.UI;
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(80f, 40f);
        var label = obj.AddComponent<Text>();
        label.FontSize = 30f;
        label.Bold = true;
        label.Color = Palette.GemText.WithAlpha(0f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        obj.AddComponent<DynamicGemUI>().GemDisplay = label;
        // A copy has done its work once it has faded out.
        obj.AddComponent<Tarnwick.Pindle.Utils.SelfDestroyer>().timeToLifeInSec = 2.4f;
        return label;
    }

    private static Text StatColumn(SceneObject row, string name, string caption)
    {
        var col = Rect(row, name, Centre, new Vector2(180f, 80f), Vector2.Zero).SceneObject;
        var column = Column(col, top: 0f);
        Label(col, "Caption", caption, 22f, Palette.InkSoft, new Vector2(180f, 28f));
        var value = After(Label(col, "Value", "0", 42f, Palette.Ink, new Vector2(180f, 50f)), 2f);
        column.Arrange();
        return value;
    }

    private static SceneObject BuildLevelFailed(SceneObject root, UIManager ui, out Button restart)
    {
        var backdrop = Picture(Stretch(root, "Level Failed"), Sprite.Rectangle, Palette.Dim, raycast: true);
        var screen = backdrop.SceneObject;
        ui.levelFailedUi = backdrop;

        var card = Card(screen, "Card", Centre, new Vector2(440f, 420f), new Vector2(0f, 40f)).SceneObject;
        // The badge rides over the card's top edge.
        var column = Column(card, top: -65f);
        var badge = Picture(card, "Badge", new Vector2(110f, 110f), Sprite.Circle, Palette.Danger);
        Picture(badge.SceneObject, "Icon", Centre, new Vector2(56f, 56f), Vector2.Zero, Sprite.For(IconKind.Close), Palette.White);
        ui.Texts.levelFailedName = After(Label(card, "Level", "Level 1", 28f, Palette.InkSoft, new Vector2(400f, 36f)), 47f);
        After(Label(card, "Title", "Level failed", 52f, Palette.Ink, new Vector2(400f, 60f)), 2f);
        After(Label(card, "Reason", "A bad block reached the tray.", 24f, Palette.InkSoft, new Vector2(400f, 36f), bold: false), 7f);
        // What it costs: the whole run's score, said here rather than found at 0 on the next level.
        screen.AddComponent<RunScoreLostNote>().note = After(Label(card, "Score Lost", RunScoreLostNote.Nothing, 24f, Palette.Danger, new Vector2(400f, 36f)), 2f);
        restart = After(PillButton(card, "Restart Button", new Vector2(320f, 80f), "Try again", Palette.Accent, Palette.White, ui.HandleRestartClick, IconKind.Play, 34f), 35f);
        restart.MainAction = true;
        column.Arrange();
        screen.SetActive(false);
        return screen;
    }

    private static SceneObject BuildConfetti(SceneObject root)
    {
        // Popped up from behind the ribbon; the flakes fan out, slow down and flutter down over the screen.
        var rt = Rect(root, "Confetti", Top, new Vector2(10f, 10f), new Vector2(0f, -150f));
        var effect = rt.SceneObject.AddComponent<ParticleEffect>();
        effect.ScreenSpace = true;
        effect.BurstCount = 160;
        effect.Lifetime = 4f;
        effect.LifetimeJitter = 0.3f;
        effect.StartSpeedMin = 300f;
        effect.StartSpeedMax = 1000f;
        effect.Spread = 70f;
        effect.Gravity = 520f;
        effect.Drag = 1.6f;
        effect.Size = 15f;
        effect.EndSizeFactor = 0.8f;
        effect.Spin = 540f;
        effect.Colors = new List<Color>(Palette.Confetti);
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }
}
