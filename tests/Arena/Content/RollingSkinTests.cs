/*
 * Checks that a ball's look rolls to match the ground it covers while its face keeps the heading.
 * Ball builds a root with a dressed, rolling look under it, and the tests move the root by hand,
 * one frame at a time. BodyTop then turns the mesh's local roll into a world direction to compare
 * with the travel.
 */
using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Game.content;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Tests.Support;
using Xunit;

namespace Tarvok.Tests.Arena.Content;

public class RollingSkinTests
{
    // A ball as the templates build it, without physics: the root turns to its heading, the look rolls.
    private static (Entity Ball, MeshRenderer Body, Entity Visual) Ball(App app, float headingDegrees, float scale)
    {
        var ball = app.CreateEntity("Ball", new Vector3(0, 0.5f, 0));
        ball.Transform.LocalScale = new Vector3(scale);
        ball.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180);
        var look = ball.AddChild("Look");
        BallLooks.DressPlayer(look, 0);
        look.Add<RollingSkin>();
        var visual = look.FindChild(BallLooks.VisualName)!;
        return (ball, visual.Get<MeshRenderer>()!, visual);
    }

    /// <summary>
    /// The right-hand quaternion applies first: the body's own roll, then the visual's world
    /// rotation.
    /// </summary>
    private static Vector3 BodyTop(MeshRenderer body, Entity visual) =>
        Vector3.Transform(Vector3.UnitY, visual.Transform.Rotation * body.LocalRotation);

    /// <summary>
    /// Travel need not follow the heading: at 90 degrees the ball still moves along -Z, so a roll
    /// about a fixed local axis would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(90f, 1f, 0f, -1f)]
    [InlineData(200f, 2f, -0.6f, 0.8f)]
    [InlineData(-35f, 0.5f, 0.28f, 0.96f)]
    public void QuarterTurnOfGround_RollsTheBodyTopForward_WhateverTheHeading(float heading, float scale, float dx, float dz)
    {
        var app = TestRun.NewApp();
        var (ball, body, visual) = Ball(app, heading, scale);
        app.Frames(1);
        var dir = Vector3.Normalize(new Vector3(dx, 0, dz));
        // A quarter of the circumference, in twelve frames.
        var quarter = MathF.PI / 2 * 0.5f * scale;
        // The radius is 0.5 times the scale, so at scale 1 the path is about 0.785, or 0.065 a
        // frame. Small steps matter, since a large jump in one frame must not roll the ball.
        for (var k = 0; k < 12; k++)
        {
            ball.Transform.Position += dir * (quarter / 12);
            app.Frames(1);
        }
        var top = BodyTop(body, visual);
        Assert.True(Vector3.Distance(top, dir) < 0.02f, $"the top points {top}, not {dir}");
        // The face keeps the heading: the visual itself never turns.
        Assert.True(Quaternion.Dot(visual.Transform.Rotation, ball.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Respawn_FarInOneFrame_OrAFall_DoesNotRoll()
    {
        var app = TestRun.NewApp();
        var (ball, body, _) = Ball(app, 0, 1);
        app.Frames(1);
        ball.Transform.Position += new Vector3(12, 0, 0);
        app.Frames(1);
        ball.Transform.Position += new Vector3(0, -3, 0);
        app.Frames(1);
        // One check covers both moves, since a roll from either would leave the rotation off
        // identity.
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
    }
}
