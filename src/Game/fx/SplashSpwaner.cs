using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Game.fx;

/// <summary>Places a splash copy where the player's ball struck a barrier.</summary>
public sealed class SplashSpwaner : Behaviour
{
    [PerRun] public static SplashSpwaner? splash;
    public Template? Splash;

    protected override void OnCreated()
    {
        if (splash.IsMissing()) splash = this;
    }

    public void Spwan(Vector3 point)
    {
        if (Splash is null) return;
        var copy = Splash.Copy(App, point, Quaternion.Identity);
        copy.Transform.SetParent(Transform, keepWorldPose: true);
    }
}
