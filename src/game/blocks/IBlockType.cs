namespace Tarnwick.Pindle.Blocks;

/// <summary>Anything the claw can deliver: grabbed when the claw closes on it, dropped when it lands on the tray.</summary>
public interface IBlockType
{
    void Grab();
    void Drop();
}
