using Tarvok.Platform.Core;

namespace Tarvok.Game.fx;

/// <summary>Removes a placed effect once it has played; a pooled copy goes back to its pool instead.</summary>
public sealed class SelfDestruct : Behaviour
{
    public float Lifetime = 1.5f;
    private float _age;

    // A pooled copy is switched on again for its next use: it plays from the start.
    protected override void OnEnabled() => _age = 0;

    protected override void OnFrame()
    {
        _age += Clock.Delta;
        if (_age >= Lifetime) EffectPool.End(Entity);
    }
}
