using Pindle.Platform.Input;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// What a desktop player expects of the keyboard and the window: Esc closes the topmost overlay or toggles the
/// pause, and losing the window's focus pauses play.
/// </summary>
public sealed class DesktopKeys : Component
{
    [NotCopied] private bool _hadFocus = true;

    public void ResetFocus() => _hadFocus = Input.HasFocus;

    public void Step(UIManager ui)
    {
        bool focus = Input.HasFocus;
        bool lostFocus = _hadFocus && !focus;
        _hadFocus = focus;

        var settings = ui.Settings;
        if (Input.KeyWentDown(Key.Escape))
        {
            if (ui.IsCollectionOpen) ui.HideCollectionsUI();
            else if (settings != null && settings.IsSettingsShown) settings.Hide();
            else if (ui.CurrentScreen == Screen.Paused) ui.HandleHomeCancelClick();
            // On the result screens pausing would unpause the game when cancelled, so Esc does nothing there.
            else if (CanPause(ui)) ui.HandleHomeClick();
        }
        else if (lostFocus && CanPause(ui))
        {
            ui.HandleHomeClick();
        }
    }

    private static bool CanPause(UIManager ui) => ui.IsPlayInFront && ui.pauseUi != null;
}
