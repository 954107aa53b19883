using Tarvok.Platform.Core;

namespace Tarvok.Game.arena;

internal static class Hierarchy
{
    /// <summary>The first component of the type on the entity or above it: a ball may carry its colliders on children.</summary>
    public static T? FindUp<T>(Entity? entity) where T : class
    {
        for (var t = entity?.Transform; t is not null; t = t.Parent)
            if (t.Entity.Get<T>() is { } found) return found;
        return null;
    }
}
