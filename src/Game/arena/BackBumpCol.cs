using System.Numerics;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Game.arena;

/// <summary>Bump data beside a collider, and a particle burst on demand.</summary>
public sealed class BackBumpCol : Behaviour
{
    /// <summary>Authoring reference. Its name is bound: keep the spelling.</summary>
    public RigidBody? rb;
    /// <summary>Bump strength, of the same kind as the enemy's. Its name is bound: keep the spelling.</summary>
    public float enembumpspd = 1.0f;
    /// <summary>Authoring value. Its name is bound: keep the spelling.</summary>
    public string HoldValue = "";
    /// <summary>Cleared by Shoot. Its name is bound: keep the spelling.</summary>
    public bool targetacquired;
    /// <summary>The burst that Shoot plays. Its name is bound: keep the spelling.</summary>
    public ParticleSystem? TPS;

    /// <summary>Plays the burst; the arguments are there for scene events and change nothing.</summary>
    public void Shoot(Vector3 f, string g)
    {
        TPS?.Play();
        targetacquired = false;
    }
}
