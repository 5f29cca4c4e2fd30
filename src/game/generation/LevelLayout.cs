using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Levels;

/// <summary>A set of spawn locations that the generator fills with block shapes, in a fixed order.</summary>
public sealed class LevelLayout : Component
{
    public SpawnLocation[] spawners = Array.Empty<SpawnLocation>();
}
