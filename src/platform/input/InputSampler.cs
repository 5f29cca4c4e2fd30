namespace Pindle.Platform.Input;

/// <summary>
/// Samples another source into a frame of its own, for a source that passes on only part of what the one
/// underneath gives (say a scripted pointer over the window's size and keys).
/// </summary>
public sealed class InputSampler
{
    private readonly IInputSource _source;
    private readonly InputState _state = new();
    private readonly InputFrame _frame;

    public InputSampler(IInputSource source)
    {
        _source = source;
        _frame = new InputFrame(_state);
    }

    /// <summary>Samples the source for this frame; the state is reused, so read it before the next call.</summary>
    public InputState Sample()
    {
        _state.BeginFrame();
        _source.Sample(_frame);
        return _state;
    }

    /// <summary>Passes the keys that went down in the last sample on to <paramref name="frame"/>, all but those in <paramref name="except"/>.</summary>
    public void PassKeys(InputFrame frame, params ReadOnlySpan<Key> except)
    {
        // The set's own enumerator: this runs every frame and must not allocate.
        foreach (var key in _state.KeysWentDownSet)
            if (!except.Contains(key)) frame.KeyDown(key);
    }
}
