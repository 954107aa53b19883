using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Game.fx;

/// <summary>Places a splash copy where the player's ball struck a barrier, and flashes the large splash display.</summary>
public sealed class SplashSpwaner : Behaviour
{
    /// <summary>The splash effect that is copied at each call. Its name is bound: keep the spelling.</summary>
    [PerRun] public static SplashSpwaner? splash;
    public Template? Splash;

    protected override void OnCreated()
    {
        if (splash.IsMissing()) splash = this;
    }

    public void Spwan(Vector3 SpPos)
    {
        if (Splash is not null)
        {
            var copy = EffectPool.Place(App, Splash, SpPos, Quaternion.Identity)!;
            copy.Transform.SetParent(Transform, keepWorldPose: true);
        }
        if (Big_Splash.instance.IsPresent()) Big_Splash.instance!.PlaySplash();
    }
}
