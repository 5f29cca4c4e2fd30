namespace Pindle.Platform.Scene;

/// <summary>
/// The scene-singleton helper: <c>public static LevelManager? Instance => SceneSingleton&lt;LevelManager&gt;.Instance;</c>
/// finds the one object of the type in the current scene, caches it, and finds it again once it is destroyed.
/// </summary>
public static class SceneSingleton<T> where T : Component
{
    public static T? Instance => Scene.Current?.Singleton<T>();
}
