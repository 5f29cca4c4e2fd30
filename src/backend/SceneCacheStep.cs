namespace Pindle.Backend;

public enum SceneCacheStep
{
    /// <summary>Draw the 3D pass into the window.</summary>
    Direct,
    /// <summary>Draw the 3D pass into the cache, then show the cache.</summary>
    Fill,
    /// <summary>Show the cache; the 3D pass is not drawn.</summary>
    Show,
}
