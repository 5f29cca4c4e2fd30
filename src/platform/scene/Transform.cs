using System.Numerics;

namespace Pindle.Platform.Scene;

/// <summary>
/// Placement of a scene object: local pose relative to its parent, and the derived world pose.
/// The world is left-handed (+x right, +y up, +z forward); Euler angles are degrees applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Quaternion _worldRotationInverse = Quaternion.Identity;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private bool _rotationInverseDirty = true;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }

    /// <summary>Grows every time this transform's world pose may have changed (own or an ancestor's move).</summary>
    public int Version { get; private set; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>At most one watcher per transform (the physics bridge, for objects with bodies or colliders).</summary>
    internal ITransformWatcher? Watcher;

    public int ChildCount => SceneObject.ChildCount;
    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _world.Translation; }
        set
        {
            var parent = Parent;
            LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale as a vector: exact without rotation, an approximation under skewing parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent == null ? _localScale : parent.LossyScale * _localScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix { get { EnsureWorld(); return _world; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_world, out _worldInverse)) _worldInverse = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    /// <summary>The inverse of <see cref="Rotation"/>, kept until the pose changes: children written by physics share it.</summary>
    internal Quaternion RotationInverse
    {
        get
        {
            EnsureWorld();
            if (_rotationInverseDirty)
            {
                _worldRotationInverse = Quaternion.Inverse(_worldRotation);
                _rotationInverseDirty = false;
            }
            return _worldRotationInverse;
        }
    }

    /// <summary>World pose and both inverses computed and current: reading them changes nothing, from any thread.</summary>
    internal bool PoseCachesReady => !_worldDirty && !_inverseDirty && !_rotationInverseDirty;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // One invalidation for both.
        SetLocalFromWorld(Parent, position, rotation);
        Invalidate();
    }

    private void SetLocalFromWorld(Transform? parent, Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            _localRotation = Quaternion.Normalize(rotation);
            _localPosition = position;
        }
        else
        {
            _localRotation = Quaternion.Normalize(parent.RotationInverse * rotation);
            _localPosition = Vector3.Transform(position, parent.WorldToLocalMatrix);
        }
    }

    /// <summary>
    /// The physics write-back's form of <see cref="SetPositionAndRotation"/>: the same local pose from the same
    /// maths, with the parent and whether there are children handed in from the caller's cache (no walk through the
    /// object), and no call to <paramref name="writer"/>, the watcher doing the writing.
    /// </summary>
    internal void SetPoseFromWatcher(Transform? parent, bool hasChildren, ITransformWatcher writer, Vector3 position, Quaternion rotation)
    {
        SetLocalFromWorld(parent, position, rotation);
        Invalidate(except: writer, walkChildren: hasChildren);
    }

    /// <summary>Moves along world axes, or along the object's own axes (rotation only, never scale) when <paramref name="self"/>.</summary>
    public void Translate(Vector3 offset, bool self = true)
    {
        Position += self ? TransformDirection(offset) : offset;
    }

    /// <summary>Turns by Euler degrees about the object's own axes, or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool self = true)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns by an angle in degrees about an axis given in world space.</summary>
    public void RotateAround(Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Rotation = q * Rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving the object too.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var forward = worldTarget - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = Euler.LookRotation(forward, worldUp);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    /// <summary>Copies the pose fields without touching hierarchy; used by instantiation.</summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Invalidate();
    }

    internal void Invalidate() => Invalidate(except: null, walkChildren: true);

    /// <param name="except">a watcher not to tell (the one making the change)</param>
    /// <param name="walkChildren">false when the caller knows there are none, so the object is not touched</param>
    private void Invalidate(ITransformWatcher? except, bool walkChildren)
    {
        _worldDirty = true;
        _inverseDirty = true;
        _rotationInverseDirty = true;
        Version++;
        var watcher = Watcher;
        if (watcher != null && watcher != except) watcher.TransformChanged(this);
        if (!walkChildren) return;
        var obj = SceneObject;
        for (int i = 0; i < obj.ChildCount; i++) obj.GetChild(i).Transform.Invalidate();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale)
                  * Matrix4x4.CreateFromQuaternion(_localRotation)
                  * Matrix4x4.CreateTranslation(_localPosition);
        var parent = Parent;
        if (parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }
}
