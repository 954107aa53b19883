namespace Tarvok.Platform.Core;

/// <summary>
/// The one presence test: a reference is missing when it is null or its entity has been destroyed.
/// </summary>
public static class Presence
{
    public static bool IsPresent(this Entity? entity) => entity is not null && !entity.IsDestroyed;
    public static bool IsPresent(this Component? component) => component is not null && component.IsAttached && !component.Entity.IsDestroyed;
    public static bool IsPresent(this Transform? transform) => transform is not null && !transform.Entity.IsDestroyed;
    public static bool IsMissing(this Entity? entity) => !entity.IsPresent();
    public static bool IsMissing(this Component? component) => !component.IsPresent();
    public static bool IsMissing(this Transform? transform) => !transform.IsPresent();
}
