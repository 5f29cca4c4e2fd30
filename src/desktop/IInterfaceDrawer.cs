using Pindle.Platform.Scene;

namespace Pindle.Desktop;

/// <summary>Draws the scene's interface over the 3D view, in window pixels inside the viewport.</summary>
public interface IInterfaceDrawer
{
    void Draw(Scene scene, ViewportInfo viewport);
}
