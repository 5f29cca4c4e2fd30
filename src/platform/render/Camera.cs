using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Render;

/// <summary>
/// A view of the scene: perspective or orthographic, looking along its object's +z (left-handed world).
/// Cameras with a target texture draw into it before the main view is drawn; the others draw into the
/// game's viewport in order of <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.01f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = Color.Clear;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public int CullingMask { get; set; } = Layers.AllMask;
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Draw order among cameras of the same kind: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>The scene's main camera: the one tagged "MainCamera", else the first without a target texture.</summary>
    public static Camera? Main => Pindle.Platform.Scene.Scene.Current is { } scene ? RenderWorld.Of(scene).MainCamera : null;

    public bool Renders(int layer) => Layers.Contains(CullingMask, layer);

    /// <summary>Pixel size of what this camera draws into: its texture, or the game's viewport.</summary>
    public Vector2 PixelSize
    {
        get
        {
            if (TargetTexture != null) return new Vector2(TargetTexture.Width, TargetTexture.Height);
            if (IsInScene) return new Vector2(Math.Max(1, Scene.Input.ScreenWidth), Math.Max(1, Scene.Input.ScreenHeight));
            return new Vector2(540, 960);
        }
    }

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.Y > 0 ? s.X / s.Y : 1f;
        }
    }

    /// <summary>World to camera space (camera at the origin looking along +z, y up); ignores scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Half extents of the view at unit distance (perspective) or absolutely (orthographic).</summary>
    private Vector2 HalfExtents(float aspect)
    {
        float h = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector2(h * aspect, h);
    }

    /// <summary>Screen pixels (origin bottom left, y up) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = PixelSize;
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var half = HalfExtents(size.X / size.Y);
        float nx, ny;
        if (Orthographic)
        {
            nx = c.X / half.X;
            ny = c.Y / half.Y;
        }
        else
        {
            float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            nx = c.X / (z * half.X);
            ny = c.Y / (z * half.Y);
        }
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, c.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var half = HalfExtents(size.X / size.Y);
        float nx = screen.X / size.X * 2f - 1f;
        float ny = screen.Y / size.Y * 2f - 1f;
        var rot = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var pos = Transform.Position;
        if (Orthographic)
            return new Ray(pos + right * (nx * half.X) + up * (ny * half.Y) + forward * NearClip, forward);
        var dir = Vector3.Normalize(forward + right * (nx * half.X) + up * (ny * half.Y));
        return new Ray(pos, dir);
    }

    [NotCopied] internal int WorldIndex = -1;

    protected internal override void OnEnabled() => RenderWorld.Of(Scene).Add(this);
    protected internal override void OnDisabled() => RenderWorld.Of(Scene).Remove(this);
}
