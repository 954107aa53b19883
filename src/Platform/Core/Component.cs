namespace Tarvok.Platform.Core;

/// <summary>Anything attached to an entity. Behaviours are the components that receive hooks.</summary>
public abstract class Component
{
    private Entity? _entity;

    public Entity Entity => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity.");
    public Transform Transform => Entity.Transform;
    public App App => Entity.App;
    public string Name => Entity.Name;
    public string Tag => Entity.Tag;

    internal bool IsAttached => _entity is not null;

    internal void Attach(Entity entity) => _entity = entity;
    internal void Detach() => _entity = null;

    /// <summary>Removes this component from its entity at once.</summary>
    public void RemoveSelf() { if (_entity is { } e) e.Remove(this); }

    /// <summary>Called once when the component joins a live entity (the engine's own components set themselves up here).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when its entity becomes active or inactive in the hierarchy, or is destroyed.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    internal virtual void OnDetached() { }

    public T? Get<T>() where T : class => Entity.Get<T>();
}
