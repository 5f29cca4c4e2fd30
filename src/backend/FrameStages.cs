namespace Pindle.Backend;

/// <summary>The reuse stages in front of the frame drawer, in the order they plan a frame: the one place the game's list is chosen.</summary>
public static class FrameStages
{
    /// <summary>
    /// The game's list: the scene cache first (it takes the interface's still entries with the 3D picture), the
    /// interface layer (the still entries on frames the scene cache does not take), then the partial present
    /// (it reads where the others' pictures come from).
    /// </summary>
    public static IReadOnlyList<FrameStage> Standard() =>
        new FrameStage[] { new SceneCacheStage(), new InterfaceLayerStage(), new PartialPresentStage() };

    /// <summary>No reuse: every frame drawn and shown whole.</summary>
    public static IReadOnlyList<FrameStage> None() => Array.Empty<FrameStage>();

    /// <summary>The first stage of a kind in a list, or null.</summary>
    public static T? Find<T>(this IReadOnlyList<FrameStage> stages) where T : FrameStage
    {
        foreach (var s in stages)
            if (s is T t) return t;
        return null;
    }
}
