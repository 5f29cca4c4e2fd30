namespace Tarnwick.Pindle;

/// <summary>Builds the levels that lie beyond the premade list, under the level container.</summary>
public interface ILevelSource
{
    /// <summary>A level already standing in the scene with its blocks, id, target, materials and items set.</summary>
    Level LoadRandomLevel(int levelNumber, int seed);
}
