namespace Tarvok.Platform.Core;

public sealed partial class App
{
    /// <summary>A live entity moved under a parent or back to the root: keep the root list true.</summary>
    internal void ParentChanged(Entity e)
    {
        if (!e.IsLive || e.IsDestroyed) return;
        if (e.Transform.Parent is null)
        {
            if (!_roots.Contains(e)) _roots.Add(e);
        }
        else _roots.Remove(e);
    }
}
