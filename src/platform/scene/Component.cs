using System.Collections;
using Pindle.Platform.Routines;

namespace Pindle.Platform.Scene;

/// <summary>
/// Behaviour attached to a scene object. Every hook is optional; the scene calls only those a type overrides.
/// Engine calls on a destroyed component are harmless no-ops.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;
    internal List<Routine>? RoutinesOwned;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => _sceneObject?.Scene ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene");
    public bool IsInScene => _sceneObject?.Scene != null;
    public string Name => _sceneObject?.Name ?? "";

    public bool IsDestroyed { get; private set; }
    internal bool WasCreated { get; set; }
    internal bool IsLive { get; set; }
    internal bool FirstFrameDone { get; set; }
    internal bool FirstFramePending { get; set; }
    internal long Sequence { get; set; }

    /// <summary>A disabled component gets no ticks; enabling it again gives the enabled notice.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            var scene = _sceneObject?.Scene;
            if (scene == null) return;
            if (value) scene.OnComponentAppeared(this);
            else scene.OnComponentHidden(this);
        }
    }

    /// <summary>Enabled and on an object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && _sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => _sceneObject = owner;
    internal void SetEnabledSilently(bool value) => _enabled = value;
    internal void MarkDestroyed() => IsDestroyed = true;

    // ----- lookups (shortcuts onto the object) -----

    public T? GetComponent<T>() where T : class => _sceneObject?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _sceneObject?.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _sceneObject?.GetComponentsInChildren<T>(includeInactive) ?? new List<T>();
    public T? GetComponentInParent<T>() where T : class => _sceneObject?.GetComponentInParent<T>();

    // ----- scene shortcuts -----

    public Time.GameTime Time => Scene.Time;
    public Input.InputState Input => Scene.Input;
    public Services.IDebugLog Log => _sceneObject?.Scene?.Log ?? Services.NullLog.Instance;

    /// <summary>Destroys an object at the end of the frame; a no-op for null or already destroyed objects.</summary>
    public void Destroy(SceneObject? obj) => (_sceneObject?.Scene ?? obj?.Scene)?.Destroy(obj);
    public void Destroy(SceneObject? obj, float delaySeconds) => (_sceneObject?.Scene ?? obj?.Scene)?.Destroy(obj, delaySeconds);
    public void Destroy(Component? component) => (_sceneObject?.Scene ?? component?._sceneObject?.Scene)?.Destroy(component);

    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null, bool worldPositionStays = true) =>
        Scene.Instantiate(original, parent, worldPositionStays);

    public SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null) =>
        Scene.Instantiate(original, position, rotation, parent);

    // ----- hooks -----

    /// <summary>Once, when the object first exists active (or right after it is copied active).</summary>
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, before the first frame tick and the first fixed step.</summary>
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrameTick() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnLateFrameTick() { }
    protected internal virtual void OnContactStarted(Physics.Contact contact) { }
    protected internal virtual void OnTriggerEntered(Physics.Collider other) { }
    protected internal virtual void OnTriggerLeft(Physics.Collider other) { }
    protected internal virtual void OnDestroyed() { }

    // ----- routines -----

    /// <summary>Starts a stepped routine: it runs to its first wait at once, then resumes once per frame.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var scene = _sceneObject?.Scene;
        var routine = new Routine(this, body);
        if (scene == null || !IsActiveAndEnabledForRoutines()) { routine.Finish(); return routine; }
        (RoutinesOwned ??= new List<Routine>()).Add(routine);
        scene.Routines.Start(routine);
        return routine;
    }

    /// <summary>Stops every routine of this component; one that is running now ends at its next wait.</summary>
    public void StopAllRoutines()
    {
        if (RoutinesOwned == null) return;
        foreach (var r in RoutinesOwned) r.Stop();
        RoutinesOwned.Clear();
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        RoutinesOwned?.Remove(routine);
    }

    // Routines run on active objects; a disabled component keeps running its routines, as users expect of timers.
    private bool IsActiveAndEnabledForRoutines() => !IsDestroyed && _sceneObject is { ActiveInHierarchy: true, IsDestroyed: false };

    public override string ToString() => $"{Name} ({GetType().Name})";
}
