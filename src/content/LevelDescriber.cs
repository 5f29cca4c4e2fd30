using Pindle.Content.Generation;
using Pindle.Content.Levels;
using Pindle.Platform.Hosting;
using Pindle.Platform.Json;
using Pindle.Platform.Physics;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Levels;

namespace Pindle.Content;

/// <summary>
/// Builds one generated level headless against the stored progress and describes it as one JSON object.
/// What generating writes (the item pinned to the level number) stays in memory: inspecting a level must
/// never pin a player's items.
/// </summary>
public static class LevelDescriber
{
    /// <summary>The description of level <paramref name="levelNumber"/>; <paramref name="stored"/> is only read.</summary>
    public static string Describe(int levelNumber, IPreferenceStore stored, string? contentRoot = null, IDebugLog? log = null)
    {
        var host = new HeadlessHost(log: log ?? new MemoryLog(), contentRoot: contentRoot);
        var scene = host.Scene;
        PhysicsWorld.Of(scene).Deterministic = true;
        var built = GameSceneBuilder.Build(scene, new ReadThroughStore(stored));
        var generator = scene.FindObjectOfType<RandomLevelGenerator>()
            ?? GeneratorSetup.Build(scene, new LevelMaterials(), built.LevelContainer).Generator;
        var level = generator.LoadRandomLevel(levelNumber, levelNumber);
        return JsonText.Write(Summary(level));
    }

    /// <summary>The fields of the description, in their order.</summary>
    public static OrderedDictionary<string, object?> Summary(Level level)
    {
        int Count<T>() where T : class => level.blocks.Count(b => b.GetComponent<T>() != null);
        return new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["levelId"] = level.levelId,
            ["layout"] = level.SceneObject.Name,
            ["neededPoints"] = level.neededPoints,
            ["blocks"] = level.blocks.Count,
            ["bombs"] = Count<BombBlock>(),
            ["badBlocks"] = Count<BadBlock>(),
            ["gems"] = Count<GemBlock>(),
            ["clusters"] = Count<GemCluster>(),
            ["collectibles"] = level.collectibles.Select(c => (object?)c.collectibleId).ToList(),
        };
    }

    /// <summary>Reads fall through to the real store until a key is written or deleted here; nothing reaches it.</summary>
    internal sealed class ReadThroughStore(IPreferenceStore inner) : IPreferenceStore
    {
        private readonly Dictionary<string, string?> _changed = new(StringComparer.Ordinal);

        public bool HasKey(string key) => _changed.TryGetValue(key, out var v) ? v != null : inner.HasKey(key);

        public string? GetString(string key) => _changed.TryGetValue(key, out var v) ? v : inner.GetString(key);

        public void SetString(string key, string value) => _changed[key] = value;

        public void DeleteKey(string key) => _changed[key] = null;
    }
}
