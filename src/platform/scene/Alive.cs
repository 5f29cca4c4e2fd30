namespace Pindle.Platform.Scene;

/// <summary>The null-like test for engine objects: null, destroyed and pending destruction all read as gone.</summary>
public static class Alive
{
    public static bool IsAlive(this SceneObject? obj) => obj != null && !obj.IsDestroyed;
    public static bool IsAlive(this Component? component) => component != null && !component.IsDestroyed && component.IsInScene && !component.SceneObject.IsDestroyed;
}
