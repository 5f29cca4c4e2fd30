using Pindle.Platform.Resources;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;

namespace Pindle.Content.Levels;

/// <summary>The hand-made levels 1 to 11: data files under content/levels, templates under the resource paths "Levels/levelNN".</summary>
public static class PremadeLevels
{
    public const int Count = 11;
    public const string FileExtension = ".level.json";

    public static string ResourcePath(int levelNumber) => $"Levels/level{levelNumber:00}";

    /// <summary>Makes the templates loadable by resource path; each is built from its file on first load.</summary>
    public static void Register(ResourceStore store, LevelMaterials materials)
    {
        for (int n = 1; n <= Count; n++)
        {
            string file = Path.Combine(store.ContentRoot, "levels", $"level{n:00}{FileExtension}");
            store.Register(ResourcePath(n), () => LevelTemplateBuilder.Build(ReadFile(file), materials, store));
        }
    }

    /// <summary>
    /// The templates in level order, for <see cref="LevelManager.levels"/>. The list ends before the first level
    /// that fails to load (the store logs why): leaving a gap would renumber every level after it.
    /// </summary>
    public static Level[] LoadTemplates(ResourceStore store)
    {
        var result = new List<Level>(Count);
        for (int n = 1; n <= Count; n++)
        {
            var level = store.Load<Level>(ResourcePath(n));
            if (level == null) break;
            result.Add(level);
        }
        return result.ToArray();
    }

    public static LevelFile ReadFile(string path) => LevelFile.Parse(File.ReadAllText(path), Path.GetFileName(path));
}
