using System.Numerics;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Game.arena;

/// <summary>Bump data beside a collider, and a particle burst on demand.</summary>
public sealed class BackBumpCol : Behaviour
{
    public RigidBody? rb;
    public float enembumpspd = 1.0f;
    public string HoldValue = "";
    public bool targetacquired;
    public ParticleSystem? TPS;

    /// <summary>Plays the burst; the arguments are there for scene events and change nothing.</summary>
    public void Shoot(Vector3 f, string g)
    {
        TPS?.Play();
        targetacquired = false;
    }
}
