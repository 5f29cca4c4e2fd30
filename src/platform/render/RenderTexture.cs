using Pindle.Platform.Scene;

namespace Pindle.Platform.Render;

/// <summary>
/// An off-screen colour target that a camera draws into and the interface shows. The backend makes the
/// native texture when it is first drawn into and frees it on <see cref="Release"/>, when the owner object
/// is destroyed, or when nobody holds this object any more. Drawing into a released texture makes it again.
/// </summary>
public sealed class RenderTexture
{
    private static int _nextId;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        Width = width;
        Height = height;
        // Kept as given; the backend always attaches a depth buffer, whatever was asked.
        Depth = depth;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }
    public string Name { get; set; } = "";
    internal int Id { get; }

    /// <summary>When set, the texture is freed together with this object.</summary>
    public SceneObject? Owner { get; set; }

    public bool IsReleased { get; private set; }

    /// <summary>Grows each time the backend finished drawing into the texture.</summary>
    public long RenderedVersion { get; private set; }

    public void Release() => IsReleased = true;

    /// <summary>True when the native side should let go: released, or its owner destroyed.</summary>
    public bool ShouldFree => IsReleased || (Owner != null && Owner.IsDestroyed);

    /// <summary>The backend calls this after drawing into it; a released texture is alive again.</summary>
    public void MarkRendered()
    {
        IsReleased = false;
        RenderedVersion++;
    }
}
