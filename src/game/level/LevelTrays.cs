using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle;

/// <summary>The three tray settings and the camera they frame; loading a level shows the tray it is played on.</summary>
public sealed class LevelTrays : Component
{
    public TraySettings? largeTray;
    public TraySettings? mediumTray;
    public TraySettings? smallTray;
    public Camera? mainCamera;

    /// <summary>Switches on <paramref name="tray"/> alone and moves the camera and the claw's tray to it.</summary>
    public void Show(TraySettings tray)
    {
        largeTray?.SceneObject.SetActive(false);
        mediumTray?.SceneObject.SetActive(false);
        smallTray?.SceneObject.SetActive(false);
        tray.SceneObject.SetActive(true);
        if (mainCamera != null) tray.AdjustCamera(mainCamera);
    }

    /// <summary>Generated levels stand on the small layouts, which are played on the small tray.</summary>
    public void ShowForGeneratedLevel()
    {
        if (smallTray != null) Show(smallTray);
        else Log.Error("Level loading: no small tray setting");
    }
}
