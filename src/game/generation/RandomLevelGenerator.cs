using System.Globalization;
using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Random;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;
using PacingSetting = Tarnwick.Pindle.Levels.PacingConfig.PacingSetting;

namespace Tarnwick.Pindle.Levels;

/// <summary>
/// Builds the levels beyond the premade ones from the level number alone: a layout filled with block shapes,
/// then collectible items, bombs, bad blocks, gems and gem clusters placed by neighbour rules. Every random
/// draw happens in a fixed order after seeding, so a level number always gives the same level for the same
/// collectible state.
/// </summary>
public sealed class RandomLevelGenerator : Component, ILevelSource
{
    public const string LargeFolder = "ShapePrefabs/Large/";
    public const string MediumFolder = "ShapePrefabs/Medium/";
    public const string SmallFolder = "ShapePrefabs/Small/";

    internal const int BlockBudget = 5000;
    /// <summary>Blocks one level may hold; benchmarks lower it to size a pile, the game never changes it.</summary>
    internal int blockBudget = BlockBudget;
    internal const int BudgetSlack = 20;
    internal const int PrefabAttempts = 3;
    internal const int BlockPickAttempts = 15;
    internal const int UnwinnableSeedOffset = 10000;
    // The item's and the cluster's boxes are a whole unit across, twice the clearing cube: the room made for
    // them must be the room their box takes, or the overlapping cubes are thrown out on the first step.
    internal const float EnclosureSize = 1f;
    // Keeps cubes that only touch a face of the box out of the clearing.
    private const float ClearingTouchMargin = 0.01f;
    // A cluster's box starts this far above the floor and drops into place.
    internal const float ClusterFloorGap = 0.05f;
    // Cubes stand on a grid of this pitch; the centres the rules give for big boxes lie on cube centres.
    private const float Cell = 0.25f;
    // Clears a bomb's column up to above any pile.
    private const float ColumnTop = 10f;

    public LevelLayout[] smallLayouts = Array.Empty<LevelLayout>();
    public string[] largePrefabNames = Array.Empty<string>();
    public string[] mediumPrefabNames = Array.Empty<string>();
    public string[] smallPrefabNames = Array.Empty<string>();
    public Material[] backgrounds = Array.Empty<Material>();
    public Material[] foregrounds = Array.Empty<Material>();
    public Transform? prefabContainer;
    public int mask;
    public SceneObject? bombTemplate;
    public SceneObject? badBlockTemplate;
    public SceneObject? gemTemplate;
    public SceneObject? gemClusterTemplate;
    public float badBlocksOnTopChance = 0.5f;
    public int[] levelsToSkip = Array.Empty<int>();

    private CollectibleManager? _collectibleManager;
    private PacingConfig? _pacingConfig;
    private List<StandardBlock> _bottomBlocks = new();
    private List<StandardBlock> _topBlocks = new();
    private List<StandardBlock> _frontBlocks = new();
    // The boxes of the items, bombs and clusters placed in this level, so that no two share a cell.
    [NotCopied] private readonly List<(Vector3 Centre, float Half)> _specialBoxes = new();

    // The level the block lists were filled for; once it is gone they would only keep its destroyed blocks alive.
    [NotCopied] private Level? _builtLevel;

    // Shape templates loaded so far by the warm-up, counted over the three folders in turn.
    [NotCopied] private int _warmed;

    [NotCopied] private GameRandom? _random;
    [NotCopied] private IPreferenceStore? _fallbackStore;

    // Read by tests and tools that look into a level as it was built.
    internal IReadOnlyList<StandardBlock> BottomBlocks => _bottomBlocks;
    internal IReadOnlyList<StandardBlock> TopBlocks => _topBlocks;
    internal IReadOnlyList<StandardBlock> FrontBlocks => _frontBlocks;

    private GameRandom Random
    {
        get
        {
            if (_random != null) return _random;
            _random = Scene.GetService<GameRandom>();
            if (_random == null)
            {
                _random = new GameRandom();
                Scene.SetService(_random);
            }
            return _random;
        }
    }

