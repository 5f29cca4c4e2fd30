/*
 * Holds the string keys that tie the samples synthesised in SoundRecipes to the moments GameSounds
 * plays them, so both sides share one constant.
 */
using System.Collections.Immutable;
namespace Tarnwick.Pindle;

/// <summary>The names of the game's sound effects.</summary>
public static class SoundNames
{
    public const string Grab = "grab";
    public const string Score = "score";
    public const string Gem = "gem";
    public const string ItemFound = "item";
    public const string FuseTick = "fuse";
    public const string Blast = "blast";
    public const string BadBlock = "bad";
    public const string LevelWon = "won";
    public const string LevelLost = "lost";
    public const string Button = "button";
    public const string Purchase = "purchase";

    /// <summary>
    /// Filled by hand: a constant added above stays out of this list until it is entered here too.
    /// </summary>
    public static readonly ImmutableArray<string> All =
    [
        Grab, Score, Gem, ItemFound, FuseTick, Blast, BadBlock, LevelWon, LevelLost, Button, Purchase,
    ];
}
