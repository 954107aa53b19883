using Tarvok.Platform.Core;

namespace Tarvok.Game.flow;

/// <summary>Keeps <see cref="Target"/> shown exactly while <see cref="Source"/> is (the match HUD follows the pause button).</summary>
public sealed class ShowWith : Behaviour
{
    public Entity? Source;
    public Entity? Target;

    protected override void OnAfterFrame()
    {
        if (Target is null) return;
        var shown = Source.IsPresent() && Source!.ActiveInHierarchy;
        if (Target.ActiveSelf != shown) Target.SetActive(shown);
    }
}