    private IPreferenceStore Store
    {
        get
        {
            var store = Scene.GetService<IPreferenceStore>();
            if (store != null) return store;
            if (_fallbackStore == null)
            {
                Log.Error("No preference store in this scene: the items offered as new are not remembered after this run");
                _fallbackStore = new MemoryPreferenceStore();
            }
            return _fallbackStore;
        }
    }

    /// <summary>Shape templates the warm-up has still to load.</summary>
    internal int TemplatesToWarm => largePrefabNames.Length + mediumPrefabNames.Length + smallPrefabNames.Length - _warmed;

    /// <summary>
    /// One shape template a frame until every one is loaded. Each is loaded once for the whole run anyway; taken
    /// early and a little at a time, a long session's memory stops growing after its first levels, and no level
    /// load pays for templates it meets for the first time.
    /// </summary>
    protected override void OnFrameTick()
    {
        if (_builtLevel is { IsDestroyed: true }) ForgetBuiltLevel();
        if (TemplatesToWarm <= 0) return;
        int i = _warmed++;
        if (i < largePrefabNames.Length) { Scene.Resources.Load(LargeFolder + largePrefabNames[i]); return; }
        i -= largePrefabNames.Length;
        if (i < mediumPrefabNames.Length) { Scene.Resources.Load(MediumFolder + mediumPrefabNames[i]); return; }
        i -= mediumPrefabNames.Length;
        Scene.Resources.Load(SmallFolder + smallPrefabNames[i]);
    }

    public Level LoadRandomLevel(int levelNumber, int seed)
    {
        _pacingConfig ??= GetComponent<PacingConfig>();
        if (LevelIsUnwinnable(levelNumber)) seed = unchecked(seed + UnwinnableSeedOffset);
        if (seed != int.MaxValue) Random.InitState(seed);

        var layout = PickLayout();
        var levelObject = Scene.CreateObject("level" + levelNumber.ToString(CultureInfo.InvariantCulture), prefabContainer?.SceneObject);
        var level = levelObject.AddComponent<Level>();

        ForgetBuiltLevel();
        _builtLevel = level;

        int toCollect;
        PacingSetting setting;
        if (_pacingConfig != null) setting = _pacingConfig.GetLevelConfig(levelNumber, out toCollect);
        else
        {
            Log.Error("Level generation: no PacingConfig beside the generator; the level gets no special blocks");
            setting = new PacingSetting();
            toCollect = PacingConfig.FallbackToCollect;
        }

        if (layout != null) SpawnPrefabs(layout, level);

        SpawnCollectibles(level, levelNumber, setting);
        SpawnBombs(level, setting);
        SpawnBadBlocks(level, setting);
        if (layout != null) SpawnSingleGems(layout, level, setting);
        SpawnGemCluster(level, setting);

        level.levelId = "level" + levelNumber.ToString(CultureInfo.InvariantCulture);
        if (layout != null) levelObject.Name = layout.SceneObject.Name;
        level.neededPoints = (int)MathF.Min(toCollect, level.blocks.Count / 2f);
        return level;
    }

    private void ForgetBuiltLevel()
    {
        _builtLevel = null;
        _bottomBlocks.Clear();
        _topBlocks.Clear();
        _frontBlocks.Clear();
        _specialBoxes.Clear();
    }

    public bool LevelIsUnwinnable(int levelNumber) => Array.IndexOf(levelsToSkip, levelNumber) >= 0;

    /// <summary>The level's layout, null (logged) when there are no layouts.</summary>
    public LevelLayout? PickLayout()
    {
        // Every value picks the small layouts, which are played on the small tray (level loading switches it);
        // the draw still keeps its place in the sequence.
        Random.Range(0, 3);
        if (smallLayouts.Length == 0)
        {
            Log.Error("Level generation: no layouts; the level is empty");
            return null;
        }
        return smallLayouts[Random.Range(0, smallLayouts.Length)];
    }

