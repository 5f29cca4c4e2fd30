using System.Numerics;

namespace Pindle.Platform.Input;

/// <summary>
/// Input as sampled at the start of a frame. The pointer is in pixels inside the game's viewport, y growing upward.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keysDown = new();

    public Vector2 PointerPosition { get; internal set; }
    public bool PointerWentDown { get; internal set; }
    public bool PointerHeld { get; internal set; }
    public bool PointerWentUp { get; internal set; }
    public float ScrollDelta { get; internal set; }
    public int ScreenWidth { get; internal set; } = 540;
    public int ScreenHeight { get; internal set; } = 960;
    /// <summary>False when the window lost focus this frame or earlier and has not regained it.</summary>
    public bool HasFocus { get; internal set; } = true;

    /// <summary>The current press landed on an interactive interface element: the interface owns it while it is held.</summary>
    public bool PressBelongsToInterface { get; set; }

    public bool KeyWentDown(Key key) => _keysDown.Contains(key);
    public IReadOnlyCollection<Key> KeysWentDown => _keysDown;
    // For walks every frame inside the engine: the set's own enumerator allocates nothing.
    internal HashSet<Key> KeysWentDownSet => _keysDown;

    internal void BeginFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        ScrollDelta = 0;
        _keysDown.Clear();
    }

    internal void AddKey(Key key) => _keysDown.Add(key);
}
