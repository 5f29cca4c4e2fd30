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
    public void KeyDown(Key key) => _state.AddKey(key);
}
