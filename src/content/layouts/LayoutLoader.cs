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
        if (JsonText.Read(text) is not IDictionary<string, object?> doc) throw Fail(fileName, "(document)", "must be an object");
        string name = doc.TryGetValue("name", out var n) && n is string s ? s : fileName;
        if (!doc.TryGetValue("spawners", out var sp) || sp is not List<object?> list || list.Count == 0)
            throw Fail(fileName, "spawners", "must be a non-empty array");

        var root = new SceneObject(name);
        var layout = root.AddComponent<LevelLayout>();
        var spawners = new List<SpawnLocation>();
        for (int i = 0; i < list.Count; i++)
        {
            string at = $"spawners[{i}]";
            if (list[i] is not IDictionary<string, object?> e) throw Fail(fileName, at, "must be an object");
            if (!(e.TryGetValue("size", out var sz) && sz is string sizeName && Enum.TryParse<SpawnSize>(sizeName, false, out var size))
                || size == SpawnSize.Unknown)
                throw Fail(fileName, $"{at}.size", "must be \"Small\", \"Medium\" or \"Large\"");
            if (!(e.TryGetValue("cell", out var c) && c is List<object?> { Count: 2 } cell && cell[0] is long x && cell[1] is long z
                  && Math.Abs(x) < 1000 && Math.Abs(z) < 1000))
                throw Fail(fileName, $"{at}.cell", "must be an array of two integers");
            if (!(e.TryGetValue("yaw", out var y) && y is long yaw && Math.Abs(yaw) <= 720))
                throw Fail(fileName, $"{at}.yaw", "must be an integer number of degrees");

            var spawn = new SceneObject($"Spawn {i + 1} ({size})");
            spawn.SetParent(root, false);
            var centre = LevelFile.CellCentre((int)x, 0, (int)z);
            spawn.Transform.LocalPosition = new Vector3(centre.X, SpawnHeight, centre.Z);
            spawn.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            var location = spawn.AddComponent<SpawnLocation>();
            location.size = size;
            spawners.Add(location);
        }
        layout.spawners = spawners.ToArray();
        return root;
    }

    private static FormatException Fail(string file, string field, string problem) => new($"{file}: {field}: {problem}");
}
