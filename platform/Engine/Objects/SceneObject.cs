using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// A node of a scene's tree: a name, an active flag, a parent and ordered children, a transform
/// and components. Objects are made in the scene being built, else in the active scene; a
/// template (<see cref="CreateTemplate"/>) belongs to no scene, never runs and only serves as
/// the source of <see cref="Instantiate(SceneObject, SceneObject?)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private Scene? _scene;
    private bool _activeSelf = true;

    /// <summary>Makes an object with a plain transform as the last root of the current scene, or under a parent.</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
        : this(name, parent, rectTransform: false, template: parent?.IsTemplate ?? false)
    {
    }

    private SceneObject(string name, SceneObject? parent, bool rectTransform, bool template, EngineLoop? loop = null)
    {
        Name = name;
        Loop = loop ?? parent?.Loop ?? EngineLoop.Current;
        IsTemplate = template;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        if (parent != null) parent.AddChildAt(this, parent._children.Count);
        else if (!template) Loop.SceneRegistry.AttachRoot(this, Loop.SceneRegistry.SceneForNewObjects);
    }

    /// <summary>Makes an interface object (one with a <see cref="RectTransform"/>).</summary>
    public static SceneObject CreateUi(string name, SceneObject? parent = null) =>
        new(name, parent, rectTransform: true, template: parent?.IsTemplate ?? false);

    /// <summary>Makes a template root: outside every scene, never updated, copied by <see cref="Instantiate(SceneObject, SceneObject?)"/>.</summary>
    public static SceneObject CreateTemplate(string name, bool ui = false) => new(name, null, ui, template: true);

    public string Name { get; set; }

    /// <summary>The render layer (0 to 31, see <see cref="RenderLayers"/>); cameras draw the layers of their culling mask.</summary>
    public int Layer { get => _layer; set => _layer = Math.Clamp(value, 0, 31); }
    private int _layer;
    public EngineLoop Loop { get; }
    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public bool IsTemplate { get; private set; }

    /// <summary>Set once the object has really been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destruction was asked for and happens at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True for an object that exists and has not been destroyed; null-safe.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is { IsDestroyed: false };

    public SceneObject? Parent => _parent;
    public SceneObject Root => _parent == null ? this : _parent.Root;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene holding the object's root; null for templates and destroyed objects.</summary>
    public Scene? Scene => _parent == null ? _scene : Root._scene;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, inside a loaded scene (not one still being built).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed) return false;
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return Scene is { IsLoaded: true };
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var before = ActiveInHierarchy;
        _activeSelf = active;
        var after = ActiveInHierarchy;
        if (before != after) HierarchyActiveChanged(after);
    }

    // ----- hierarchy -----

    /// <summary>
    /// Moves the object under a new parent (or to the root of its scene with null). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they
    /// were; otherwise the local ones do. The object joins the new parent's scene.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        if (IsDestroyed || newParent == _parent) return;
        if (newParent != null)
        {
            for (var o = newParent; o != null; o = o._parent)
                if (o == this) throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant \"{newParent.Name}\"");
            if (newParent.IsTemplate != IsTemplate)
                throw new InvalidOperationException("templates and scene objects cannot be mixed in one tree");
        }

        Matrix4x4 world = keepWorldPlacement ? Transform.WorldMatrix : default;
        var before = ActiveInHierarchy;
        var scene = Scene;
        Detach();
        if (newParent != null) newParent.AddChildAt(this, newParent._children.Count);
        else if (!IsTemplate) Loop.SceneRegistry.AttachRoot(this, scene ?? Loop.SceneRegistry.SceneForNewObjects);
        Transform.ParentChanged();
        if (keepWorldPlacement) Transform.SetWorldMatrix(world);
        var after = ActiveInHierarchy;
        if (before != after) HierarchyActiveChanged(after);
    }

    /// <summary>The position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Siblings?.IndexOf(this) ?? 0;
        set
        {
            var list = Siblings;
            if (list == null) return;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private List<SceneObject>? Siblings => _parent != null ? _parent._children : _scene?.RootList;

    private void AddChildAt(SceneObject child, int index)
    {
        child._parent = this;
        child._scene = null;
        _children.Insert(index, child);
    }

    private void Detach()
    {
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RootList.Remove(this);
        _parent = null;
        _scene = null;
    }

    internal void SetRootScene(Scene scene)
    {
        _scene = scene;
        scene.RootList.Add(this);
    }

    /// <summary>The direct child with the name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>The descendant at a "/"-separated path of child names ("Panel/Ok/Label"), inactive ones included; null when absent.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>The "/"-separated names from the root down to this object.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>This object and all its descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        for (var i = 0; i < _children.Count; i++)
            foreach (var d in _children[i].SelfAndDescendants())
                yield return d;
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component made by the caller. A <see cref="RectTransform"/> replaces a plain transform.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" is destroyed");
        if (component.Owner != null) throw new InvalidOperationException("the component already belongs to an object");
        if (component is Transform transform)
        {
            if (transform is not Engine.RectTransform || this.Transform is Engine.RectTransform)
                throw new InvalidOperationException($"\"{Name}\" already has a transform");
            transform.CopyLocalPlacementFrom(this.Transform);
            transform.AttachTo(this);
            _components[0] = transform;
            Transform = transform;
            return transform;
        }
        component.AttachTo(this);
        _components.Add(component);
        component.ActivateIfReady();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the kind on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy && !o.IsTemplate) continue;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of the kind on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    // ----- destruction -----

    /// <summary>Destroys the object and its descendants at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending) return;
        IsDestroyPending = true;
        if (IsTemplate) DestroyNow();
        else Loop.QueueDestroy(this);
    }

    /// <summary>Keeps the object's tree alive across single scene loads (it moves to the engine's persistent scene).</summary>
    public void SurviveSceneLoads()
    {
        if (IsTemplate || IsDestroyed) return;
        var root = Root;
        var persistent = Loop.SceneRegistry.PersistentScene;
        if (root._scene == persistent) return;
        var before = root.ActiveInHierarchy;
        root.Detach();
        root.SetRootScene(persistent);
        if (before != root.ActiveInHierarchy) root.HierarchyActiveChanged(root.ActiveInHierarchy);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var all = SelfAndDescendants().ToList();
        // Disable every running component first, then destroy them, parents before children.
        foreach (var o in all)
            foreach (var c in o._components.ToArray())
                c.LeaveActiveState(stopRoutines: true);
        foreach (var o in all)
            foreach (var c in o._components.ToArray())
                c.DestroyState();
        foreach (var o in all) o.IsDestroyed = true;
        Detach();
        foreach (var o in all)
        {
            o._children.Clear();
            o._parent = null;
            o._scene = null;
        }
    }

    private void HierarchyActiveChanged(bool nowActive)
    {
        // Components see the change parents first; children that are inactive themselves do not change.
        // The snapshots are rented, so switching pooled objects on and off makes no garbage.
        var count = _components.Count;
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(components);
        for (var i = 0; i < count; i++)
        {
            if (nowActive) components[i].ActivateIfReady();
            else components[i].LeaveActiveState(stopRoutines: true);
        }
        System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true);
        var childCount = _children.Count;
        var children = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(childCount);
        _children.CopyTo(children);
        for (var i = 0; i < childCount; i++)
            if (children[i]._activeSelf && !children[i].IsDestroyed) children[i].HierarchyActiveChanged(nowActive);
        System.Buffers.ArrayPool<SceneObject>.Shared.Return(children, clearArray: true);
    }

    /// <summary>Runs creation and enabling for every component of a tree that has just come into being.</summary>
    internal void ActivateTree()
    {
        if (!ActiveInHierarchy) return;
        foreach (var c in _components.ToArray()) c.ActivateIfReady();
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.ActivateTree();
    }

    // ----- templates -----

    /// <summary>
    /// Copies a template (or any object) with its descendants and components under a parent, or
    /// as a root of the current scene. Local placement is copied. References between parts of the
    /// copied tree point at the copies; lists, sets and dictionaries are copied; other objects are
    /// shared. The copy runs its components' creation and enabling at once when it is active.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"template \"{template.Name}\" is destroyed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, parent?.IsTemplate ?? false, map, isRoot: true);
        foreach (var pair in map)
            if (pair.Value is Component component) ComponentCloner.RemapFields(component, map);
        copy.ActivateTree();
        return copy;
    }

    /// <summary>Copies a template and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, parent?.IsTemplate ?? false, map, isRoot: true);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        foreach (var pair in map)
            if (pair.Value is Component component) ComponentCloner.RemapFields(component, map);
        copy.ActivateTree();
        return copy;
    }

    /// <summary>Copies a template as another template.</summary>
    public static SceneObject CloneTemplate(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, true, map, isRoot: true);
        foreach (var pair in map)
            if (pair.Value is Component component) ComponentCloner.RemapFields(component, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, bool template, Dictionary<object, object> map, bool isRoot)
    {
        var copy = new SceneObject(source.Name, null, source.Transform is Engine.RectTransform, template: true, loop: source.Loop);
        copy._activeSelf = source._activeSelf;
        copy._layer = source._layer;
        copy.Transform.CopyFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.CloneForCopy();
            cc.AttachTo(copy);
            copy._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source._children)
        {
            var childCopy = CopyTree(child, null, template, map, isRoot: false);
            copy.AddChildAt(childCopy, copy._children.Count);
        }
        if (isRoot)
        {
            if (!template) copy.MarkAsSceneObject();
            if (parent != null) parent.AddChildAt(copy, parent._children.Count);
            else if (!template) copy.Loop.SceneRegistry.AttachRoot(copy, copy.Loop.SceneRegistry.SceneForNewObjects);
            copy.Transform.ParentChanged();
        }
        return copy;
    }

    private void MarkAsSceneObject()
    {
        foreach (var o in SelfAndDescendants()) o.IsTemplate = false;
    }

    public override string ToString() => Path;
}
