using System.Collections.Immutable;
using Pindle.Content.Catalogue;
using Pindle.Content.Layouts;
using Pindle.Content.Levels;
using Pindle.Content.Shapes;
using Pindle.Content.Specials;
using Pindle.Platform.Render;
using Pindle.Platform.Resources;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Levels;
using Tarnwick.Pindle.Managers;

namespace Pindle.Content.Generation;

/// <summary>
/// Puts the level generator into the game scene: the pacing text and generator on one object, the catalogue
/// on another, with the shapes, layouts, materials and special templates the generator draws from.
/// </summary>
public static class GeneratorSetup
{
    public const string PacingPath = "pacing.json";

    /// <summary>
    /// Level numbers whose own seed builds a level that cannot be won; they are built from seed + 10000.
    /// Filled from playtest runs (tools/ClawPlaytest, levels 12-50, with --other-seed for the check): the own
    /// seed of level 50 (a pile of about 100 cubes round four bad blocks) is not won by the casual player
    /// within its grab cap, its other seed is (docs/balance.md).
    /// </summary>
    public static readonly ImmutableArray<int> LevelsToSkip = [50];

    /// <summary>Floor and background material names a generated level may draw.</summary>
    public static readonly ImmutableArray<string> Foregrounds = ["floor-sand", "floor-mint", "floor-rose", "floor-slate"];
    public static readonly ImmutableArray<string> Backgrounds = ["sky-dawn", "sky-noon", "sky-dusk", "sky-night"];

    public sealed record Built(RandomLevelGenerator Generator, PacingConfig Pacing, CollectibleManager Catalogue);

    /// <summary>Makes shapes, layouts and catalogue items loadable; safe to call once per store.</summary>
    public static void RegisterResources(ResourceStore store, LevelMaterials materials)
    {
        store.AddLoader(new ShapeLoader(materials));
        store.AddLoader(new LayoutLoader());
        CatalogueContent.Register(store);
    }

    /// <summary>
    /// Builds the generator under <paramref name="parent"/>. The special templates must already be registered
    /// (<see cref="SpecialTemplates.Register"/>); resources of this part are registered here.
    /// </summary>
    public static Built Build(Scene scene, LevelMaterials materials, SceneObject levelContainer, SceneObject? parent = null)
    {
        var store = scene.Resources;
        RegisterResources(store, materials);

        var catalogueObject = scene.CreateObject("Collectibles", parent);
        var catalogue = catalogueObject.AddComponent<CollectibleManager>();
        catalogue.setsWithCollectibleName = CatalogueContent.Sets();

        var obj = scene.CreateObject("Level Generator", parent);
        var pacing = obj.AddComponent<PacingConfig>();
        pacing.config = store.LoadText(PacingPath) ?? "";
        var generator = obj.AddComponent<RandomLevelGenerator>();
        generator.smallLayouts = store.LoadAll(LayoutLoader.SmallFolder)
            .Select(o => o.GetComponent<LevelLayout>()).OfType<LevelLayout>().ToArray();
        generator.smallPrefabNames = ShapeLoader.Names(store, ShapeLoader.SmallFolder);
        generator.mediumPrefabNames = ShapeLoader.Names(store, ShapeLoader.MediumFolder);
        generator.largePrefabNames = ShapeLoader.Names(store, ShapeLoader.LargeFolder);
        generator.prefabContainer = levelContainer.Transform;
        generator.foregrounds = Foregrounds.Select(materials.Get).ToArray();
        generator.backgrounds = Backgrounds.Select(materials.Get).ToArray();
        generator.mask = GameLayers.GetMask("Blocks");
        generator.bombTemplate = store.Load(SpecialTemplates.BombPath);
        generator.badBlockTemplate = store.Load(SpecialTemplates.BadBlockPath);
        generator.gemTemplate = store.Load(SpecialTemplates.GemPath);
        generator.gemClusterTemplate = store.Load(SpecialTemplates.GemClusterPath);
        generator.levelsToSkip = LevelsToSkip.ToArray();
        return new Built(generator, pacing, catalogue);
    }
}
