using System.Collections.Immutable;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle;

/// <summary>
/// The game's named layers. The table is fixed for the whole game: masks built from names are constants that
/// sensors, queries and cameras share, and the shape files name their masks by these names.
/// </summary>
public static class GameLayers
{
    public const int Default = Layers.Default;
    public const int UI = 5;
    public const int GameFloor = 8;
    public const int TrayPlane = 9;
    public const int Grabber = 10;
    public const int UIIcons = 11;
    public const int Blocks = 12;
    public const int Effects = 13;

    private static readonly ImmutableArray<string?> Names = BuildNames();

    private static ImmutableArray<string?> BuildNames()
    {
        var n = new string?[32];
        n[Default] = "Default";
        n[UI] = "UI";
        n[GameFloor] = "Game Floor";
        n[TrayPlane] = "Tray Plane";
        n[Grabber] = "Grabber";
        n[UIIcons] = "UI Icons";
        n[Blocks] = "Blocks";
        n[Effects] = "Effects";
        return [.. n];
    }

    /// <summary>The layer number of a name, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A mask holding every named layer given; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
