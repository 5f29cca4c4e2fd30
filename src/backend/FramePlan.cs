namespace Pindle.Backend;

/// <summary>
/// What the stages decided for one frame, filled in list order (a later stage reads what an earlier one chose):
/// where the 3D picture comes from, from which interface entry the window draws directly, and how much of the
/// frame is shown. A fresh plan draws everything and shows it whole.
/// </summary>
public sealed class FramePlan
{
    /// <summary>A stage that shows the window's 3D pass (and the interface entries before <see cref="InterfaceFrom"/>) from what it kept.</summary>
    public IFramePictureSource? Scene { get; set; }
    /// <summary>A stage that shows the interface entries before <see cref="InterfaceFrom"/> from what it kept.</summary>
    public IFramePictureSource? Interface { get; set; }
    /// <summary>The first interface entry drawn into the window directly.</summary>
    public int InterfaceFrom { get; set; }
    /// <summary>Whether this frame's 3D picture is shown from what a stage kept of an earlier frame (not filled this frame).</summary>
    public bool SceneReused { get; set; }
    /// <summary>A stage fills what later frames reuse: the frame is drawn whatever is shown of it.</summary>
    public bool MustDraw { get; set; }
    public PartialPresentPlan Present { get; set; } = PartialPresentPlan.Whole;
    /// <summary>Window drawing confined to this rectangle (window pixels, y down), or null for the whole window.</summary>
    public PixelRect? DrawOnly { get; set; }

    internal void Reset()
    {
        Scene = null;
        Interface = null;
        InterfaceFrom = 0;
        SceneReused = false;
        MustDraw = false;
        Present = PartialPresentPlan.Whole;
        DrawOnly = null;
    }
}

/// <summary>A stage's kept picture, shown in the window in place of drawing what it holds.</summary>
public interface IFramePictureSource
{
    /// <summary>Shows the kept picture into the window; <paramref name="only"/> confines it to a rectangle (window pixels, y down).</summary>
    void Show(FrameDescription frame, PixelRect? only);
}
