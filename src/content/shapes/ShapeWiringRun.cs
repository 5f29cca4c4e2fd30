using Pindle.Content.Levels;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Services;

namespace Pindle.Content.Shapes;

/// <summary>
/// Runs the wiring pass over shape files the way an author would: each shape stands at the origin of a
/// scene that is not playing, its pass is requested, one frame runs, and the wired shape is written out.
/// </summary>
public static class ShapeWiringRun
{
    /// <summary>The wired text of one shape file. Throws <see cref="FormatException"/> when the pass refuses the shape.</summary>
    public static string Rewire(string text, string fileName)
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        host.Scene.IsPlaying = false;
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        var template = ShapeFile.Build(text, fileName, new LevelMaterials());
        var shape = host.Scene.Instantiate(template, null, true).GetComponent<ShapePrefab>()!;
        shape.doUpdate = true;
        host.Frame();
        if (shape.doUpdate)
            throw new FormatException($"{fileName}: the wiring pass stopped: {string.Join("; ", log.Errors)}");
        return ShapeFile.Write(shape.SceneObject, ShapeFile.ColourOf(text, fileName));
    }

    /// <summary>Every shape file under <paramref name="shapesDir"/> (its size folders included).</summary>
    public static IEnumerable<string> Files(string shapesDir) =>
        Directory.GetFiles(shapesDir, "*" + ShapeFile.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal);
}
