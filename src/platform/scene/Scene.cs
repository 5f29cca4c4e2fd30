using System.Numerics;
using Pindle.Platform.Input;
using Pindle.Platform.Resources;
using Pindle.Platform.Routines;
using Pindle.Platform.Services;
using Pindle.Platform.Time;

namespace Pindle.Platform.Scene;

/// <summary>
/// The running scene: its root objects, the frame loop that calls component hooks in a fixed order,
/// deferred destruction, and the services that components reach through it.
/// </summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component?> _all = new();
    private readonly List<Component?> _frameTick = new();
    private readonly List<Component?> _fixedStep = new();
    private readonly List<Component?> _lateTick = new();
    private readonly List<Component> _firstFramePending = new();
    private readonly DestructionQueue _destruction;
    private readonly List<ISceneSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<Type, Component> _singletons = new();
    private readonly InputFrame _inputFrame;
    private long _sequence;
    private float _accumulator;
    private int _tombstones;
    private int _effectSeeds;
    private int _hierarchyStamp;

    public Scene(IDebugLog? log = null, ResourceStore? resources = null)
    {
        Log = log ?? new MemoryLog();
        Resources = resources ?? new ResourceStore(null, Log);
        Time = new GameTime();
        Input = new InputState();
        _inputFrame = new InputFrame(Input);
        Routines = new RoutineRunner(this);
        _destruction = new DestructionQueue(this);
        _current = this;
    }

    /// <summary>The scene whose frame runs on this thread (the one made last when none is running).</summary>
    public static Scene? Current => _current;
    public void MakeCurrent() => _current = this;

    public IDebugLog Log { get; set; }
    public ResourceStore Resources { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public IInputSource? InputSource { get; set; }
    public RoutineRunner Routines { get; }

    /// <summary>When set, every frame records where its time went into it (benchmarks set it; null costs nothing).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>False in authoring mode: only components marked to run in authoring get their frame tick.</summary>
    public bool IsPlaying { get; set; } = true;

    public ListView<SceneObject> Roots => new(_roots);

    /// <summary>
    /// Grows whenever an object of this scene gains, loses or changes its parent or a child, or enters or leaves
    /// the scene, so that caches of the hierarchy's shape (the physics write-back's) can tell in one comparison
    /// that theirs still holds.
    /// </summary>
    internal int HierarchyStamp => Volatile.Read(ref _hierarchyStamp);
    internal void HierarchyChanged() => Interlocked.Increment(ref _hierarchyStamp);

    /// <summary>Seeds for effects that were given none: distinct within the scene, the same from run to run.</summary>
    internal int NextEffectSeed() => ++_effectSeeds;
    public int LiveComponentCount => _all.Count - _tombstones;

    // ----- services and systems -----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in this scene");

    public void AddSystem(ISceneSystem system)
    {
        _systems.Add(system);
        _systemsView = _systems.ToArray();
        _services[system.GetType()] = system;
    }

    // Systems may be added from inside a frame step; the steps walk this copy.
    private ISceneSystem[] _systemsView = Array.Empty<ISceneSystem>();

    public T? GetSystem<T>() where T : class, ISceneSystem => GetService<T>();

    // ----- objects -----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.SetParent(parent, false);
        else AddRoot(obj);
        return obj;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj.EnterScene(this);
        obj.RefreshActiveInHierarchy();
    }

    internal void AddRootEntry(SceneObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>The first active, enabled component of a type in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _all)
            if (c is T t && c.IsActiveAndEnabled && !c.SceneObject.IsDestroyPending) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
            if (c is T t && c.IsActiveAndEnabled) list.Add(t);
        return list;
    }

    /// <summary>Finds and caches the single object of a type; finds it again once the cached one is destroyed.</summary>
    public T? Singleton<T>() where T : Component
    {
        if (_singletons.TryGetValue(typeof(T), out var cached) && !cached.IsDestroyed && !cached.SceneObject.IsDestroyed)
            return (T)cached;
        var found = FindObjectOfType<T>();
        if (found != null) _singletons[typeof(T)] = found;
        else _singletons.Remove(typeof(T));
        return found;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var root in _roots)
            foreach (var o in root.SelfAndDescendants())
                if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    // ----- copies -----

    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null, bool worldPositionStays = true)
    {
        var copy = Instantiator.Copy(original);
        if (parent == null)
        {
            copy.Transform.LocalPosition = worldPositionStays ? original.Transform.Position : original.Transform.LocalPosition;
            copy.Transform.LocalRotation = worldPositionStays ? original.Transform.Rotation : original.Transform.LocalRotation;
            copy.Transform.LocalScale = worldPositionStays ? original.Transform.LossyScale : original.Transform.LocalScale;
            AddRoot(copy);
        }
        else
        {
            if (worldPositionStays)
            {
                copy.Transform.LocalPosition = original.Transform.Position;
                copy.Transform.LocalRotation = original.Transform.Rotation;
                copy.Transform.LocalScale = original.Transform.LossyScale;
            }
            copy.SetParent(parent, worldPositionStays);
        }
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = Instantiator.Copy(original);
        if (parent == null)
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
            AddRoot(copy);
        }
        else
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
            // Position and rotation are world values: keep them while joining the parent.
            copy.SetParent(parent, true);
        }
        return copy;
    }

    public T Instantiate<T>(T original, SceneObject? parent = null, bool worldPositionStays = true) where T : Component
    {
        int index = IndexOfComponent(original);
        var copy = Instantiate(original.SceneObject, parent, worldPositionStays);
        return (T)copy.Components[index];
    }

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, SceneObject? parent = null) where T : Component
    {
        int index = IndexOfComponent(original);
        var copy = Instantiate(original.SceneObject, position, rotation, parent);
        return (T)copy.Components[index];
    }

    private static int IndexOfComponent(Component c)
    {
        var list = c.SceneObject.Components;
        int i = 0;
        foreach (var x in list)
        {
            if (x == c) return i;
            if (!x.IsDestroyed) i++;
        }
        return 0;
    }

    // ----- destruction -----

    /// <summary>Destroys an object and its descendants at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj != null) _destruction.Add(obj);
    }

    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        _destruction.AddAt(Time.Time + delaySeconds, obj);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component != null) _destruction.Add(component);
    }

    /// <summary>Destroys at once; for containers that must be empty before a rebuild in the same frame.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj != null) _destruction.DestroyNow(obj);
    }

    /// <summary>A destroyed component leaves a gap in the frame lists and drops out of the singleton cache.</summary>
    internal void ForgetComponent(Component comp)
    {
        // Lists skip destroyed entries and are compacted now and then, so that clearing a level stays linear.
        if (comp.Sequence > 0) _tombstones++;
        if (_singletons.Count > 0) ForgetSingleton(comp);
    }

    private void ForgetSingleton(Component comp)
    {
        Type? key = null;
        foreach (var kv in _singletons)
            if (kv.Value == comp) { key = kv.Key; break; }
        // A component may be cached under more than one type (its own and a base it was looked up by).
        while (key != null)
        {
            _singletons.Remove(key);
            key = null;
            foreach (var kv in _singletons)
                if (kv.Value == comp) { key = kv.Key; break; }
        }
    }

    private void ProcessDestroys()
    {
        _destruction.Flush(Time.Time);
        if (_tombstones > 256 && _tombstones > _all.Count / 4)
        {
            _all.RemoveAll(c => c == null || c.IsDestroyed);
            _frameTick.RemoveAll(c => c == null || c.IsDestroyed);
            _fixedStep.RemoveAll(c => c == null || c.IsDestroyed);
            _lateTick.RemoveAll(c => c == null || c.IsDestroyed);
            _tombstones = 0;
        }
    }

    // ----- component life -----

    internal void OnComponentAppeared(Component comp)
    {
        if (comp.IsDestroyed) return;
        var obj = comp.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        if (!comp.WasCreated)
        {
            comp.WasCreated = true;
            Register(comp);
            Safe(comp, static c => c.OnCreated(), "created");
            if (comp.IsDestroyed || !obj.ActiveInHierarchy) return;
        }
        if (comp.Enabled && !comp.IsLive)
        {
            comp.IsLive = true;
            Safe(comp, static c => c.OnEnabled(), "enabled");
            if (!comp.FirstFrameDone && !comp.FirstFramePending && comp.IsLive)
            {
                comp.FirstFramePending = true;
                _firstFramePending.Add(comp);
            }
        }
    }

    internal void OnComponentHidden(Component comp)
    {
        if (!comp.IsLive) return;
        comp.IsLive = false;
        // Deactivating an object stops its routines.
        if (!comp.SceneObject.ActiveInHierarchy) comp.StopAllRoutines();
        Safe(comp, static c => c.OnDisabled(), "disabled");
    }

    private void Register(Component comp)
    {
        comp.Sequence = ++_sequence;
        _all.Add(comp);
        var hooks = HookSet.Of(comp.GetType());
        if ((hooks & Hooks.FrameTick) != 0) _frameTick.Add(comp);
        if ((hooks & Hooks.FixedStep) != 0) _fixedStep.Add(comp);
        if ((hooks & Hooks.LateFrameTick) != 0) _lateTick.Add(comp);
    }

    internal void Safe(Component comp, Action<Component> hook, string what)
    {
        try
        {
            hook(comp);
        }
        catch (Exception e)
        {
            Log.Error($"{comp.GetType().Name} on '{comp.Name}' failed in its {what} hook: {e}");
        }
    }

    // ----- the frame -----

    /// <summary>Runs one frame with the measured delta (the first frame uses the target frame time).</summary>
    public void Frame(float delta)
    {
        _current = this;
        float dt = Time.FrameCount == 0 || delta <= 0f ? Time.TargetFrameTime : delta;
        // Counted at the start, so work started between frames belongs to the frame before the next one.
        Time.FrameCount++;
        Time.FrameDeltaTime = dt;
        Time.DeltaTime = dt;
        Time.UnscaledDeltaTime = dt;
        Time.Time += dt;
        Time.UnscaledTime += dt;

        var profile = Profile;
        profile?.Begin();

        // 1. input
        Input.BeginFrame();
        InputSource?.Sample(_inputFrame);
        if (Input.PointerWentDown) Input.PressBelongsToInterface = false;
        profile?.Mark(FramePhase.Input);

        if (!IsPlaying)
        {
            foreach (var c in Snapshot(_frameTick))
                if (c.IsLive && (HookSet.Of(c.GetType()) & Hooks.Authoring) != 0)
                    Safe(c, static x => x.OnFrameTick(), "frame tick");
            ProcessDestroys();
            return;
        }

        // 2. the interface's pointer pass
        foreach (var s in _systemsView) s.OnPointerPass(this);
        profile?.Mark(FramePhase.PointerPass);

        // 3. first frame
        RunFirstFrames();
        profile?.Mark(FramePhase.FirstFrame);

        // 4. fixed steps
        _accumulator += dt;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (HoldsStep(_accumulator, step) && steps < Time.MaxFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            foreach (var c in Snapshot(_fixedStep))
                if (c.IsLive && c.FirstFrameDone) Call(c, static x => x.OnFixedStep(), "fixed step", profile);
            profile?.Mark(FramePhase.FixedHooks);
            foreach (var s in _systemsView) s.OnPhysicsStep(this, step);
            profile?.Mark(FramePhase.Physics);
            Time.FixedTime += step;
            _accumulator -= step;
            steps++;
        }
        if (steps == Time.MaxFixedStepsPerFrame && _accumulator > step) _accumulator = 0f;
        Time.InFixedStep = false;
        Time.DeltaTime = dt;
        if (profile != null) profile.FixedSteps = steps;

        // 5. frame ticks
        foreach (var c in Snapshot(_frameTick))
            if (c.IsLive && c.FirstFrameDone) Call(c, static x => x.OnFrameTick(), "frame tick", profile);
        profile?.Mark(FramePhase.FrameTicks);

        // 6. routines
        Routines.ResumeAll();
        profile?.Mark(FramePhase.Routines);

        // 7. first frame for what steps 4 to 6 made
        RunFirstFrames();
        profile?.Mark(FramePhase.FirstFrame);

        // 8. late frame ticks
        foreach (var c in Snapshot(_lateTick))
            if (c.IsLive && c.FirstFrameDone) Call(c, static x => x.OnLateFrameTick(), "late frame tick", profile);
        profile?.Mark(FramePhase.LateTicks);
        // Systems' late work is the interface's layout for drawing: it counts as draw preparation.
        foreach (var s in _systemsView) s.OnLateFrame(this);

        // 9. draw
        foreach (var s in _systemsView) s.OnDraw(this);
        profile?.Mark(FramePhase.Draw);

        // 10. deferred destruction
        ProcessDestroys();
        foreach (var s in _systemsView) s.OnEndOfFrame(this);
        profile?.Mark(FramePhase.EndOfFrame);
    }

    // Whether the time gathered holds another fixed step; the tolerance keeps float sums of 1/60 from missing one.
    private static bool HoldsStep(float accumulated, float step) => accumulated >= step - 1e-6f;

    private void Call(Component c, Action<Component> hook, string what, FrameProfile? profile)
    {
        if (profile == null || !profile.TrackAllocationsByType)
        {
            Safe(c, hook, what);
            return;
        }
        long since = profile.TypeMark();
        Safe(c, hook, what);
        profile.Charge(c.GetType(), since);
    }

    /// <summary>Marks the start of a new level for the time-since-load clock.</summary>
    public void MarkLevelLoaded() => Time.LevelLoadTime = Time.Time;

    private Component[] _snapshot = new Component[64];
    private int _snapshotUsed;

    // Hooks may add components; iterate a copy so the list can grow meanwhile. What the last, longer copy left
    // past the end is cleared: a destroyed level's components kept there would keep the whole level alive.
    private ReadOnlySpan<Component> Snapshot(List<Component?> list)
    {
        int n = 0;
        if (_snapshot.Length < list.Count) _snapshot = new Component[Math.Max(list.Count, _snapshot.Length * 2)];
        foreach (var c in list) if (c != null && !c.IsDestroyed) _snapshot[n++] = c;
        if (n < _snapshotUsed) Array.Clear(_snapshot, n, _snapshotUsed - n);
        _snapshotUsed = n;
        return new ReadOnlySpan<Component>(_snapshot, 0, n);
    }

    private void RunFirstFrames()
    {
        int guard = 0;
        while (_firstFramePending.Count > 0 && guard++ < 16)
        {
            var batch = _firstFramePending.ToArray();
            _firstFramePending.Clear();
            foreach (var c in batch)
            {
                c.FirstFramePending = false;
                if (c.IsDestroyed || c.FirstFrameDone) continue;
                if (!c.IsLive) continue; // waits until its object is active and it is enabled again
                c.FirstFrameDone = true;
                Safe(c, static x => x.OnFirstFrame(), "first frame");
            }
        }
    }
}
