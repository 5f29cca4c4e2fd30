using System.Numerics;
using Pindle.Platform.Input;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// What a desktop player expects of the keyboard, the pad and the window: Esc (or the pad's east button) closes the
/// topmost overlay, Esc, P and Start toggle the pause, losing the window's focus pauses play, and on every screen
/// over the level Tab, the arrows and the d-pad move the focus ring while Enter, Space or the south button click
/// the focused button, or the screen's main action while none has the focus. During play the arrows steer the
/// claw, so only Tab moves the focus there.
/// </summary>
public sealed class DesktopKeys : Component
{
    [NotCopied] private bool _hadFocus = true;
    [NotCopied] private bool _stickWasOut;

    public void ResetFocus() => _hadFocus = Input.HasFocus;

    public void Step(UIManager ui)
    {
        bool focus = Input.HasFocus;
        bool lostFocus = _hadFocus && !focus;
        _hadFocus = focus;

        if (PlayKeys.Back(Input)) Back(ui, mayPause: Input.KeyWentDown(Key.Escape));
        else if (Input.KeyWentDown(Key.P) || Input.PadButtonWentDown(PadButton.Start)) TogglePause(ui);
        else if (lostFocus && CanPause(ui)) ui.HandleHomeClick();
        else Navigate(ui);
    }

    private static void Back(UIManager ui, bool mayPause)
    {
        var settings = ui.Settings;
        if (ui.IsItemPopupUp) ui.HideItemFoundPopup();
        else if (ui.IsCollectionOpen) ui.HideCollectionsUI();
        else if (settings != null && settings.IsSettingsShown) settings.Hide();
        else if (ui.CurrentScreen == Screen.Paused) ui.HandleHomeCancelClick();
        // On the result screens pausing would unpause the game when cancelled, so Esc does nothing there.
        else if (mayPause && CanPause(ui)) ui.HandleHomeClick();
    }

    private static void TogglePause(UIManager ui)
    {
        if (ui.CurrentScreen == Screen.Paused && !ui.IsCollectionOpen) ui.HandleHomeCancelClick();
        else if (CanPause(ui)) ui.HandleHomeClick();
    }

    private void Navigate(UIManager ui)
    {
        // Mid-wipe the screen under the fade is on its way out: a second Enter must not start it over.
        if (ui.IsFading) return;
        var focus = UiSystem.Of(Scene);
        var move = PlayKeys.Navigate(Input);
        var stick = PlayKeys.StickDirection(Input.PadStick);
        if (move == null && stick != null && !_stickWasOut) move = stick;
        _stickWasOut = stick != null;
        bool confirm = PlayKeys.Confirm(Input);

        // Over the level with nothing covering it (the start screen included) the keys steer the claw.
        if (!ui.isPaused && (ui.IsStartScreenUp || ui.IsPlayInFront))
        {
            // The arrows, the d-pad and the stick steer the claw here; Tab still reaches the buttons.
            if (PlayKeys.Steer(Input) != Vector2.Zero) focus.HideFocus();
            else if (move is FocusMove.Next or FocusMove.Previous) focus.MoveFocus(move.Value);
            if (!confirm) return;
            if (ui.IsItemPopupUp) ui.HideItemFoundPopup();
            else if (focus.Focused != null) focus.ActivateFocus();
            else if (ui.IsStartScreenUp) ui.HideStartScreen();
            return;
        }

        if (move != null) focus.MoveFocus(move.Value);
        if (!confirm) return;
        if (ui.IsItemPopupUp) ui.HideItemFoundPopup();
        else if (!focus.ActivateFocus()) focus.MoveFocus(FocusMove.Next);
    }

    private static bool CanPause(UIManager ui) => ui.IsPlayInFront && ui.pauseUi != null;
}
