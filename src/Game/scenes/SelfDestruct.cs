using Tarvok.Platform.Core;

namespace Tarvok.Game.scenes;

/// <summary>Removes a placed effect once it has played.</summary>
public sealed class SelfDestruct : Behaviour
{
    public float Lifetime = 1.5f;
    private float _age;

    protected override void OnFrame()
    {
        _age += Clock.Delta;
        if (_age >= Lifetime) Entity.Destroy();
    }
}
