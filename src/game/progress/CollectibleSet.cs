namespace Tarnwick.Pindle.Managers;

/// <summary>One named set of the catalogue: its item ids in slot order.</summary>
public sealed class CollectibleSet
{
    public string setName = "";
    public string[] collectibles = Array.Empty<string>();
}
