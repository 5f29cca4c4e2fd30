using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Pindle.Backend;

/// <summary>Draws the scene's interface over the 3D view, in window pixels inside the viewport.</summary>
public interface IInterfaceDrawer
{
    /// <summary>Lays the interface out for this frame and returns what it will draw, back to front.</summary>
    ListView<UiDrawEntry> Prepare(Scene scene);

    /// <summary>Draws entries <paramref name="from"/> to <paramref name="to"/> (exclusive) of the list <see cref="Prepare"/> returned.</summary>
    void Draw(Scene scene, ViewportInfo viewport, int from, int to);
}
