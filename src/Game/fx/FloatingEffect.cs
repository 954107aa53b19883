using System.Numerics;
using Tarvok.Game.editor;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Game.fx;

/// <summary>Pushes a body up once it sinks below the water line, so that it bobs there.</summary>
public sealed class FloatingEffect : Behaviour
{
    /// <summary>The body that is pushed up. Its name is bound: keep the spelling.</summary>
    public RigidBody? rb;
    /// <summary>The depth scale: the push reaches full strength at depth dethbefore below height 0. Its name is bound: keep the spelling.</summary>
    [HelpBox("Depth below height 0 at which the push reaches full strength.")]
    public float dethbefore = 1f;
    /// <summary>The full-strength push, as a multiple of the magnitude of gravity. Its name is bound: keep the spelling.</summary>
    [HelpBox("The full push, as a multiple of gravity.")]
    public float displacemntamount = 3f;

    /// <summary>Below this height the body counts as in the water (the height a ball counts as fallen).</summary>
    public const float WaterLine = -1f;

    protected override void OnFrame()
    {
        var y = Transform.Position.Y;
        if (!(y < WaterLine) || rb is null) return;
        var k = MathUtil.Clamp01(-y / dethbefore);
        rb.AddAcceleration(new Vector3(0, k * displacemntamount * MathF.Abs(App.Physics.Gravity.Y), 0));
    }
}
