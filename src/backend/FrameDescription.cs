using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Pindle.Backend;

/// <summary>
/// What one frame draws, described once before any of it is drawn: the scene's render world and settings, the
/// viewport, the window's cameras with their draw lists, the interface's entries, and each entry's print (from
/// its graphic's stamp, <see cref="FrameFingerprint.Of"/>) with how many leading entries are the same as last
/// frame's. The drawer draws it; the stages read it to tell what they hold from what changed.
/// </summary>
public sealed class FrameDescription
{
    private readonly List<DrawList> _viewLists = new();
    private ulong[] _entryPrints = new ulong[64];
    private bool[] _entryFollowed = new bool[64];
    private int _lastEntryCount;

    public Scene Scene { get; private set; } = null!;
    public RenderWorld World { get; private set; } = null!;
    public RenderSettings Settings { get; private set; } = null!;
    public ViewportInfo Viewport { get; private set; }
    /// <summary>Every camera in draw order, those with a target texture among them.</summary>
    public List<Camera> Cameras { get; } = new();
    /// <summary>The window's cameras' draw lists, in the order of <see cref="Cameras"/> without the target-texture ones.</summary>
    public IReadOnlyList<DrawList> ViewLists => _viewLists;
    public ListView<UiDrawEntry> Entries { get; private set; }
    public ReadOnlySpan<ulong> EntryPrints => _entryPrints.AsSpan(0, Entries.Count);
    /// <summary>Per entry, whether its print follows its picture (a raw image's does not).</summary>
    public ReadOnlySpan<bool> EntryFollowed => _entryFollowed.AsSpan(0, Entries.Count);
    /// <summary>How many leading entries have the same print as last frame's, each of them followed.</summary>
    public int StillEntries { get; private set; }
    /// <summary>Whether this frame is to be read back as a screenshot (it is then shown whole).</summary>
    public bool Screenshot { get; private set; }
    /// <summary>Whether the host shows frames itself, so a frame may be shown in part or not at all.</summary>
    public bool ManualPresent { get; private set; }
    /// <summary>Whether the window system can show a rectangle of the frame on its own.</summary>
    public bool CanShowRectangle { get; private set; }

    internal void Describe(Scene scene, ViewportInfo vp, IInterfaceDrawer? interfaceDrawer, bool screenshot, bool manualPresent, bool canShowRectangle)
    {
        CanShowRectangle = canShowRectangle;
        Scene = scene;
        World = RenderWorld.Of(scene);
        Settings = RenderSettings.Of(scene);
        Viewport = vp;
        Screenshot = screenshot;
        ManualPresent = manualPresent;
        World.GetCamerasInDrawOrder(Cameras);
        int views = 0;
        foreach (var cam in Cameras)
        {
            if (cam.TargetTexture != null) continue;
            if (_viewLists.Count == views) _viewLists.Add(new DrawList());
            World.BuildDrawList(cam, _viewLists[views++]);
        }
        Entries = interfaceDrawer?.Prepare(scene) ?? default;
        PrintEntries();
    }

    /// <summary>The only camera drawing into the window, or null when there are none or several.</summary>
    public Camera? SingleView
    {
        get
        {
            Camera? view = null;
            int views = 0;
            foreach (var cam in Cameras)
                if (cam.TargetTexture == null) { view = cam; views++; }
            return views == 1 ? view : null;
        }
    }

    private void PrintEntries()
    {
        var entries = Entries;
        if (_entryPrints.Length < entries.Count)
        {
            Array.Resize(ref _entryPrints, Math.Max(entries.Count, _entryPrints.Length * 2));
            Array.Resize(ref _entryFollowed, _entryPrints.Length);
        }
        int still = 0;
        bool leading = true;
        for (int i = 0; i < entries.Count; i++)
        {
            ulong e = FrameFingerprint.Of(entries[i], out bool comparable);
            leading = leading && comparable && i < _lastEntryCount && _entryPrints[i] == e;
            if (leading) still++;
            _entryPrints[i] = e;
            _entryFollowed[i] = comparable;
        }
        _lastEntryCount = entries.Count;
        StillEntries = still;
    }
}
