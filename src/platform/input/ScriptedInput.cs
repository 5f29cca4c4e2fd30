using System.Numerics;

namespace Pindle.Platform.Input;

/// <summary>
/// Input for tests and the headless host: events are queued and delivered one per frame in order,
/// so a press and a release queued together show as down in one frame and up in the next.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> _events = new();
    private Vector2 _pointer;
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _held = new();
    private PadButton _padPressed;
    private PadButton _padHeld;

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Moves the pointer now (seen from the next frame on).</summary>
    public void MovePointer(Vector2 position) => _pointer = position;
    public void MovePointer(float x, float y) => _pointer = new Vector2(x, y);

    public void Press() => _events.Enqueue(f => f.PressPointer());
    public void Release() => _events.Enqueue(f => f.ReleasePointer());
    public void PressAt(float x, float y) => _events.Enqueue(f => { f.PointerPosition = new Vector2(x, y); _pointer = f.PointerPosition; f.PressPointer(); });
    public void ReleaseAt(float x, float y) => _events.Enqueue(f => { f.PointerPosition = new Vector2(x, y); _pointer = f.PointerPosition; f.ReleasePointer(); });
    public void TapKey(Key key) => _keys.Add(key);
    /// <summary>Puts a key down (it went down on the next frame) and keeps it down until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) { if (_held.Add(key)) _keys.Add(key); }
    public void ReleaseKey(Key key) => _held.Remove(key);

    public bool PadConnected { get; set; }
    /// <summary>Where the pad's left stick points, kept until changed (unit disc, y up).</summary>
    public Vector2 PadStick { get; set; }
    /// <summary>Presses pad buttons for one frame.</summary>
    public void TapPad(PadButton buttons) => _padPressed |= buttons;
    /// <summary>Puts pad buttons down (they went down on the next frame) and keeps them down until <see cref="ReleasePad"/>.</summary>
    public void HoldPad(PadButton buttons) { _padPressed |= buttons & ~_padHeld; _padHeld |= buttons; }
    public void ReleasePad(PadButton buttons) => _padHeld &= ~buttons;
    public void Scroll(float amount) => _events.Enqueue(f => f.Scroll(amount));
    public bool HasFocus { get; set; } = true;
    public int Pending => _events.Count;

    public void Sample(InputFrame frame)
    {
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        frame.HasFocus = HasFocus;
        frame.PointerPosition = _pointer;
        foreach (var k in _keys) frame.KeyDown(k);
        foreach (var k in _held) frame.HoldKey(k);
        _keys.Clear();
        frame.PadConnected = PadConnected;
        frame.PadStick = PadStick;
        frame.PressPad(_padPressed);
        frame.HoldPad(_padHeld);
        _padPressed = PadButton.None;
        // One pointer event per frame, so that down and up of a quick tap land in different frames.
        if (_events.Count > 0) _events.Dequeue()(frame);
    }
}
