using System.Collections;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Pindle.Platform.Time;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// The settings button's column: drops its buttons down one after another and folds them back up, and runs
/// the sound, haptics and tray-side toggles. Switching the tray mirrors it and restarts the level.
/// </summary>
public class SettingsUIManager : Component
{
    private const float PHASE_TIME = 0.15f;
    private const float STEP = 80f;

    private UIManager? _ui;
    public Button? audioToggle;
    public Sprite? audioOnSprite;
    public Sprite? audioOffSprite;
    public Button? hapticsToggle;
    public SceneObject? hapticsDisabled;
    public Button? switchTray;
    public SceneObject? trayObject;
    public SceneObject? trayLocationObject;
    public SceneObject? trayGradientObject;
    public SceneObject? trayColliderObject;
    public ClawController? clawController;
    /// <summary>Asks before a switch would throw away the points of the level in play; none: switches at once.</summary>
    public SceneObject? trayConfirm;
    public bool isTrayFlipped;
    private bool _isAudioOn = true;
    private bool _isHapticsOn = true;
    private bool _isSettingsShown;

    public bool IsAudioOn => _isAudioOn;
    public bool IsHapticsOn => _isHapticsOn;
    public bool IsSettingsShown => _isSettingsShown;

    /// <summary>Raised after a toggle changes, so whoever plays sound or haptics (or stores them) can follow.</summary>
    public event Action? SettingsChanged;

    /// <summary>
    /// Top to bottom order; an unwired button stays as a null entry, so its slot is still counted
    /// in the offsets.
    /// </summary>
    private Button?[] Column => new[] { hapticsToggle, switchTray };

    protected override void OnFirstFrame()
    {
        _ui ??= GetComponent<UIManager>();
    }

    /// <summary>
    /// Looked up on demand, so a click handled before the first frame still finds the manager
    /// beside it.
    /// </summary>
    internal UIManager? UI { get => _ui ??= GetComponent<UIManager>(); set => _ui = value; }

    public void ToggleOnOff()
    {
        if (_isSettingsShown) Hide();
        else Show();
    }

    public void Show()
    {
        _isSettingsShown = true;
        StopAllRoutines();
        StartRoutine(AppearButtons());
    }

    public void Hide()
    {
        // A held drag calls this every frame; without the check each call would restart the fold
        // from its beginning.
        if (!_isSettingsShown) return;
        _isSettingsShown = false;
        StopAllRoutines();
        StartRoutine(DisappearButtons());
    }

    public IEnumerator AppearButtons()
    {
        // Runs before the first move, so no button shows at full alpha before its turn. With both
        // wired, haptics slides from 0 to -80, then the tray switch from -80 to -160.
        SetAllColorBlocks(0f);
        float startOffset = 0f;
        foreach (var button in Column)
        {
            if (button == null) { startOffset -= STEP; continue; }
            button.SceneObject.SetActive(true);
            var phase = new Tween(PHASE_TIME);
            while (!phase.IsOver)
            {
                phase.Step(Time.DeltaTime);
                MoveAndFadeButton(button, startOffset, -STEP, 1f, phase.Progress);
                yield return null;
            }
            startOffset -= STEP;
        }
        yield return null;
    }

    public IEnumerator DisappearButtons()
    {
        SetAllColorBlocks(1f);
        var column = Column;
        // The bottom edge of the open column: two entries give -160. The tray switch rises to -80
        // and is deactivated, then haptics rises from -80 to 0.
        float startOffset = -STEP * column.Length;
        for (int i = column.Length - 1; i >= 0; i--)
        {
            var button = column[i];
            if (button == null) { startOffset += STEP; continue; }
            var phase = new Tween(PHASE_TIME);
            while (!phase.IsOver)
            {
                phase.Step(Time.DeltaTime);
                MoveAndFadeButton(button, startOffset, STEP, 0f, phase.Progress);
                yield return null;
            }
            button.SceneObject.SetActive(false);
            startOffset += STEP;
        }
        yield return null;
    }

    public void SetAllColorBlocks(float targetAlpha)
    {
        // The sound toggle is the model the column's buttons fade from; it stays drawn beside the gear itself.
        if (audioToggle == null) return;
        var block = audioToggle.Colors;
        block = block with { NormalColor = block.NormalColor.WithAlpha(targetAlpha) };
        if (switchTray != null) switchTray.Colors = block;
        if (hapticsToggle != null) hapticsToggle.Colors = block;
    }

    public void MoveAndFadeButton(Button button, float startOffset, float individualOffset, float targetAlpha, float percentProgress)
    {
        // Capped at 1 so that a long frame can't carry the button past its slot.
        float p = MathF.Min(1f, percentProgress);
        var lp = button.Transform.LocalPosition;
        button.Transform.LocalPosition = new Vector3(lp.X, startOffset + p * individualOffset, lp.Z);
        // The start alpha is the opposite of the target: 1 fades in from 0, and 0 fades out from
        // 1.
        float alpha = MathX.Lerp(1f - targetAlpha, targetAlpha, p);
        // The sound toggle is the model the column's buttons fade from; it stays drawn beside the gear itself.
        if (audioToggle == null) return;
        var block = audioToggle.Colors;
        button.Colors = block with { NormalColor = block.NormalColor.WithAlpha(alpha) };
    }

    public void OnSoundToggleClick()
    {
        _isAudioOn = !_isAudioOn;
        var image = audioToggle?.TargetGraphic as Image ?? audioToggle?.GetComponent<Image>();
        if (image != null) image.Sprite = _isAudioOn ? audioOnSprite : audioOffSprite;
        SettingsChanged?.Invoke();
    }

    public void OnHapticToggleClick()
    {
        _isHapticsOn = !_isHapticsOn;
        hapticsDisabled?.SetActive(!_isHapticsOn);
        SettingsChanged?.Invoke();
    }

    /// <summary>Switches at once on a level without points; with points the player is asked first.</summary>
    public void OnSwitchTrayClick()
    {
        if (trayConfirm != null && !trayConfirm.ActiveSelf && LevelHasPoints())
        {
            trayConfirm.SetActive(true);
            return;
        }
        SwitchTray();
    }

    public void OnConfirmSwitchTrayClick()
    {
        trayConfirm?.SetActive(false);
        SwitchTray();
    }

    public void OnCancelSwitchTrayClick() => trayConfirm?.SetActive(false);

    public bool IsAskingToSwitchTray => trayConfirm is { ActiveSelf: true };

    // A reload already on its way loses the points anyway.
    private bool LevelHasPoints() => (LevelManager.Instance?.levelPoints ?? 0) > 0 && !(UI?.IsFading ?? false);

    private void SwitchTray()
    {
        isTrayFlipped = !isTrayFlipped;
        NegateX(trayObject);
        NegateX(trayLocationObject);
        NegateX(trayGradientObject);
        if (trayColliderObject != null)
        {
            // Mirrored, not moved.
            var s = trayColliderObject.Transform.LocalScale;
            trayColliderObject.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        }
        if (clawController != null)
            clawController.clawStartPosition = new Vector2(-clawController.clawStartPosition.X, clawController.clawStartPosition.Y);
        SettingsChanged?.Invoke();
        UI?.HandleRestartClick();
    }

    private static void NegateX(SceneObject? obj)
    {
        if (obj == null) return;
        var p = obj.Transform.LocalPosition;
        obj.Transform.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
    }
}
