using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Game.fx;

/// <summary>
/// Keeps a kill label readable on a ball that grows with every kill: the label, and its lift over
/// the ball's top, grow with the square root of the ball's size rather than in step with it, so a
/// big winner's count stays a label over its head.
/// </summary>
public sealed class LabelSize : Behaviour
{
    /// <summary>Height of the label over the ball's top, in the ball's units at its first size.</summary>
    public float Lift = 0.55f;

    // The ball's sphere has a radius of half a unit of its own scale.
    private const float Top = 0.5f;

    protected override void OnAfterFrame()
    {
        if (Transform.Parent is not { } ball) return;
        var k = 1f / MathF.Sqrt(MathF.Max(ball.LocalScale.X, 1e-3f));
        if (Transform.LocalScale.X == k) return;
        Transform.LocalScale = new Vector3(k);
        Transform.LocalPosition = new Vector3(0, Top + Lift * k, 0);
    }
}
