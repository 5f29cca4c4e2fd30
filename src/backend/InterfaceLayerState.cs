namespace Pindle.Backend;

public enum InterfaceLayerStep
{
    /// <summary>Draw the whole interface into the window.</summary>
    Direct,
    /// <summary>Draw the leading entries into the layer, then show it and draw the rest.</summary>
    Fill,
    /// <summary>Show the layer and draw only the entries after it.</summary>
    Show,
}

/// <summary>
/// Decides from each frame's count of leading interface entries unchanged since the last frame whether the
/// interface's still part may come from the layer texture. After <see cref="FramesBeforeCaching"/> frames whose
/// first entries (at least <see cref="MinEntries"/>) stayed the same, those entries are drawn once into the layer;
/// while they stay the same it is shown; a change to any of them drops it. When more entries than it holds have
/// stayed the same for <see cref="FramesBeforeGrowing"/> frames it is filled again with them all.
/// </summary>
public sealed class InterfaceLayerState
{
    public const int FramesBeforeCaching = 3;
    /// <summary>Frames the still run must outgrow the layer before it is filled again: each fill costs a render-target switch.</summary>
    public const int FramesBeforeGrowing = 30;
    /// <summary>Fewer still entries than this are drawn directly: the layer's own quads would cost about as much.</summary>
    public const int MinEntries = 2;

    private int _run, _runMin, _grow, _growMin;

    /// <summary>How many leading entries the layer holds; 0 while it holds none.</summary>
    public int Entries { get; private set; }
    public bool Filled => Entries > 0;

    /// <param name="still">Leading entries whose prints equal the last frame's.</param>
    /// <param name="canDraw">False when this frame may not use the layer (the scene cache draws the interface, or the
    /// layer is switched off): nothing is filled or shown, but a filled layer stays valid while its entries do.</param>
    public InterfaceLayerStep Next(int still, bool canDraw)
    {
        if (Filled)
        {
            if (still >= Entries)
            {
                if (still > Entries)
                {
                    _growMin = _grow == 0 ? still : Math.Min(_growMin, still);
                    _grow++;
                }
                else _grow = 0;
                if (!canDraw) return InterfaceLayerStep.Direct;
                if (_grow < FramesBeforeGrowing) return InterfaceLayerStep.Show;
                Entries = _growMin;
                _grow = 0;
                return InterfaceLayerStep.Fill;
            }
            Drop();
        }
        if (still >= MinEntries)
        {
            _runMin = _run == 0 ? still : Math.Min(_runMin, still);
            _run++;
        }
        else _run = 0;
        // A run of n frames with equal leading entries is n + 1 identical frames.
        if (!canDraw || _run < FramesBeforeCaching - 1) return InterfaceLayerStep.Direct;
        Entries = _runMin;
        _run = 0;
        _grow = 0;
        return InterfaceLayerStep.Fill;
    }

    /// <summary>Forget the layer (its entries changed, the viewport moved, the texture was lost); the run starts afresh.</summary>
    public void Drop()
    {
        Entries = 0;
        _run = 0;
        _grow = 0;
    }
}
