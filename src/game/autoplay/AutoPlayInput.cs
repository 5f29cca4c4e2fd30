using System.Numerics;
using Pindle.Platform.Input;

namespace Tarnwick.Pindle;

/// <summary>
/// The input source for attract mode: the pointer is driven by a player program, one queued event per
/// frame, exactly as a person's would arrive. The window's source underneath still gives the screen size and
/// the keys; its pointer is ignored, so a stray mouse cannot fight the program. Focus reads as held, the pad is
/// left out and the pause keys (Esc, P) are dropped: a paused game would stop the show with nobody to resume it.
/// </summary>
public sealed class AutoPlayInput : IInputSource
{
    private readonly InputSampler? _inner;
    // Plain values, not closures: the program queues dozens of events for every grab.
    private enum Kind { Press, Move, Release, Key, Wait }
    private readonly record struct Event(Kind Kind, Vector2 At, Key Key = default);

    private readonly Queue<Event> _events = new();
    private Vector2 _pointer;

    public AutoPlayInput(IInputSource? inner)
    {
        _inner = inner == null ? null : new InputSampler(inner);
    }

    public Vector2 Pointer => _pointer;
    public bool Held { get; private set; }
    public int Pending => _events.Count;

    /// <summary>Presses at a point (one frame).</summary>
    public void PressAt(Vector2 at) => _events.Enqueue(new Event(Kind.Press, at));

    /// <summary>Moves the pointer (one frame).</summary>
    public void MoveTo(Vector2 to) => _events.Enqueue(new Event(Kind.Move, to));

    /// <summary>Lets go where the pointer is (one frame).</summary>
    public void Release() => _events.Enqueue(new Event(Kind.Release, default));

    /// <summary>A key goes down (one frame).</summary>
    public void PressKey(Key key) => _events.Enqueue(new Event(Kind.Key, default, key));

    /// <summary>A frame with no event, for holds and pauses.</summary>
    public void Wait(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _events.Enqueue(new Event(Kind.Wait, default));
    }

    private void Apply(Event e, InputFrame f)
    {
        switch (e.Kind)
        {
            case Kind.Press:
                _pointer = e.At;
                f.PointerPosition = e.At;
                f.PressPointer();
                Held = true;
                break;
            case Kind.Move:
                _pointer = e.At;
                f.PointerPosition = e.At;
                break;
            case Kind.Release:
                f.ReleasePointer();
                Held = false;
                break;
            case Kind.Key:
                f.KeyDown(e.Key);
                break;
        }
    }

    public void Sample(InputFrame frame)
    {
        if (_inner != null)
        {
            var under = _inner.Sample();
            frame.ScreenWidth = under.ScreenWidth;
            frame.ScreenHeight = under.ScreenHeight;
            _inner.PassKeys(frame, Key.Escape, Key.P);
        }
        frame.HasFocus = true;
        frame.PointerPosition = _pointer;
        if (_events.Count > 0) Apply(_events.Dequeue(), frame);
    }
}