    /// <summary>A shape template of a size, its name drawn from that size's list; null (logged) when none loads.</summary>
    public SceneObject? GetRandomPrefab(SpawnSize size)
    {
        var (folder, names) = size switch
        {
            SpawnSize.Large => (LargeFolder, largePrefabNames),
            SpawnSize.Medium => (MediumFolder, mediumPrefabNames),
            SpawnSize.Small => (SmallFolder, smallPrefabNames),
            _ => ("", Array.Empty<string>()),
        };
        if (names.Length == 0)
        {
            Log.Error($"Level generation: no shape names for spawn size {size}");
            return null;
        }
        return Scene.Resources.Load(folder + names[Random.Range(0, names.Length)]);
    }

    public void SpawnPrefabs(LevelLayout layout, Level level)
    {
        int budget = blockBudget;
        foreach (var location in layout.spawners)
        {
            if (location == null) continue;
            SceneObject? template = null;
            for (int attempt = 0; attempt < PrefabAttempts; attempt++)
            {
                var candidate = GetRandomPrefab(location.size);
                if (candidate != null && candidate.ChildCount <= budget + BudgetSlack)
                {
                    template = candidate;
                    break;
                }
            }
            if (template == null) continue;

            float yaw = location.Yaw;
            var shape = Instantiate(template, location.PositionInLayout, Euler.ToQuaternion(0f, yaw, 0f), level.SceneObject);
            while (yaw < 0f) yaw += 360f;
            foreach (var child in shape.Children)
            {
                level.blocks.Add(child);
                var block = child.GetComponent<StandardBlock>();
                if (block == null) continue;
                if (block.top) _topBlocks.Add(block);
                if (block.bottom) _bottomBlocks.Add(block);
                if (FacesCamera(block, yaw)) _frontBlocks.Add(block);
                block.spawnersRotation = yaw;
            }
            budget -= template.ChildCount;
        }

        level.foreground = foregrounds.Length > 0 ? foregrounds[Random.Range(0, foregrounds.Length)] : null;
        level.background = backgrounds.Length > 0 ? backgrounds[Random.Range(0, backgrounds.Length)] : null;
    }

    // The shape's side that a turn of yaw degrees brings round to world −z, toward the camera.
    private static bool FacesCamera(StandardBlock b, float yaw)
    {
        if (yaw >= 315f || yaw < 45f) return b.back;
        if (yaw < 135f) return b.rightSide;
        if (yaw < 225f) return b.front;
        return b.leftSide;
    }

    // ----- special blocks -----

    public StandardBlock? GetBlockFromList(List<StandardBlock> list, int minNeighboursInSameSet, bool ignoreLargeSpawns)
    {
        if (list.Count == 0) return null;
        for (int attempt = 0; attempt < BlockPickAttempts; attempt++)
        {
            var candidate = list[Random.Range(0, list.Count)];
            if (!ignoreLargeSpawns && (candidate.neighbourWasReplacedByBigObject || candidate.neighbours.Any(n => n.neighbourWasReplacedByBigObject)))
                continue;
            int inSet = 0;
            foreach (var n in candidate.neighbours)
                if (list.Contains(n)) inSet++;
            if (inSet >= minNeighboursInSameSet) return candidate;
        }
        return null;
    }

    public void RemoveBlock(StandardBlock? block, Level level)
    {
        if (block == null) return;
        level.blocks.Remove(block.SceneObject);
        block.RemoveFromNeighbours();
        if (block.top) _topBlocks.Remove(block);
        if (block.bottom) _bottomBlocks.Remove(block);
        _frontBlocks.Remove(block);
        Vanish(block.SceneObject);
    }

    // Destroying waits for the end of the frame, and a level loaded from a button click (handled before the frame's
    // physics steps) would run those steps with the cleared cubes still inside the boxes made for items and
    // clusters, which throws them open. Switched off, the cube leaves the physics world at once.
    private void Vanish(SceneObject obj)
    {
        obj.SetActive(false);
        Destroy(obj);
    }

