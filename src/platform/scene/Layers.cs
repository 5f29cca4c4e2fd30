namespace Pindle.Platform.Scene;

/// <summary>
/// Layers are numbers 0–31 on every scene object; cameras, sensors and queries select them by mask. The engine names
/// none but the default one: what the others mean is the game's.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    public const int AllMask = ~0;

    public static int MaskOf(int layer) => 1 << layer;

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
