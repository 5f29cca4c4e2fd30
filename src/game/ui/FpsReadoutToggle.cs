using Pindle.Platform.Input;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Utils;

/// <summary>
/// Shows and hides the frame-rate readout with F3. Off unless asked for: players do not need it, testers
/// and the curious do. It sits on an object that stays active, so the key works while the readout is hidden.
/// </summary>
public sealed class FpsReadoutToggle : Component
{
    public const Key ToggleKey = Key.F3;

    public SceneObject? readout;
    public bool visible;

    protected override void OnFirstFrame() => Apply();

    protected override void OnFrameTick()
    {
        if (Input.KeyWentDown(ToggleKey)) visible = !visible;
        Apply();
    }

    private void Apply()
    {
        if (readout != null && readout.ActiveSelf != visible) readout.SetActive(visible);
    }
}
