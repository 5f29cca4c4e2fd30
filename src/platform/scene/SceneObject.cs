/*
 * Keeps parent links, child lists, scene membership, the cached active flag and world poses in
 * step as the tree changes. SetParent is the fullest path: it relinks the node, restores its pose,
 * moves the subtree with EnterScene and ends in RefreshActiveInHierarchy, which tells the scene
 * which components appeared or were hidden. SetActive ends in the same refresh. The internal
 * methods named Entry change a single list or link, so their callers must make the matching
 * changes themselves.
 */
using System.Numerics;

namespace Pindle.Platform.Scene;

/// <summary>
/// A node of the scene: name, layer, active flag, parent and ordered children, a transform and components.
/// An object that is not in a scene is a template (loaded by resource path) or not yet placed:
/// its components receive no hooks until a copy of it, or it, enters a scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object") : this(name, null) { }

    public SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        // Comes last, so the scene receives an object that already has its name and transform.
        if (scene != null) scene.AddRoot(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene? Scene
    {
        get => _scene;
        private set
        {
            if (value == _scene) return;
            // Leaving one scene and entering another changes the shape of both.
            _scene?.HierarchyChanged();
            _scene = value;
            value?.HierarchyChanged();
        }
    }
    private Scene? _scene;
    public SceneObject? Parent
    {
        get => _parent;
        // In a SetParent across scenes this stamps the old scene, because _scene is not yet
        // changed; the new one is stamped when EnterScene assigns Scene.
        private set { _parent = value; HierarchyChanged(); }
    }
    private SceneObject? _parent;

    // Objects outside a scene change no scene's shape; they stamp the one they enter.
    private void HierarchyChanged() => _scene?.HierarchyChanged();
    public bool IsDestroyed { get; private set; }
    /// <summary>Marked for destruction at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }
    public string Tag { get; set; } = "";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            if (_layer == value) return;
            _layer = value;
            // A layer change reaches the watcher through the same notice as a move, but leaves
            // Version and the cached pose alone. Children keep their own layers.
            Transform.Watcher?.TransformChanged(Transform);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public ListView<SceneObject> Children => new(_children);
    public ListView<Component> Components => new(_components);

    /// <summary>
    /// Position in the parent's list, else among the scene's roots, else 0 for a parentless object
    /// outside a scene. It is a linear search.
    /// </summary>
    public int SiblingIndex => Parent?._children.IndexOf(this) ?? (Scene?.RootIndexOf(this) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        // The index counts places after the removal: in A, B, C, moving A to 1 gives B, A, C. With
        // int.MaxValue the clamp yields 2, the shortened list's count, which appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Sets the own active flag; components get enabled/disabled notices, routines stop on deactivation.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        // Under an inactive ancestor the flag is stored, but ActiveInHierarchy stays false until
        // that ancestor becomes active and its refresh comes down here.
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Looks at direct children only, inactive ones included; the first in child order wins when
    /// names repeat.
    /// </summary>
    public SceneObject? Find(string childName)
    {
        foreach (var c in _children) if (c.Name == childName) return c;
        return null;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public SceneObject? FindPath(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            // Split keeps empty parts, so a leading slash or "a//b" searches for a child with an
            // empty name.
            node = node.Find(part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>
    /// Lazy and parent first. Changing a child list during the enumeration makes it throw, so
    /// callers that alter the tree need a snapshot.
    /// </summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        // Needs a public parameterless constructor and a type that is not abstract; otherwise
        // Activator throws.
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component, bool runHooks = true)
    {
        // A destroyed object hands the component back unattached and unlisted, with no error.
        if (IsDestroyed) return component;
        component.Attach(this);
        _components.Add(component);
        // Runs after the component is attached and listed, so its hooks can already find it here.
        // On an object that is not live, the notice waits for a later RefreshActiveInHierarchy.
        if (runHooks && Scene != null && ActiveInHierarchy) Scene.OnComponentAppeared(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // Null on failure despite the non-nullable type, so callers must check the result first.
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>First match on this object, then its descendants depth first, in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills a caller's list (cleared first), so that a search repeated often makes no garbage.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores active flags.
        for (var node = this; node != null; node = node.Parent)
        {
            var c = node.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    // ----- hierarchy -----

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed || parent == Parent) return;
        // Parenting a node to itself or a descendant would close a loop, and the recursive walks
        // would never end.
        if (parent != null && (parent.IsDestroyed || IsSelfOrAncestorOf(parent))) return;
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            // Read before relinking, because the world pose is derived from the current parent.
            worldPos = Transform.Position;
            worldRot = Transform.Rotation;
            worldScale = Transform.LossyScale;
        }

        var oldScene = Scene;
        if (Parent != null) Parent._children.Remove(this);
        else oldScene?.RemoveRoot(this);

        Parent = parent;
        if (parent != null) parent._children.Add(this);

        // Detaching to null keeps the object in its old scene, now as a root; a template simply
        // stays outside any scene.
        var newScene = parent != null ? parent.Scene : oldScene;
        if (parent == null && newScene != null) newScene.AddRootEntry(this);

        if (worldPositionStays)
        {
            // Local scale is world scale divided by the parent's: world 2 under a parent of 4
            // gives 0.5. An axis where the parent is 0 takes the world value undivided.
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.Rotation = worldRot;
            Transform.Position = worldPos;
            Transform.LocalScale = new Vector3(
                ps.X != 0 ? worldScale.X / ps.X : worldScale.X,
                ps.Y != 0 ? worldScale.Y / ps.Y : worldScale.Y,
                ps.Z != 0 ? worldScale.Z / ps.Z : worldScale.Z);
        }
        else
        {
            // The local values stand, but the cached world pose came from the old parent.
            Transform.Invalidate();
        }

        // Must precede the refresh, which reports components to whatever Scene holds by then.
        if (newScene != oldScene) EnterScene(newScene);
        RefreshActiveInHierarchy();
    }

    private bool IsSelfOrAncestorOf(SceneObject other)
    {
        for (var n = other; n != null; n = n.Parent) if (n == this) return true;
        return false;
    }

    internal void SetParentEntry(SceneObject? parent) => Parent = parent;
    internal void AddChildEntry(SceneObject child)
    {
        _children.Add(child);
        HierarchyChanged();
    }

    internal void RemoveChildEntry(SceneObject child)
    {
        _children.Remove(child);
        HierarchyChanged();
    }

    /// <summary>Puts this tree into a scene (or takes it out); components that become live get their hooks.</summary>
    internal void EnterScene(Scene? scene)
    {
        // Only assigns Scene on each node; the hooks come from the RefreshActiveInHierarchy that
        // SetParent runs next.
        foreach (var o in SelfAndDescendants().ToList()) o.Scene = scene;
    }

    internal void SetSceneEntry(Scene? scene) => Scene = scene;

    /// <summary>Recomputes the active-in-hierarchy flag here and below, giving components their notices.</summary>
    internal void RefreshActiveInHierarchy()
    {
        // Reads the parent's cached flag, so the parent has to be refreshed first; the recursion
        // sets each node before its children.
        bool should = _activeSelf && (Parent == null || Parent.ActiveInHierarchy) && !IsDestroyed;
        bool was = ActiveInHierarchy;
        ActiveInHierarchy = should;
        if (should)
        {
            // Does not test the earlier state, so a node that was already active reports its
            // components again. The array copies let hooks add or remove entries during the loops.
            if (Scene != null)
                foreach (var comp in _components.ToArray()) Scene.OnComponentAppeared(comp);
            foreach (var c in _children.ToArray()) c.RefreshActiveInHierarchy();
        }
        else
        {
            // Hiding goes children first, the reverse of appearing, and only nodes that were
            // active give notice.
            foreach (var c in _children.ToArray()) c.RefreshActiveInHierarchy();
            if (was && Scene != null)
                foreach (var comp in _components.ToArray()) Scene.OnComponentHidden(comp);
        }
    }

    internal void MarkDestroyed()
    {
        // Sets flags only: no unlinking and no notices. From here SetActive, SetParent and
        // AddComponent do nothing, and component searches still work.
        IsDestroyed = true;
        IsDestroyPending = false;
    }

    /// <summary>A deep copy that belongs to no scene, for templates assembled from other templates.</summary>
    public SceneObject CopyAsTemplate() => Instantiator.Copy(this);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
