using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle;

/// <summary>
/// Stand-in for the screen flow until the real screens land and replace this file: it logs each
/// outcome and keeps a caption that the scene can show, so that the play loop can be followed.
/// </summary>
public sealed class UIManager : Component
{
    public const string LevelCompleteCaption = "LEVEL COMPLETE";
    public const string LevelFailedCaption = "LEVEL FAILED";

    /// <summary>While set the claw ignores input and the item-found popup is not shown.</summary>
    public bool isPaused;

    /// <summary>What a centred label should show now; "" while a level is played.</summary>
    public string caption = "";

    /// <summary>Centred label that shows <see cref="caption"/>; scene-configured, optional.</summary>
    public Text? captionLabel;

    public void ShowLevelFinishedUI(int levelNumber, string collectibleFound)
    {
        caption = LevelCompleteCaption;
        Log.Info(collectibleFound.Length > 0
            ? $"Level {levelNumber} complete, found {collectibleFound}"
            : $"Level {levelNumber} complete");
    }

    public void ShowLevelFailedUI(int levelNumber)
    {
        caption = LevelFailedCaption;
        Log.Info($"Level {levelNumber} failed");
    }

    public void ShowItemFoundPopup(Collectible collectible, bool inCollectionMenu)
    {
        if (isPaused) return;
        Log.Info($"Item found: {collectible.collectibleId}");
    }

    /// <summary>A new level clears the last outcome's caption.</summary>
    protected override void OnFirstFrame()
    {
        var levels = LevelManager.Instance;
        if (levels != null) levels.LevelStarted += () => caption = "";
    }

    protected override void OnFrameTick()
    {
        if (captionLabel.IsAlive()) captionLabel!.text = caption;
    }
}
