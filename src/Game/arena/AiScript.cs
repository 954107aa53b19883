using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Game.arena;

/// <summary>Gathers ball transforms into a list that fills up across calls.</summary>
public sealed class AiScript : Behaviour
{
    /// <summary>The gathered balls. Its name is bound: keep the spelling.</summary>
    public Transform?[] HoldValue = Array.Empty<Transform?>();
    private int inc;

    private readonly List<Collider> _found = new();

    // Unlike the enemy's scan it keeps counting from the last call and does not skip itself.
    private void ExplosionDamage(Vector3 center, float radius)
    {
        App.Physics.OverlapSphere(center, radius, _found);
        for (var i = 0; i < _found.Count; i++)
        {
            var tag = _found[i].Entity.Tag;
            if (tag != Tags.Enemy && tag != Tags.Player) continue;
            if (inc >= HoldValue.Length) return;
            HoldValue[inc] = _found[i].Transform;
            inc++;
        }
    }
}
