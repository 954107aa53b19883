using Tarvok.Platform.Core;

namespace Tarvok.Game.flow;

/// <summary>
/// Keeps <see cref="Target"/> shown exactly while <see cref="Source"/> is, or any of <see cref="Also"/>
/// (the match HUD follows the pause button, and the score stays up over the end panels).
/// </summary>
public sealed class ShowWith : Behaviour
{
    public Entity? Source;
    public Entity?[] Also = Array.Empty<Entity?>();
    public Entity? Target;

    protected override void OnAfterFrame()
    {
        if (Target is null) return;
        var shown = Shown(Source);
        for (var i = 0; i < Also.Length && !shown; i++) shown = Shown(Also[i]);
        if (Target.ActiveSelf != shown) Target.SetActive(shown);
    }

    private static bool Shown(Entity? e) => e.IsPresent() && e!.ActiveInHierarchy;
}