    public void SpawnCollectibles(Level newLevel, int levelNumber, PacingSetting pacing)
    {
        _collectibleManager ??= Scene.FindObjectOfType<CollectibleManager>();
        int count = Random.Range(pacing.minSpecials, pacing.maxSpecials + 1);
        if (_collectibleManager == null)
        {
            if (count > 0) Log.Error("Level generation: no CollectibleManager in the scene; the level gets no items");
            return;
        }
        _collectibleManager.UpdateAllKnownCollectibles();
        for (int i = 0; i < count; i++)
        {
            var block = GetBlockFromList(_bottomBlocks, 3, false);
            if (block == null) continue;
            var centre = OnGridLines(new Vector3(block.Transform.Position.X + InwardX(block), 0.5f, block.Transform.Position.Z + InwardZ(block)), block);
            var template = i == 0 && levelNumber % 3 == 0 ? GetNewCollectible(levelNumber) : GetKnownCollectible();
            // No item to offer (nothing found yet): the pile is left whole rather than holed for nothing.
            if (template == null) continue;
            if (!ClaimSpecialBox(centre + template.positionAdjustment, EnclosureSize / 2f)) continue;
            ClearAround(centre + template.positionAdjustment, new Vector3(EnclosureSize / 2f), block, newLevel);
            var rotation = Euler.ToQuaternion(block.Transform.EulerAngles + template.rotationAdjustment);
            var item = Instantiate(template.SceneObject, centre + template.positionAdjustment, rotation, newLevel.SceneObject);
            var collectible = item.GetComponent<Collectible>()!;
            newLevel.collectibles.Add(collectible);
            Collectible.Enclose(item, EnclosureSize);
        }
    }

    /// <summary>The item offered as new on a level (see <see cref="StoredItemOffer"/>), else a found one.</summary>
    public Collectible? GetNewCollectible(int levelNumber)
    {
        var catalogue = _collectibleManager ??= Scene.FindObjectOfType<CollectibleManager>();
        if (catalogue == null) return null;
        return new StoredItemOffer(Store, Random, Log).TryOffer(levelNumber, catalogue, out var offered) ? offered : GetKnownCollectible();
    }

    /// <summary>A found item, drawn; null (no draw) while the player has found none.</summary>
    public Collectible? GetKnownCollectible()
    {
        var known = _collectibleManager?.knownCollectibles;
        if (known == null || known.Count == 0) return null;
        string id = known[Random.Range(0, known.Count)];
        return Scene.Resources.Load<Collectible>(CollectibleManager.ResourceFolder + id);
    }

    public void SpawnBombs(Level newLevel, PacingSetting config)
    {
        if (config.minBombs == 0 && config.maxBombs == 0) return;
        int count = Random.Range(config.minBombs, config.maxBombs);
        for (int i = 0; i < count; i++)
        {
            var block = GetBlockFromList(_topBlocks, 2, false);
            if (block == null) continue;
            var p = block.Transform.Position;
            float dy = block.bottom ? 0.25f : -0.25f;
            var centre = new Vector3(p.X + InwardX(block), p.Y + dy, p.Z + InwardZ(block));
            // The bomb's cell is beside its block, not the block itself: clearing it may remove nothing and
            // leave the same block to be drawn again for the same cell.
            if (!ClaimSpecialBox(centre, Cell / 2f)) continue;
            ClearBombCell(centre, block, newLevel);
            var bomb = Place(bombTemplate, "bomb", centre, block.Transform.Rotation, newLevel.SceneObject);
            if (bomb != null) newLevel.blocks.Add(bomb);
        }
    }

