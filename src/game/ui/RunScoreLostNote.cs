using System.Globalization;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// The level-failed screen's word on the score: a lost level takes the whole run's score with it, and the
/// player should hear it there rather than find the counter at 0 on the next level.
/// </summary>
public sealed class RunScoreLostNote : Component
{
    public const string Nothing = "The run starts again from 0.";

    public Text? note;
    private int _shown = -1;

    protected override void OnEnabled() => Refresh();
    protected override void OnFrameTick() => Refresh();

    private void Refresh()
    {
        var levels = LevelManager.Instance;
        if (note == null || levels == null) return;
        // The score as it was shown when the level was lost: the saved one is already 0.
        int score = levels.displayedPoints;
        if (score == _shown) return;
        _shown = score;
        note.text = Describe(score);
    }

    public static string Describe(int score) =>
        score > 0 ? "Your run's score of " + score.ToString(CultureInfo.InvariantCulture) + " is lost." : Nothing;
}
