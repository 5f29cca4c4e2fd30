using System.Numerics;

namespace Pindle.Platform.Input;

/// <summary>
/// Input as sampled at the start of a frame. The pointer is in pixels inside the game's viewport, y growing upward.
/// Keys and gamepad buttons come as edges (went down this frame) and as levels (held now); the pad's left stick is
/// a vector in the unit disc, y up, already past its dead zone.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysHeld = new();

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
    public bool KeyHeld(Key key) => _keysHeld.Contains(key);
    public IReadOnlyCollection<Key> KeysWentDown => _keysDown;
    // For walks every frame inside the engine: the set's own enumerator allocates nothing.
    internal HashSet<Key> KeysWentDownSet => _keysDown;

    public bool PadConnected { get; internal set; }
    public Vector2 PadStick { get; internal set; }
    public PadButton PadHeld { get; internal set; }
    public PadButton PadWentDown { get; internal set; }
    public bool PadButtonHeld(PadButton button) => (PadHeld & button) != 0;
    public bool PadButtonWentDown(PadButton button) => (PadWentDown & button) != 0;

    internal void BeginFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        ScrollDelta = 0;
        _keysDown.Clear();
        _keysHeld.Clear();
        PadStick = Vector2.Zero;
        PadHeld = PadButton.None;
        PadWentDown = PadButton.None;
    }

    internal void AddKey(Key key) => _keysDown.Add(key);
    internal void HoldKey(Key key) => _keysHeld.Add(key);
}
