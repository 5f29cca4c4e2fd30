using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;

namespace Pindle.Tests.Game;

/// <summary>
/// A small level source for level-play tests: level n replays premade level ((n − 1) mod count) + 1 under the
/// level container, with the id a generated level n would have.
/// </summary>
public sealed class RepeatPremadeLevelSource : Component, ILevelSource
{
    public Level LoadRandomLevel(int levelNumber, int seed)
    {
        var manager = LevelManager.Instance;
        var templates = manager?.levels ?? Array.Empty<Level>();
        SceneObject placed;
        if (templates.Length == 0)
        {
            Log.Error($"No premade levels to stand in for level {levelNumber}; it is empty");
            placed = Scene.CreateObject("level" + levelNumber, manager?.levelContainer);
            placed.AddComponent<Level>().neededPoints = 0;
        }
        else
        {
            var template = templates[(levelNumber - 1) % templates.Length];
            placed = Instantiate(template.SceneObject, manager?.levelContainer, true);
        }
        var level = placed.GetComponent<Level>()!;
        level.levelId = "level" + levelNumber;
        level.blocks.Clear();
        level.collectibles.Clear();
        foreach (var child in placed.Children)
        {
            level.blocks.Add(child);
            var item = child.GetComponent<Collectible>();
            if (item != null) level.collectibles.Add(item);
        }
        return level;
    }
}
