using System.Numerics;

namespace Pindle.Platform.Input;

/// <summary>Where a host's input comes from: a window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills the frame's input. Called once at the start of every frame.</summary>
    void Sample(InputFrame frame);
}

/// <summary>The writable view of one frame's input that a source fills.</summary>
public sealed class InputFrame
{
    private readonly InputState _state;
    internal InputFrame(InputState state) { _state = state; }

    public Vector2 PointerPosition { get => _state.PointerPosition; set => _state.PointerPosition = value; }
    public int ScreenWidth { get => _state.ScreenWidth; set => _state.ScreenWidth = value; }
    public int ScreenHeight { get => _state.ScreenHeight; set => _state.ScreenHeight = value; }
    public bool HasFocus { get => _state.HasFocus; set => _state.HasFocus = value; }
    public bool PointerHeld => _state.PointerHeld;

    public void PressPointer() { _state.PointerWentDown = true; _state.PointerHeld = true; }
    public void ReleasePointer() { _state.PointerWentUp = true; _state.PointerHeld = false; }
    public void Scroll(float amount) => _state.ScrollDelta += amount;
    /// <summary>The key went down this frame; it also counts as held.</summary>
    public void KeyDown(Key key) { _state.AddKey(key); _state.HoldKey(key); }
    /// <summary>The key is down now (sources say so every frame it stays down).</summary>
    public void HoldKey(Key key) => _state.HoldKey(key);

    public bool PadConnected { get => _state.PadConnected; set => _state.PadConnected = value; }
    /// <summary>The left stick in the unit disc, y up; the source applies the dead zone.</summary>
    public Vector2 PadStick { get => _state.PadStick; set => _state.PadStick = value; }
    /// <summary>The buttons went down this frame; they also count as held.</summary>
    public void PressPad(PadButton buttons) { _state.PadWentDown |= buttons; _state.PadHeld |= buttons; }
    public void HoldPad(PadButton buttons) => _state.PadHeld |= buttons;
}
