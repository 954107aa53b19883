using System.Collections;
using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Game.arena;

/// <summary>A trigger volume that latches the first ball to enter it, then shrinks to nothing.</summary>
public sealed class TargetFollowScript : Behaviour
{
    /// <summary>True once a ball has been latched.</summary>
    public bool HoldValue;
    /// <summary>Tag of the latched ball.</summary>
    public string HV = "";
    public Transform? TargetValue;
    public BoxCollider? BD;

    protected override IEnumerator? OnTriggerEntered(Collider other)
    {
        var tag = other.Entity.Tag;
        if ((tag != Tags.Enemy && tag != Tags.Player) || HoldValue) return null;
        TargetValue = other.Transform;
        HoldValue = true;
        HV = tag;
        // A zero-size box makes no more contacts, so later balls pass unnoticed.
        if (BD is not null) BD.Size = Vector3.Zero;
        return null;
    }
}
