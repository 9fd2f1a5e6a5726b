using System.Diagnostics.CodeAnalysis;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Scenes;

namespace Stillstrike.Engine.Core;

/// <summary>
/// An object in a loaded scene: a name, a layer (0–31), an active flag, a transform and components.
/// Objects are made through <see cref="GameHost.CreateObject"/> or by instantiating an
/// <see cref="ObjectTemplate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private int _layer;
    private bool _activeInHierarchy;
    // The activity the hooks last saw; differs from _activeInHierarchy while a subtree is being refreshed.
    private bool _hooksSawActive;
    private bool _destroying;
    private Scene? _scene;

    internal SceneObject(GameHost host, string name, bool dormant)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        Dormant = dormant;
    }

    public GameHost Host { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Stable template id of the template this object was made from, if any.</summary>
    public string? TemplateId { get; internal set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (colliders re-filter on it).</summary>
    public event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once destroyed; a destroyed object is absent to <see cref="Presence.Exists(SceneObject?)"/>.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destruction has been asked for and takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Held back from hooks while a template or scene is still being built.</summary>
    internal bool Dormant { get; set; }

    /// <summary>The scene this object lives in (its root's scene).</summary>
    public Scene? Scene => Transform.Parent is null ? _scene : Transform.Root.SceneObject._scene;

    internal void SetSceneOfRoot(Scene? scene) => _scene = scene;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed) return;
        ActiveSelf = active;
        RefreshHierarchy();
    }

    // --- Components ---------------------------------------------------------------------

    /// <summary>
    /// Adds a component; <paramref name="init"/> sets its fields before its creation hook runs. The component
    /// already knows its object then, so the initialiser may reach its transform and host.
    /// </summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        ThrowIfDestroyed(typeof(T));
        var c = new T { SceneObject = this };
        init?.Invoke(c);
        Attach(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ThrowIfDestroyed(component.GetType());
        if (component.SceneObject is not null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to \"{component.SceneObject.Name}\".");
        component.SceneObject = this;
        Attach(component);
        return component;
    }

    private void ThrowIfDestroyed(Type type)
    {
        if (IsDestroyed || _destroying) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed \"{Name}\".");
    }

    private void Attach(Component c)
    {
        ThrowIfDestroyed(c.GetType()); // the initialiser may have destroyed the object
        c.Hooks = ComponentHookTable.For(c.GetType());
        _components.Add(c);
        CountContactHooks(c, 1);
        if (_activeInHierarchy) Wake(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>([MaybeNullWhen(false)] out T component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
        }
    }

    /// <summary>Depth-first, this object first, children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Through the transform's own list, not the read-only interface: no boxed enumerator, no interface call per child.
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends matches depth-first, this object first; <paramref name="results"/> is not cleared.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// <see cref="GetComponentsInChildren{T}"/> for a component type no other type derives from: the same components in
    /// the same order, matched by exact type.
    /// </summary>
    internal void CollectOfExactType(Type type, List<Component> results, bool includeInactive)
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.GetType() == type && !c.IsDestroyed) results.Add(c);
        }
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.CollectOfExactType(type, results, includeInactive);
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject._activeInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject._activeInHierarchy) continue;
            t.SceneObject.GetComponents(results);
        }
    }

    // --- Life cycle ---------------------------------------------------------------------

    internal void OnParentChanged() => RefreshHierarchy();

    /// <summary>
    /// Settles the activity of this object and its subtree: every object's flag first, then the hooks
    /// top-down, so a creation or enable hook already sees its children active.
    /// </summary>
    internal void RefreshHierarchy()
    {
        SetSubtreeActivity();
        RunActivityHooks();
    }

    private void SetSubtreeActivity()
    {
        var parent = Transform.Parent;
        _activeInHierarchy = ActiveSelf && !Dormant && !IsDestroyed && !_destroying
            && (parent is null ? _scene is null || _scene.IsLoaded : parent.SceneObject._activeInHierarchy);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetSubtreeActivity();
    }

    private void RunActivityHooks()
    {
        if (_activeInHierarchy)
        {
            _hooksSawActive = true;
            // A creation hook may deactivate the object; the components after it wake when it is active again.
            for (var i = 0; i < _components.Count && _activeInHierarchy; i++) Wake(_components[i]);
        }
        else
        {
            if (_hooksSawActive) Host.Routines.StopTimedOfObject(this);
            _hooksSawActive = false;
            for (var i = 0; i < _components.Count; i++) RefreshLiveState(_components[i]);
        }
        // Hooks may add or remove children; a removed one has already settled its own activity.
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.RunActivityHooks();
    }

    private void Wake(Component c)
    {
        if (!c.Awoken && !c.IsDestroyed)
        {
            c.Awoken = true;
            if ((c.Hooks & ComponentHooks.Awake) != 0) c.Awake();
        }
        RefreshLiveState(c);
    }

    internal void RefreshLiveState(Component c)
    {
        var shouldLive = c.Enabled && _activeInHierarchy && c.Awoken && !c.IsDestroyed;
        if (shouldLive == c.Live) return;
        c.Live = shouldLive;
        var tracker = Host.Allocations;
        var mark = tracker?.Enter() ?? -1;
        if (shouldLive)
        {
            Host.Register(c);
            tracker?.Leave(mark, typeof(GameHost), "hook registration");
            mark = tracker?.Enter() ?? -1;
            if ((c.Hooks & ComponentHooks.OnEnable) != 0) c.OnEnable();
            tracker?.Leave(mark, c.GetType(), "OnEnable");
        }
        else
        {
            Host.Unregister(c);
            tracker?.Leave(mark, typeof(GameHost), "hook registration");
            mark = tracker?.Enter() ?? -1;
            if ((c.Hooks & ComponentHooks.OnDisable) != 0) c.OnDisable();
            tracker?.Leave(mark, c.GetType(), "OnDisable");
        }
    }

    /// <summary>Runs the destroy hooks of this object and everything under it, now.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        // A child's destroy hook may destroy its siblings at once: re-clamp the index after each one.
        var t = Transform;
        for (var i = t.ChildCount - 1; i >= 0; i = Math.Min(i - 1, t.ChildCount - 1)) t.GetChild(i).SceneObject.DestroyNow();
        _activeInHierarchy = false;
        _hooksSawActive = false;
        Host.Routines.StopTimedOfObject(this);
        // _destroying keeps DestroyComponentNow from removing from the list walked here.
        for (var i = 0; i < _components.Count; i++) DestroyComponentNow(_components[i]);
        IsDestroyed = true;
        _destroying = false;
        if (Transform.Parent is not null) Transform.DetachDestroyed();
        else _scene?.RemoveRoot(this);
        _scene = null;
        Host.ObjectDestroyed(this);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        var wasLive = c.Live;
        c.Live = false;
        if (wasLive)
        {
            Host.Unregister(c);
            // A failing hook must not leave the destruction half done (registrations, scene roots).
            if ((c.Hooks & ComponentHooks.OnDisable) != 0) Guarded(c, "OnDisable", static c => c.OnDisable());
        }
        Host.Routines.StopTimedOwnedBy(c);
        Host.Routines.CancelCallsOwnedBy(c);
        c.IsDestroyed = true;
        if (c.Awoken && (c.Hooks & ComponentHooks.OnDestroy) != 0) Guarded(c, "OnDestroy", static c => c.OnDestroy());
        c.ReleaseEngineParts();
        if (!IsDestroyed && !_destroying) _components.Remove(c);
        CountContactHooks(c, -1);
    }

    // --- Physics event delivery ---------------------------------------------------------

    // Components that take trigger or collision entries, destroyed ones left out: a crowd's characters carry dozens of
    // components and none of them does, and each entry walked them all (a cache miss each) to find that out.
    private int _triggerHooks;
    private int _collisionHooks;

    private void CountContactHooks(Component c, int change)
    {
        if ((c.Hooks & ComponentHooks.OnTriggerEnter) != 0) _triggerHooks += change;
        if ((c.Hooks & ComponentHooks.OnCollisionEnter) != 0) _collisionHooks += change;
    }

    /// <summary>Delivers a trigger entry to the live components of this object that listen for it.</summary>
    internal void SendTriggerEnter(Collider other)
    {
        if (_triggerHooks == 0) return;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Live || (c.Hooks & ComponentHooks.OnTriggerEnter) == 0) continue;
            var mark = Host.Allocations?.Enter() ?? -1;
            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception ex)
            {
                Host.ReportHookFailure(c, "OnTriggerEnter", ex);
            }
            Host.Allocations?.Leave(mark, c.GetType(), "OnTriggerEnter");
        }
    }

    /// <summary>Delivers a collision entry to the live components of this object that listen for it.</summary>
    internal void SendCollisionEnter(in Collision collision)
    {
        if (_collisionHooks == 0) return;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Live || (c.Hooks & ComponentHooks.OnCollisionEnter) == 0) continue;
            var mark = Host.Allocations?.Enter() ?? -1;
            try
            {
                c.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                Host.ReportHookFailure(c, "OnCollisionEnter", ex);
            }
            Host.Allocations?.Leave(mark, c.GetType(), "OnCollisionEnter");
        }
    }

    internal void SendQuit()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            // One failing quit hook must not keep the others (saving, flushing) from running.
            if (c.Live && (c.Hooks & ComponentHooks.OnApplicationQuit) != 0) Guarded(c, "OnApplicationQuit", static c => c.OnApplicationQuit());
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SendQuit();
    }

    internal void SendPause(bool paused)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Live || (c.Hooks & ComponentHooks.OnApplicationPause) == 0) continue;
            try
            {
                c.OnApplicationPause(paused);
            }
            catch (Exception ex)
            {
                Host.ReportHookFailure(c, "OnApplicationPause", ex);
            }
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SendPause(paused);
    }

    private void Guarded(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Host.ReportHookFailure(c, hook, ex);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Presence tests: null and destroyed objects are both absent.</summary>
public static class Presence
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed && !component.SceneObject.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
