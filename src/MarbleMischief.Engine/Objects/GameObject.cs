using System.Numerics;
using MarbleMischief.Engine.Scenes;

namespace MarbleMischief.Engine.Objects;

/// <summary>
/// An object of a scene. Its world position follows its parent's: a child keeps its offset
/// from the parent when the parent moves. Rotation (degrees about the screen's normal) and the
/// horizontal scale compose down the hierarchy for drawing.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private readonly List<GameObject> _children = [];
    private Vector3 _localPosition;
    private bool _active = true;

    internal GameObject(Scene scene, string name, long creationIndex)
    {
        Scene = scene;
        Name = name;
        CreationIndex = creationIndex;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    internal long CreationIndex { get; }

    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _active;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o._active) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        Scene.ThrowIfLocked();
        if (_active == active) return;
        _active = active;
        Scene.LiveChanged();
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            Scene.ThrowIfLocked();
            _localPosition = value;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.Position + _localPosition;
        set => LocalPosition = Parent is null ? value : value - Parent.Position;
    }

    /// <summary>Own rotation in degrees about the screen's normal.</summary>
    public float Rotation { get; set; }

    public float WorldRotation => Rotation + (Parent?.WorldRotation ?? 0);

    /// <summary>Own horizontal scale; -1 mirrors the object and its children.</summary>
    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    public float WorldScaleX => ScaleX * (Parent?.WorldScaleX ?? 1);

    public float WorldScaleY => ScaleY * (Parent?.WorldScaleY ?? 1);

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the top), keeping its world position.</summary>
    public void SetParent(GameObject? parent)
    {
        Scene.ThrowIfLocked();
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (parent.Scene != Scene) throw new InvalidOperationException("parent is in another scene");
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"{Name} cannot be its own ancestor");
        }
        var world = Position;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Scene.LiveChanged();
        Position = world;
    }

    /// <summary>Adds a component; outside a scene's build it gets its first step at once and its start before its first frame.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        Scene.ThrowIfLocked();
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed");
        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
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
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object, then on its children depth first, in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (child.IsDestroyed) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and below, depth first, in order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
        foreach (var child in _children) child.Collect(into, includeInactive);
    }

    /// <summary>The first direct or indirect child with this name.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    internal void DetachFromParentForDestroy() => Parent?._children.Remove(this);

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}
