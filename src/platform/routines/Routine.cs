using System.Collections;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Routines;

/// <summary>
/// A stepped routine: an iterator owned by a component. Yield <c>null</c> to wait one frame,
/// a <see cref="WaitSeconds"/> to wait game time, another <see cref="Routine"/> to wait for it to end.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    internal bool StopRequested { get; private set; }
    internal object? Waiting { get; set; }
    internal float ResumeAtTime { get; set; }
    internal long LastRunFrame { get; set; } = -1;

    internal void Stop() => StopRequested = true;
    internal void Finish() { IsDone = true; _stack.Clear(); }

    /// <summary>Runs until the next wait; false when the routine has ended.</summary>
    internal bool Advance()
    {
        while (_stack.Count > 0)
        {
            if (StopRequested) { Finish(); return false; }
            var top = _stack.Peek();
            bool more;
            more = top.MoveNext();
            if (StopRequested) { Finish(); return false; }
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Waiting = current;
            return true;
        }
        Finish();
        return false;
    }
}
