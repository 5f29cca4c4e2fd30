using System.Numerics;
using Pindle.Content.Levels;
using Pindle.Platform.Json;
using Pindle.Platform.Resources;
using Pindle.Platform.Scene;
using Tarnwick.Pindle.Levels;

namespace Pindle.Content.Layouts;

/// <summary>
/// Reads a layout of spawn locations from its data file ("Layouts/Small/TwinPeaks"). A spawn location names
/// a shape size, a grid cell (x, z) of the pile and a yaw; shapes stand on the floor, centred on that cell.
/// </summary>
public sealed class LayoutLoader : IResourceLoader
{
    public const string Ending = ".layout.json";
    public const string SmallFolder = "Layouts/Small";

    /// <summary>Height of a shape's root: its lowest cubes rest on the floor.</summary>
    public const float SpawnHeight = CubeVisual.Edge / 2f;

    public string Extension => Ending;

    public SceneObject Load(string resourcePath, string fullPath, ResourceStore store) =>
        Build(File.ReadAllText(fullPath), Path.GetFileName(fullPath));

    public static SceneObject Build(string text, string fileName)
    {
        var doc = JsonObjectReader.Parse(text, fileName);
        string name = doc.OptionalString("name") ?? fileName;
        var list = doc.Array("spawners");
        if (list.Count == 0) throw list.Fail("must be a non-empty array");

        var root = new SceneObject(name);
        var layout = root.AddComponent<LevelLayout>();
        var spawners = new List<SpawnLocation>();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list.Object(i);
            if (!Enum.TryParse<SpawnSize>(e.String("size"), false, out var size) || size == SpawnSize.Unknown)
                throw e.Fail("size", "must be \"Small\", \"Medium\" or \"Large\"");
            var (x, z) = e.Pair("cell", 1000);
            int yaw = e.Int("yaw");
            if (Math.Abs(yaw) > 720) throw e.Fail("yaw", "must be at most two turns either way");

            var spawn = new SceneObject($"Spawn {i + 1} ({size})");
            spawn.SetParent(root, false);
            var centre = LevelFile.CellCentre(x, 0, z);
            spawn.Transform.LocalPosition = new Vector3(centre.X, SpawnHeight, centre.Z);
            spawn.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            var location = spawn.AddComponent<SpawnLocation>();
            location.size = size;
            spawners.Add(location);
        }
        layout.spawners = spawners.ToArray();
        return root;
    }
}
