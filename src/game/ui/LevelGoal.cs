using System.Globalization;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// Tells the player what the level still wants: the points against the target on the progress bar ("5 / 8"),
/// and under it the items still to deliver, or, once the points are in, that an item is missing (its icon in
/// the strip pulses) or that the level only waits for one more drop, since a level is won by the first drop
/// after its goal is met. It follows the points that have arrived on the counter, as the bar does.
/// </summary>
public sealed class LevelGoal : Component
{
    public const string OneMoreDrop = "Drop one more to finish!";
    public const string Complete = "Level complete!";

    /// <summary>On the bar: the arrived points against the target.</summary>
    public Text? progressText;
    /// <summary>Under the bar: what is still missing.</summary>
    public Text? goalText;
    /// <summary>The strip whose icons pulse while the points are in but items are not.</summary>
    public SpecialUI? strip;

    private LevelManager? _levels;
    private int _shownPoints = int.MinValue, _shownNeeded = int.MinValue, _shownItems = -1;
    private bool _shownWon;
    private string? _firstItemId;
    private readonly List<string> _itemsLeft = new();

    public enum Stage { PointsShort, ItemsShort, WaitingForDrop, Won }

    /// <summary>What the goal line says and whether the strip calls for its items.</summary>
    public readonly record struct Goal(Stage Stage, string Progress, string Line, bool CallForItems);

    public Goal Current { get; private set; }

    protected override void OnFirstFrame() => _levels = LevelManager.Instance;

    protected override void OnFrameTick()
    {
        if (!_levels.IsAlive()) _levels = LevelManager.Instance;
        var levels = _levels;
        var level = levels?.currentLevel;
        if (levels == null || level == null || level.IsDestroyed) return;

        int points = (int)levels.GetPointsCollectedThisLevel();
        int needed = level.neededPoints;
        int items = levels.collectiblesRemaining.Count;
        // A won level stays won until the next load, whatever is delivered after.
        bool won = levels.IsWaitingForContinue && levels.levelPoints >= needed && items == 0;
        string? first = items > 0 ? FirstId(levels) : null;
        // Texts are made again only when what they say changes: this runs every frame.
        if (points != _shownPoints || needed != _shownNeeded || items != _shownItems || won != _shownWon || first != _firstItemId)
        {
            _shownPoints = points;
            _shownNeeded = needed;
            _shownItems = items;
            _shownWon = won;
            _firstItemId = first;
            _itemsLeft.Clear();
            foreach (var c in levels.collectiblesRemaining) _itemsLeft.Add(c.collectibleId);
            Current = Describe(points, needed, _itemsLeft, won);
            if (progressText != null) progressText.text = Current.Progress;
            if (goalText != null) goalText.text = Current.Line;
        }
        if (strip != null) strip.callForItems = Current.CallForItems;
    }

    private static string? FirstId(LevelManager levels)
    {
        foreach (var c in levels.collectiblesRemaining) return c.collectibleId;
        return null;
    }

    /// <summary>The goal as the player is told it, from the arrived points, the target and the ids of the items left.</summary>
    public static Goal Describe(int points, int needed, IReadOnlyList<string> itemsLeft, bool won)
    {
        string progress = points.ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(0, needed).ToString(CultureInfo.InvariantCulture);
        if (won) return new Goal(Stage.Won, progress, Complete, false);
        bool pointsIn = points >= needed;
        string items = itemsLeft.Count == 1 ? "the " + ItemName(itemsLeft[0]) : itemsLeft.Count.ToString(CultureInfo.InvariantCulture) + " items";
        if (!pointsIn)
            return new Goal(Stage.PointsShort, progress, itemsLeft.Count == 0 ? "" : "Then deliver " + items, false);
        if (itemsLeft.Count > 0)
            return new Goal(Stage.ItemsShort, progress, "Deliver " + items + "!", true);
        return new Goal(Stage.WaitingForDrop, progress, OneMoreDrop, false);
    }

    /// <summary>An item's id as words: "gold coin bag1" is "gold coin bag", "Chest" is "chest".</summary>
    public static string ItemName(string id) => id.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').Trim().ToLowerInvariant();
}
