/*
 * Copies numbers handed in by the caller into whichever labels are assigned; it has no tick of its
 * own, so the labels change when Refresh is called. Numbers pass through a ShownNumber that keeps
 * the last text, and Write then skips labels that are not set.
 */
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Managers;

namespace Tarnwick.Pindle.UI;

/// <summary>The score, level and gem labels of every screen, rewritten each frame from the level and the save.</summary>
public sealed class HudTexts : Component
{
    public Text? currentScore;
    public Text? currentLevelNumber;
    public Text? nextLevelNumber;
    public Text? gemCount;
    public Text? gemCountIngame;
    public Text? gemCountOnStartScreen;
    public Text? gemCountOnFinishScreen;
    public Text? completedLevelNumber;
    public Text? finalScore;
    public Text? highScore;
    public Text? newGemsThisLevel;
    public Text? levelFailedName;
    public Text? levelName;

    // The labels are refreshed every frame; these keep their texts so that unchanged numbers are not formatted again.
    [NotCopied] private ShownNumber _shownPoints, _shownLevel, _shownNextLevel, _shownGems, _shownNewGems,
        _shownFailedName, _shownLevelTitle, _shownFinalScore, _shownHighScore;

    /// <summary>
    /// The level number goes through separate ShownNumber fields for its plain, "Level " and "LEVEL
    /// " forms; sharing one field would mix up texts that differ only in prefix. Labels with
    /// identical text, such as the four gem counts, share one result.
    /// </summary>
    public void Refresh(LevelManager levels, SaveManager? saves, int gems, int gemsThisLevel)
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
        // Without a save manager both scores read 0.
        Write(finalScore, _shownFinalScore.Text(saves?.score ?? 0));
        Write(highScore, _shownHighScore.Text(saves?.highScore ?? 0));
    }

    private static void Write(Text? label, string value)
    {
        if (label != null) label.text = value;
    }
}
