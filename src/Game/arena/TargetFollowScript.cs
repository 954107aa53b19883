using System.Collections;
using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Game.arena;

/// <summary>A trigger volume that latches the first ball to enter it, then shrinks to nothing.</summary>
public sealed class TargetFollowScript : Behaviour
{
    /// <summary>True once a ball has been latched. Its name is bound: keep the spelling.</summary>
    public bool HoldValue;
    /// <summary>Tag of the latched ball. Its name is bound: keep the spelling.</summary>
    public string HV = "";
    /// <summary>The latched ball's transform. Its name is bound: keep the spelling.</summary>
    public Transform? TargetValue;
    /// <summary>The volume that is shrunk after the latch. Its name is bound: keep the spelling.</summary>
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
