using Pindle.Content.Levels;
using Pindle.Platform.Resources;
using Pindle.Platform.Scene;

namespace Pindle.Content.Shapes;

/// <summary>Reads block shapes from their data files under the content folder ("ShapePrefabs/Small/Bar").</summary>
public sealed class ShapeLoader(LevelMaterials materials) : IResourceLoader
{
    public const string SmallFolder = "ShapePrefabs/Small";
    public const string MediumFolder = "ShapePrefabs/Medium";
    public const string LargeFolder = "ShapePrefabs/Large";

    public string Extension => ShapeFile.Extension;

    public SceneObject Load(string resourcePath, string fullPath, ResourceStore store) =>
        ShapeFile.Build(File.ReadAllText(fullPath), Path.GetFileName(fullPath), materials);

    /// <summary>The shape names of a folder (file names without the ending), in ordinal order.</summary>
    public static string[] Names(ResourceStore store, string folder)
    {
        var dir = store.FilePath(folder);
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + ShapeFile.Extension)
            .Select(f => Path.GetFileName(f)[..^ShapeFile.Extension.Length])
            .Order(StringComparer.Ordinal)
            .ToArray();
    }
}
