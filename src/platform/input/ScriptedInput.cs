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
        _keys.Clear();
        // One pointer event per frame, so that down and up of a quick tap land in different frames.
        if (_events.Count > 0) _events.Dequeue()(frame);
    }
}
