using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle;

/// <summary>The root of one level: its id in the save data, its points target and the materials it puts on the scene.</summary>
public sealed class Level : Component
{
    public string levelId = "";
    public int neededPoints = 5;
    public Material? background;
    public Material? foreground;
    /// <summary>Everything the generator placed; premade levels leave it empty.</summary>
    public List<SceneObject> blocks = new();
    /// <summary>Items the generator placed; premade levels carry theirs as direct children instead.</summary>
    public List<Collectible> collectibles = new();
}
