using System.Numerics;

namespace Tarvok.Platform.Core;

/// <summary>
/// An object of the scene: name, tag, active flag, transform and components.
/// An entity is built detached (by <see cref="App.CreateEntity"/> or a template) and goes live when
/// it is added to the app; destroying it takes effect at the end of the frame.
/// </summary>
public sealed class Entity
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal Entity(App app, string name)
    {
        App = app;
        Name = name;
        Transform = new Transform(this);
    }

    public App App { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once the entity is in the app (its hooks run); false while a template copy is being built.</summary>
    public bool IsLive { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    /// <summary>Kept across scene loads.</summary>
    public bool IsKept { get; internal set; }
    internal int SceneGeneration;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        App.ParentChanged(this);
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        var now = IsLive && !IsDestroyed && _activeSelf && (parent is null || parent.Entity._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Activation wakes the entity before its children; deactivation is reported the same way.
            for (var i = 0; i < _components.Count; i++) _components[i].OnActiveChanged(now);
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Entity.RefreshActive();
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed entity '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        if (IsLive) App.ComponentAdded(component);
        return component;
    }

    /// <summary>Removes a component at once (destroying an engine component such as an agent).</summary>
    public void Remove(Component component)
    {
        var i = _components.IndexOf(component);
        if (i < 0) return;
        if (IsLive)
        {
            App.BeginStateChanges();
            if (ActiveInHierarchy) component.OnActiveChanged(false);
            App.EndStateChanges();
            component.OnDetached();
        }
        _components.RemoveAt(i);
        component.Detach();
    }

    public T? Get<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public void GetAll<T>(List<T> into) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
    }

    /// <summary>
    /// The first component of the type on this entity or above it (a ball may carry its colliders on
    /// children), nearest first; with <paramref name="match"/>, the first that it accepts.
    /// </summary>
    public T? GetInParent<T>(Func<T, bool>? match = null) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.Entity._components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T found && (match is null || match(found))) return found;
        }
        return null;
    }

    /// <summary>First component of the type on this entity or a descendant, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.Children.Count; i++)
        {
            var child = Transform.Children[i];
            var found = child.Entity.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into) where T : class
    {
        GetAll(into);
        for (var i = 0; i < Transform.Children.Count; i++) Transform.Children[i].Entity.GetAllInChildren(into);
    }

    /// <summary>Finds a descendant by name (depth first).</summary>
    public Entity? FindChild(string name)
    {
        for (var i = 0; i < Transform.Children.Count; i++)
        {
            var child = Transform.Children[i];
            if (child.Entity.Name == name) return child.Entity;
            var deeper = child.Entity.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Creates a child entity (detached while its parent is being built, live when the parent is live).</summary>
    public Entity AddChild(string name, Vector3? localPosition = null)
    {
        var child = App.CreateDetached(name);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        if (localPosition is { } p) child.Transform.LocalPosition = p;
        if (IsLive) App.AddLive(child);
        return child;
    }

    /// <summary>Removes the entity and its children at the end of this frame.</summary>
    public void Destroy() => App.QueueDestroy(this);

    /// <summary>Keeps this root entity across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        MarkKept(this);
        static void MarkKept(Entity e)
        {
            e.IsKept = true;
            for (var i = 0; i < e.Transform.Children.Count; i++) MarkKept(e.Transform.Children[i].Entity);
        }
    }

    internal void RemoveComponentsOnDestroy()
    {
        for (var i = 0; i < _components.Count; i++) _components[i].OnDetached();
    }

    public override string ToString() => $"Entity '{Name}' [{Tag}]";
}
