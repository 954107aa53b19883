/*
 * Runs navigation agents inside a small simulated app and checks when they steer, how they share
 * control with a rigid body, and that stepping them allocates no memory. Each test builds its own
 * app and NavScene, lays floor and blocks under the scene root, and gets its agents from
 * TestBalls.Agent. It then alternates agent calls with short runs of the app, because movement
 * shows only once simulated time has passed.
 */
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Navigation.Agents;

/// <summary>When an agent may steer, and what it leaves alone when it may not.</summary>
public sealed class AgentStateTests
{
    [Theory]
    [InlineData("removed")]
    [InlineData("switched off")]
    [InlineData("off the mesh")]
    [InlineData("entity inactive")]
    [InlineData("entity destroyed")]
    [InlineData("level inactive")]
    public void SetDestination_OnAgentThatCannotSteer_DoesNothing(string state)
    {
        // Each case gets a new app, so a destroyed entity or inactive level can't leak into the
        // next one.
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(10, 10));
        // Only the off-the-mesh case starts at x = 30, which is 25 beyond the slab's edge at x =
        // 5. The others start at its centre and lose their ability to steer in the switch below.
        var agent = TestBalls.Agent(app, state == "off the mesh" ? new Vector2(30, 0) : Vector2.Zero, body: false);
        var ball = agent.Entity;
        app.Run(0.1f);
        switch (state)
        {
            case "removed": agent.RemoveSelf(); break;
            case "switched off": agent.IsOn = false; break;
            case "entity inactive": ball.SetActive(false); break;
            case "entity destroyed": ball.Destroy(); app.Run(0.05f); break;
            case "level inactive": scene.Root.SetActive(false); break;
        }
        // Read after the state change, so the exact comparison at the end covers only the request
        // and the half second that follows it.
        var start = ball.Transform.Position;

        var error = Record.Exception(() =>
        {
            agent.SetDestination(new Vector3(3, 0.5f, 3));
            app.Run(0.5f);
        });

        Assert.Null(error);
        // The request is dropped, not stored: a null destination leaves nothing to resume later.
        Assert.Null(agent.Destination);
        Assert.False(agent.IsOnMesh);
        Assert.Equal(start, ball.Transform.Position);
    }

    [Fact]
    public void Agent_SwitchedOff_LeavesItsBodyAlone()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        // Without friction, so the shove below lasts.
        scene.Slab(Vector2.Zero, new Vector2(20, 20)).Get<BoxCollider>()!.Friction = 0;
        var agent = TestBalls.Agent(app, Vector2.Zero);
        agent.Get<SphereCollider>()!.Friction = 0;
        var body = agent.Get<RigidBody>()!;
        app.Run(0.2f);
        agent.SetDestination(new Vector3(-6, 0.5f, 0));
        app.Run(0.5f);
        Assert.True(body.Velocity.X < -1f);

        // Switched off mid-run and shoved the other way: the shove is the body's own from now on.
        agent.IsOn = false;
        // The shove points away from the destination at x = -6. With no friction, 4 should barely
        // fade, so ending below 2 would mean the agent was still driving the body.
        body.Velocity = new Vector3(4, 0, 0);
        app.Run(0.5f);
        Assert.True(body.Velocity.X > 2f, $"velocity {body.Velocity}");
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);

        // Switched on again, it heads for the destination it had.
        agent.IsOn = true;
        app.Run(2.5f);
        Assert.True(agent.Transform.Position.X < -4f, $"at {agent.Transform.Position}");
    }

    [Fact]
    public void Agent_WithoutBody_WalksItsTransformAroundTheObstacle()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(20, 20));
        // The block spans z = -4 to 4 across the straight line from start to goal, so the agent
        // has to go round one end.
        var wall = scene.Block(Vector2.Zero, new Vector3(1, 1, 8));
        var agent = TestBalls.Agent(app, new Vector2(-5, 0), body: false);
        var goal = new Vector3(5, 0.5f, 0);
        app.Run(0.1f);
        agent.SetDestination(goal);

        var nearest = float.MaxValue;
        for (var t = 0f; t < 8f; t += 0.05f)
        {
            app.Run(0.05f);
            nearest = MathF.Min(nearest, NavScene.PlanDistance(agent.Transform.Position, wall));
        }

        Assert.True(NavScene.Plan(agent.Transform.Position, goal) < 0.15f, $"stopped at {agent.Transform.Position}");
        Assert.True(agent.HasArrived);
        Assert.True(nearest > 0.35f, $"came within {nearest} of the obstacle");
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void Step_HundredAgentsChasingAMovingPoint_AllocatesNothing()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(40, 40));
        // The remainder keeps its sign in C#, so odd i gives z = -6 or 6 and even i gives 0: a
        // staggered row of blocks from x = -15 to 15.
        for (var i = -3; i <= 3; i++) scene.Block(new Vector2(i * 5, (i % 2) * 6), new Vector3(1.5f, 1, 10));
        var agents = new List<NavAgent>();
        for (var i = 0; i < 100; i++)
            agents.Add(TestBalls.Agent(app, new Vector2(-17 + (i % 10) * 3.7f, -17 + (i / 10) * 3.7f), body: false, name: "Ball" + i));
        app.Run(0.1f);

        // Navigation is stepped directly instead of through app.Run, so allocations elsewhere in
        // the app stay out of the measurement.
        var dt = Clock.StepSeconds;
        void Chase(int step)
        {
            var target = new Vector3(MathF.Cos(step * 0.01f) * 12, 0.5f, MathF.Sin(step * 0.01f) * 12);
            foreach (var a in agents) a.SetDestination(target);
            app.Navigation.Step(dt);
        }
        // Warm-up: buffers grow and methods compile here, before counting starts. The measured
        // loop carries on at step 200, so the target keeps moving and paths can't simply be
        // reused.
        for (var s = 0; s < 200; s++) Chase(s);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 200; s < 400; s++) Chase(s);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
