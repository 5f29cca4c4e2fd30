using System.Buffers;

namespace Pindle.Platform.Scene;

/// <summary>
/// The scene's destruction: what game code destroys stays in place, reading as gone, until the end of the
/// frame; the level container alone may go at once so that a rebuild in the same frame starts empty.
/// </summary>
internal sealed class DestructionQueue
{
    private readonly Scene _scene;
    private List<SceneObject> _objects = new();
    private List<Component> _components = new();
    private List<SceneObject> _objectsSpare = new();
    private List<Component> _componentsSpare = new();
    private readonly List<(float At, SceneObject Obj)> _delayed = new();

    public DestructionQueue(Scene scene) { _scene = scene; }

    public void Add(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        foreach (var d in obj.SelfAndDescendants()) d.IsDestroyPending = true;
        _objects.Add(obj);
    }

    public void AddAt(float time, SceneObject obj) => _delayed.Add((time, obj));

    public void Add(Component component)
    {
        if (component.IsDestroyed) return;
        _components.Add(component);
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        DestroyTree(obj);
    }

    /// <summary>Destroys what has come due by <paramref name="now"/> and everything queued.</summary>
    public void Flush(float now)
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].At <= now)
            {
                Add(_delayed[i].Obj);
                _delayed.RemoveAt(i);
            }
        }
        // Destroyed hooks may destroy more; keep going until nothing is left.
        while (_objects.Count > 0 || _components.Count > 0)
        {
            // Swap in the spare queues, so that what the hooks destroy lands in a fresh one.
            var comps = _components;
            (_components, _componentsSpare) = (_componentsSpare, comps);
            foreach (var c in comps) DestroyComponent(c, detach: true);
            comps.Clear();
            var objs = _objects;
            (_objects, _objectsSpare) = (_objectsSpare, objs);
            foreach (var o in objs) if (!o.IsDestroyed) DestroyTree(o);
            objs.Clear();
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        // Hooks may change the lists meanwhile: walk pooled copies (a copy per destroyed object would be garbage).
        int n = obj.ChildCount;
        if (n > 0)
        {
            var children = ArrayPool<SceneObject>.Shared.Rent(n);
            for (int i = 0; i < n; i++) children[i] = obj.GetChild(i);
            for (int i = 0; i < n; i++) DestroyTree(children[i]);
            ArrayPool<SceneObject>.Shared.Return(children, clearArray: true);
        }
        var components = obj.Components;
        n = components.Count;
        if (n > 0)
        {
            var copy = ArrayPool<Component>.Shared.Rent(n);
            for (int i = 0; i < n; i++) copy[i] = components[i];
            for (int i = 0; i < n; i++) DestroyComponent(copy[i], detach: false);
            ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
        obj.MarkDestroyed();
        if (obj.Parent != null) obj.Parent.RemoveChildEntry(obj);
        else _scene.RemoveRoot(obj);
    }

    private void DestroyComponent(Component comp, bool detach)
    {
        if (comp.IsDestroyed) return;
        if (comp.IsLive)
        {
            comp.IsLive = false;
            _scene.Safe(comp, static c => c.OnDisabled(), "disabled");
        }
        comp.StopAllRoutines();
        if (comp.WasCreated) _scene.Safe(comp, static c => c.OnDestroyed(), "destroyed");
        comp.MarkDestroyed();
        if (detach) comp.SceneObject.RemoveComponentEntry(comp);
        _scene.ForgetComponent(comp);
    }
}
