using Pindle.Content.Generation;
using Pindle.Content.Levels;
using Pindle.Platform.Hosting;
using Pindle.Platform.Json;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Levels;

namespace Pindle.Content;

/// <summary>
/// Loads one level headless against the stored progress, as the level manager would (a hand-made level while
/// the number lies within the premade ones, a generated one beyond), and describes it as one JSON object.
/// What loading writes (the save, the item pinned to the level number) stays in memory: inspecting a level
/// must never pin a player's items.
/// </summary>
public static class LevelDescriber
{
    /// <summary>What "layout" reads for a hand-made level, which has none.</summary>
    public const string PremadeLayout = "premade";

    /// <summary>The description of level <paramref name="levelNumber"/>; <paramref name="stored"/> is only read.</summary>
    public static string Describe(int levelNumber, IPreferenceStore stored, string? contentRoot = null, IDebugLog? log = null)
    {
        var host = new HeadlessHost(log: log ?? new MemoryLog(), contentRoot: contentRoot);
        var scene = host.Scene;
        PhysicsWorld.Of(scene).Deterministic = true;
        var built = GameSceneBuilder.Build(scene, new ReadThroughStore(stored));
        var manager = built.Levels;
        if (levelNumber <= manager.levels.Length)
        {
            manager.LoadLevel(levelNumber);
            // The manager keeps the template as its level; what plays is the copy in the container.
            var placed = built.LevelContainer.Children.Single();
            var items = placed.Children.Select(c => c.GetComponent<Collectible>()).OfType<Collectible>();
            return JsonText.Write(Summary(placed.GetComponent<Level>()!, PremadeBlocks(placed), PremadeLayout, items));
        }
        var level = built.Generation.Generator.LoadRandomLevel(levelNumber, levelNumber);
        return JsonText.Write(Summary(level));
    }

    /// <summary>The fields of the description of a generated level, in their order.</summary>
    public static OrderedDictionary<string, object?> Summary(Level level) =>
        Summary(level, level.blocks, level.SceneObject.Name, level.collectibles);

    private static OrderedDictionary<string, object?> Summary(
        Level level, IReadOnlyCollection<SceneObject> blocks, string layout, IEnumerable<Collectible> collectibles)
    {
        int Count<T>() where T : class => blocks.Count(b => b.GetComponent<T>() != null);
        return new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["levelId"] = level.levelId,
            ["layout"] = layout,
            ["neededPoints"] = level.neededPoints,
            ["blocks"] = blocks.Count,
            ["bombs"] = Count<BombBlock>(),
            ["badBlocks"] = Count<BadBlock>(),
            ["gems"] = Count<GemBlock>(),
            ["clusters"] = Count<GemCluster>(),
            ["collectibles"] = collectibles.Select(c => (object?)c.collectibleId).ToList(),
        };
    }

    // A hand-made level lists no blocks: count what the generator would list, every cube and special but the
    // items, and a cluster as one (its gems ride inside it).
    private static List<SceneObject> PremadeBlocks(SceneObject root)
    {
        var blocks = new List<SceneObject>();
        void Walk(SceneObject obj)
        {
            foreach (var child in obj.Children)
            {
                bool cluster = child.GetComponent<GemCluster>() != null;
                if (cluster || (child.GetComponent<IBlockType>() != null && child.GetComponent<Collectible>() == null))
                    blocks.Add(child);
                if (!cluster) Walk(child);
            }
        }
        Walk(root);
        return blocks;
    }

    /// <summary>Reads fall through to the real store until a key is written or deleted here; nothing reaches it.</summary>
    internal sealed class ReadThroughStore(IPreferenceStore inner) : IPreferenceStore
    {
        private readonly Dictionary<string, string?> _changed = new(StringComparer.Ordinal);

        public bool HasKey(string key) => _changed.TryGetValue(key, out var v) ? v != null : inner.HasKey(key);

        public string? GetString(string key) => _changed.TryGetValue(key, out var v) ? v : inner.GetString(key);

        public void SetString(string key, string value) => _changed[key] = value;

        public void DeleteKey(string key) => _changed[key] = null;

        public bool SetStringVerified(string key, string value)
        {
            SetString(key, value);
            return true;
        }

        public void KeepInMemoryOnly(string reason) { }
    }
}