    public void SpawnBadBlocks(Level newLevel, PacingSetting config)
    {
        if (config.minBads == 0 && config.maxBads == 0) return;
        int count = Random.Range(config.minBads, config.maxBads);
        if (count < 1) return;
        int placed = 0;
        var converted = new List<StandardBlock>();
        do
        {
            var list = Random.Range(0f, 1f) <= badBlocksOnTopChance ? _topBlocks : _frontBlocks;
            var block = GetBlockFromList(list, 0, true);
            if (block == null) return;
            var first = Place(badBlockTemplate, "bad block", block.Transform.Position, block.Transform.Rotation, block.SceneObject.Parent);
            placed++;
            converted.Clear();
            foreach (var n in block.neighbours)
            {
                if (placed > config.maxBads) break;
                // The shapes' links are not all two-way, so a removed cube can still be listed: converting its
                // cell would put a bad block into a hole made for a special.
                if (!IsInPile(n)) continue;
                var bad = Place(badBlockTemplate, "bad block", n.Transform.Position, n.Transform.Rotation, n.SceneObject.Parent);
                placed++;
                if (bad != null) newLevel.blocks.Add(bad);
                converted.Add(n);
            }
            RemoveBlock(block, newLevel);
            foreach (var n in converted) RemoveBlock(n, newLevel);
            if (first != null) newLevel.blocks.Add(first);
        } while (placed < count);
    }

