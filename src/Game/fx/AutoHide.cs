using Tarvok.Platform.Core;

namespace Tarvok.Game.fx;

/// <summary>Switches its entity off a moment after it is switched on, so a flash can be fired again by activating it.</summary>
public sealed class AutoHide : Behaviour
{
    public float Seconds = 0.2f;
    private float _left;

    protected override void OnEnabled() => _left = Seconds;

    protected override void OnFrame()
    {
        _left -= Clock.Delta;
        if (_left <= 0) Entity.SetActive(false);
    }
}
