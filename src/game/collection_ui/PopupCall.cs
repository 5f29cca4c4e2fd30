/*
 * Carries a request through the queue unchanged; collectionMenuMode selects the dimmed background
 * and leaves out the confetti.
 */
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle.UI;

/// <summary>One waiting request for the item-found popup.</summary>
public readonly struct PopupCall
{
    public readonly Collectible collectible;
    public readonly bool collectionMenuMode;

    public PopupCall(Collectible collectible, bool collectionMenuMode)
    {
        this.collectible = collectible;
        this.collectionMenuMode = collectionMenuMode;
    }
}
