using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;

namespace Tarvok.Game.scenes;

/// <summary>The effects the balls place: death, player-kill celebration, splash, hit flash; and their clips.</summary>
public static class EffectLooks
{
    public static Template DeathVfx { get; } = new("DeathVfx", root => root.Add<SelfDestruct>().Lifetime = 1.5f);
    public static Template WaoVfx { get; } = new("WaoVfx", root => root.Add<SelfDestruct>().Lifetime = 1.5f);
    public static Template Splash { get; } = new("Splash", root => root.Add<SelfDestruct>().Lifetime = 2f);

    /// <summary>The hit flash Ef (inactive) and the hit particles EPS.</summary>
    public static Entity AddHitEffect(Entity ball, out ParticleSystem eps)
    {
        var ef = ball.AddChild("Ef");
        ef.SetActive(false);
        eps = ball.AddChild("EPS").Add<ParticleSystem>();
        return ef;
    }

    /// <summary>The squash of a hit; bound to "start".</summary>
    public static AnimationClip Jiggle { get; } = AnimationClip.Pulse("Jiggle", 0.35f, 0.25f);

    /// <summary>The pop of the kill label; bound to "start".</summary>
    public static AnimationClip LabelPop { get; } = AnimationClip.Swell("LabelPop", 0.4f, 0.5f);
}
