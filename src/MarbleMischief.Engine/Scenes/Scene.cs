using System.Numerics;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Scenes;

/// <summary>
/// The live objects of one loaded scene. Objects and components are kept in creation order,
/// which every lookup follows. Removal is applied at fixed points of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _updatable = [];
    private readonly List<GameObject> _pendingDestroy = [];
    private readonly List<Component> _pendingComponentDestroy = [];
    private readonly List<(GameObject Target, long DueTicks)> _delayedDestroy = [];
    private readonly Dictionary<Type, bool> _hasUpdate;
    private long _nextCreation;
    private bool _building = true;
    private bool _updatableDirty;
    private bool _needsCompaction;
    private bool _unloading;

    internal Scene(GameEngine engine, string name, int buildIndex, Dictionary<Type, bool> hasUpdateCache)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        _hasUpdate = hasUpdateCache;
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    /// <summary>Position of the scene in the build list.</summary>
    public int BuildIndex { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Set while the host draws: any change to the graph then throws.</summary>
    public bool IsLocked { get; internal set; }

    /// <summary>Every object in creation order (destroyed ones leave at the end of the frame).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal void ThrowIfLocked()
    {
        if (IsLocked) throw new InvalidOperationException("the scene graph cannot change while it is drawn");
    }

    public GameObject CreateObject(string name, GameObject? parent = null, string tag = "")
    {
        ThrowIfLocked();
        if (IsUnloaded) throw new InvalidOperationException($"scene {Name} is unloaded");
        var obj = new GameObject(this, name, _nextCreation++) { Tag = tag };
        _objects.Add(obj);
        if (parent is not null) obj.SetParent(parent);
        return obj;
    }

    /// <summary>
    /// Copies a template at a world position. The copy's components get their first step at
    /// once and their start before their first per-frame call.
    /// </summary>
    public GameObject Instantiate(ObjectTemplate template, Vector3 position, float rotation = 0, GameObject? parent = null)
    {
        var obj = CreateObject(template.Name, parent, template.Tag);
        obj.Position = position;
        obj.Rotation = rotation;
        var wasBuilding = _building;
        // The template's components wake together, so they can see each other in their first step.
        _building = true;
        var first = _components.Count;
        try
        {
            template.Build(obj);
        }
        finally
        {
            _building = wasBuilding;
        }
        if (!_building) AwakeFrom(first);
        return obj;
    }

    internal void Register(Component component)
    {
        component.CreationIndex = _nextCreation++;
        _components.Add(component);
        if (!_building) AwakeFrom(_components.Count - 1);
    }

    private void AwakeFrom(int first)
    {
        var last = _components.Count;
        for (var i = first; i < last; i++)
        {
            var c = _components[i];
            if (c.State != ComponentState.Created) continue;
            c.State = ComponentState.Awoken;
            Engine.Guard(c, "first step", static c => c.Awake());
            if (c.State == ComponentState.Awoken) _pendingStart.Add(c);
        }
    }

    /// <summary>The two creation passes of a freshly built scene: every first step, then every start.</summary>
    internal void RunCreationPasses()
    {
        _building = false;
        AwakeFrom(0);
        RunPendingStarts();
    }

    internal void RunPendingStarts()
    {
        // Starts may create components; those start in this same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.State != ComponentState.Awoken) continue;
            c.State = ComponentState.Started;
            LiveChanged();
            Engine.Guard(c, "start", static c => c.Start());
            if (c.State == ComponentState.Started && HasUpdate(c))
            {
                _updatable.Add(c);
                _updatableDirty = true;
            }
        }
        _pendingStart.Clear();
    }

    private bool HasUpdate(Component c)
    {
        var type = c.GetType();
        if (!_hasUpdate.TryGetValue(type, out var has))
        {
            var method = type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            has = method is not null && method.DeclaringType != typeof(Component);
            _hasUpdate[type] = has;
        }
        return has;
    }

    // Counts the changes to what decides whether a component gets its per-frame call: an
    // object's active flag or parent, a component's switch or state (see Component.IsLiveAt).
    private int _liveVersion;

    internal void LiveChanged() => _liveVersion++;

    internal void RunUpdates()
    {
        if (_updatableDirty)
        {
            _updatable.RemoveAll(static c => c.IsDestroyed);
            // Stable: by order, then by creation.
            _updatable.Sort(static (a, b) =>
            {
                var o = a.UpdateOrder.CompareTo(b.UpdateOrder);
                return o != 0 ? o : a.CreationIndex.CompareTo(b.CreationIndex);
            });
            _updatableDirty = false;
        }
        // One protected region for the whole pass: a fault skips only the faulty call.
        // Components started during the pass wait for the next frame; the list only grows at its end.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_updatable);
        var count = span.Length;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = span[i];
                    if (c.IsLiveAt(_liveVersion)) c.Update();
                }
            }
            catch (Exception e)
            {
                Engine.ReportFault(_updatable[i], "per-frame call", e);
                i++;
            }
        }
    }

    // ---- lookups -------------------------------------------------------------------------

    /// <summary>The first live component of the type on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) return t;
        return null;
    }

    /// <summary>
    /// <see cref="FindObjectOfType{T}(bool)"/> for a lookup made every frame: what it found stays in
    /// <paramref name="found"/>, and the scene is searched again only once that is gone or inactive.
    /// </summary>
    public T? FindObjectOfType<T>(ref T? found) where T : Component
    {
        if (found is { IsDestroyed: false } kept && kept.GameObject.ActiveInHierarchy && kept.GameObject.Scene == this) return kept;
        return found = FindObjectOfType<T>();
    }

    /// <summary>Every live component of the type on an active object, in creation order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>The first active object with the tag, in creation order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in _objects)
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>The first live object of that name, active or not.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && !o.IsDestroyed) return o;
        return null;
    }

    // ---- destruction ---------------------------------------------------------------------

    /// <summary>
    /// Destroys the object and its children at the end of this frame, or after a delay. From
    /// now on its components get no calls. Asking twice is harmless.
    /// </summary>
    public void Destroy(GameObject? obj, float delaySeconds = 0)
    {
        if (obj is null || obj.IsDestroyed || obj.Scene != this) return;
        ThrowIfLocked();
        if (delaySeconds > 0)
        {
            _delayedDestroy.Add((obj, Engine.Clock.Ticks + Time.FrameClock.ToTicks(delaySeconds)));
            return;
        }
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        MarkDestroying(obj);
        _pendingDestroy.Add(obj);
    }

    /// <summary>Removes a single component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        ThrowIfLocked();
        component.State = ComponentState.Destroying;
        LiveChanged();
        _pendingComponentDestroy.Add(component);
    }

    public void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.Scene != this) return;
        ThrowIfLocked();
        MarkDestroying(obj);
        Teardown(obj);
        Compact();
    }

    public void DestroyImmediate(Component? component)
    {
        if (component is null || component.State == ComponentState.Destroyed) return;
        ThrowIfLocked();
        FinishComponent(component);
        component.GameObject.RemoveComponentEntry(component);
        _components.Remove(component);
        _updatableDirty = true;
    }

    private static void MarkDestroying(GameObject obj)
    {
        foreach (var c in obj.Components)
            if (c.State < ComponentState.Destroying) c.State = ComponentState.Destroying;
        obj.Scene.LiveChanged();
        foreach (var child in obj.Children) MarkDestroying(child);
    }

    // Children before parents, so a parent's destruction call still sees its children gone.
    private void Teardown(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        for (var i = obj.Children.Count - 1; i >= 0; i--) Teardown(obj.Children[i]);
        // By index: a destruction call may add a component here (it goes too) or remove a later one.
        for (var i = 0; i < obj.Components.Count; i++) FinishComponent(obj.Components[i]);
        obj.IsDestroyed = true;
        obj.DetachFromParentForDestroy();
        _needsCompaction = true;
    }

    private void Compact()
    {
        // While the scene unloads, its lists are being walked: they are compacted once, at the end.
        if (!_needsCompaction || _unloading) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _components.RemoveAll(static c => c.State == ComponentState.Destroyed);
        _updatableDirty = true;
        _needsCompaction = false;
    }

    private void FinishComponent(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        var wasLive = c.State != ComponentState.Created;
        c.State = ComponentState.Destroyed;
        LiveChanged();
        if (wasLive) Engine.Guard(c, "destruction call", static c => c.OnDestroy());
    }

    /// <summary>End of frame: delayed destructions that are due, then everything asked for this frame.</summary>
    internal void RunEndOfFrameDestruction(long nowTicks)
    {
        for (var i = 0; i < _delayedDestroy.Count; i++)
        {
            var (target, due) = _delayedDestroy[i];
            if (due > nowTicks) continue;
            _delayedDestroy.RemoveAt(i--);
            Destroy(target);
        }
        for (var i = 0; i < _pendingComponentDestroy.Count; i++)
        {
            var c = _pendingComponentDestroy[i];
            if (c.State == ComponentState.Destroyed) continue;
            FinishComponent(c);
            c.GameObject.RemoveComponentEntry(c);
            _components.Remove(c);
            _updatableDirty = true;
        }
        _pendingComponentDestroy.Clear();
        for (var i = 0; i < _pendingDestroy.Count; i++) Teardown(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        Compact();
    }

    /// <summary>Unloading: every component gets its destruction call, every object goes.</summary>
    internal void Unload()
    {
        IsLocked = false;
        _unloading = true;
        for (var i = _objects.Count - 1; i >= 0; i--)
            if (_objects[i].Parent is null) Teardown(_objects[i]);
        // By index: a destruction call may still make objects, and they go too.
        for (var i = 0; i < _objects.Count; i++) Teardown(_objects[i]);
        _unloading = false;
        Compact();
        _pendingStart.Clear();
        _updatable.Clear();
        _pendingDestroy.Clear();
        _pendingComponentDestroy.Clear();
        _delayedDestroy.Clear();
        IsUnloaded = true;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
