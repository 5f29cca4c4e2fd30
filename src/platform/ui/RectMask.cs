namespace Pindle.Platform.UI;

/// <summary>Clips what lies below to this element's rectangle, for drawing and for presses alike.</summary>
public sealed class RectMask : UIBehaviour
{
}