    public void SpawnSingleGems(LevelLayout layout, Level newLevel, PacingSetting config)
    {
        if (config.minGems == 0 && config.maxGems == 0) return;
        int count = Random.Range(config.minGems, config.maxGems);
        float minX = 0f, maxX = 0f, minZ = 0f, maxZ = 0f;
        foreach (var location in layout.spawners)
        {
            if (location == null) continue;
            var p = location.PositionInLayout;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        // The rules scatter over the spawn points and 2 units round them, which reaches past the glass: gems fell
        // outside the play field or lay loose far from the pile, out of the claw's reach. They fall over the pile
        // instead, on a cube or beside one; the draws stay the same two per gem.
        var columns = PileColumns(newLevel);
        var (loX, hiX, loZ, hiZ) = columns.Count > 0
            ? (columns.Min(c => c.X) - Cell, columns.Max(c => c.X) + Cell, columns.Min(c => c.Y) - Cell, columns.Max(c => c.Y) + Cell)
            : (minX - 2f, maxX + 2f, minZ - 2f, maxZ + 2f);
        for (int i = 0; i < count; i++)
        {
            var drop = new Vector2(Random.Range(loX, hiX), Random.Range(loZ, hiZ));
            if (columns.Count > 0) drop = BesideNearest(drop, columns);
            var gem = Place(gemTemplate, "gem", new Vector3(drop.X, 10f, drop.Y), Quaternion.Identity, newLevel.SceneObject);
            if (gem == null) continue;
            newLevel.blocks.Add(gem);
            // From height 10 a gem would hit the pile at 14 units/s, well over any break-out speed.
            var gemBlock = gem.GetComponent<GemBlock>();
            if (gemBlock != null) gemBlock.landsSoftly = true;
        }
    }

    // Where the pile's cubes stand, seen from above (x, z).
    private static List<Vector2> PileColumns(Level level)
    {
        var columns = new List<Vector2>(level.blocks.Count);
        foreach (var obj in level.blocks)
            if (IsInPile(obj.GetComponent<StandardBlock>())) columns.Add(new Vector2(obj.Transform.Position.X, obj.Transform.Position.Z));
        return columns;
    }

    // A point in a gap between the shapes moves toward the nearest cube until it is one cube from it.
    private static Vector2 BesideNearest(Vector2 point, List<Vector2> columns)
    {
        var nearest = columns[0];
        float best = float.MaxValue;
        foreach (var c in columns)
        {
            float d = Vector2.DistanceSquared(point, c);
            if (d < best) (best, nearest) = (d, c);
        }
        float distance = MathF.Sqrt(best);
        return distance <= Cell ? point : nearest + (point - nearest) * (Cell / distance);
    }

    public void SpawnGemCluster(Level newLevel, PacingSetting config)
    {
        if (config.minClusters == 0 && config.maxClusters == 0) return;
        int count = Random.Range(config.minClusters, config.maxClusters);
        for (int i = 0; i < count; i++)
        {
            var block = GetBlockFromList(_bottomBlocks, 3, false);
            if (block == null) continue;
            var p = block.Transform.Position;
            // The rules' gap above the floor, kept for the unit box: at their 0.3 it would start 0.2 into the floor.
            var centre = OnGridLines(new Vector3(p.X + InwardX(block), EnclosureSize / 2f + ClusterFloorGap, p.Z + InwardZ(block)), block);
            if (!ClaimSpecialBox(centre, EnclosureSize / 2f)) continue;
            ClearAround(centre, new Vector3(EnclosureSize / 2f), block, newLevel);
            var cluster = Place(gemClusterTemplate, "gem cluster", centre, block.Transform.Rotation, newLevel.SceneObject);
            if (cluster == null) continue;
            newLevel.blocks.Add(cluster);
            GemCluster.Enclose(cluster, EnclosureSize);
        }
    }

    // One cube in from the block's exposed world +x side, otherwise one cube toward +x.
    private static float InwardX(StandardBlock b)
    {
        float r = b.spawnersRotation;
        bool exposed = (r >= 315f || r < 45f) ? b.rightSide
            : r < 135f ? b.front
            : r < 225f ? b.leftSide
            : b.back;
        return exposed ? -0.25f : 0.25f;
    }

    private float InwardZ(StandardBlock b) => _frontBlocks.Contains(b) ? 0.25f : -0.25f;

    // A unit box centred on a cube centre cuts the ring of cubes round it in half: kept they overlap the box,
    // cleared they leave a gap the cubes above tip into. Half a cube further inward the box fills whole cells.
    private Vector3 OnGridLines(Vector3 centre, StandardBlock b) =>
        new(centre.X + MathF.Sign(InwardX(b)) * Cell / 2f, centre.Y, centre.Z + MathF.Sign(InwardZ(b)) * Cell / 2f);

    // The bomb fits one cell: the rules' clearing cube takes the 26 cells round it as well and the pile sinks
    // into the pit, moving the bomb until it arms. Only its cell and what stands on it go.
    private void ClearBombCell(Vector3 centre, StandardBlock chosen, Level level)
    {
        float bottom = centre.Y - Cell / 2f;
        var columnCentre = new Vector3(centre.X, (bottom + ColumnTop) / 2f, centre.Z);
        var half = new Vector3(Cell / 2f, (ColumnTop - bottom) / 2f, Cell / 2f);
        ClearAround(columnCentre, half, chosen, level);
    }

    private void ClearAround(Vector3 centre, Vector3 halfExtents, StandardBlock chosen, Level level)
    {
        var half = halfExtents - new Vector3(ClearingTouchMargin);
        foreach (var collider in PhysicsWorld.Of(Scene).OverlapBox(centre, half, chosen.Transform.Rotation, mask))
        {
            var block = collider.SceneObject.GetComponent<StandardBlock>();
            if (block != null) RemoveBlock(block, level);
            // A bad block placed earlier is no standard block, but left inside a cluster's box it pops it open.
            else if (collider.SceneObject.GetComponent<BadBlock>() != null && level.blocks.Remove(collider.SceneObject))
                Vanish(collider.SceneObject);
        }
    }

    private static bool IsInPile(StandardBlock? b) =>
        b != null && b.SceneObject.ActiveSelf && !b.SceneObject.IsDestroyPending;

    // A special whose box would share a cell with an earlier one is left out (its draws are already made,
    // so the rest of the level draws as before); otherwise its box is kept for the later ones.
    private bool ClaimSpecialBox(Vector3 centre, float half)
    {
        foreach (var (other, otherHalf) in _specialBoxes)
        {
            float reach = half + otherHalf - ClearingTouchMargin;
            var d = Vector3.Abs(centre - other);
            if (d.X < reach && d.Y < reach && d.Z < reach) return false;
        }
        _specialBoxes.Add((centre, half));
        return true;
    }

    private SceneObject? Place(SceneObject? template, string what, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        if (template == null)
        {
            Log.Error($"Level generation: no {what} template; none placed");
            return null;
        }
        return Instantiate(template, position, rotation, parent);
    }
}
