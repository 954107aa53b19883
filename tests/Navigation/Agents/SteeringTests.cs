using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Navigation.Agents;

/// <summary>Agents walking real rigid bodies: to a goal, along the edge, apart from each other, at their turning speed.</summary>
public sealed class SteeringTests
{
    [Fact]
    public void Agent_DestinationBehindObstacle_GetsThereAroundIt()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(20, 20));
        var wall = scene.Block(Vector2.Zero, new Vector3(1, 1.5f, 8));
        var agent = TestBalls.Agent(app, new Vector2(-5, 0));
        var goal = new Vector3(5, 0.5f, 0);
        app.Run(0.1f);
        agent.SetDestination(goal);

        var nearest = float.MaxValue;
        // The loop ends on arrival or after about 10 s. The assertion below it tells the two
        // apart, since a timeout leaves the ball farther than 0.3 from the goal.
        for (var t = 0f; t < 10f && NavScene.Plan(agent.Transform.Position, goal) > 0.3f; t += 0.1f)
        {
            app.Run(0.1f);
            nearest = MathF.Min(nearest, NavScene.PlanDistance(agent.Transform.Position, wall));
        }

        Assert.True(NavScene.Plan(agent.Transform.Position, goal) < 0.3f, $"stopped at {agent.Transform.Position}");
        Assert.True(nearest > 0.45f, $"came within {nearest} of the obstacle");
        // The loop stops as soon as the ball is close, possibly still rolling. The extra second
        // lets it brake before arrival and speed are checked.
        app.Run(1f);
        Assert.True(agent.HasArrived);
        Assert.True(agent.Get<RigidBody>()!.Velocity.Length() < 0.2f, "it stops at the goal");
    }

    [Fact]
    public void Agent_SwitchedOffWhilePushedOverTheEdge_KeepsFallingWhenSwitchedOn()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(10, 10));
        // Starts 1.2 from the east edge at x = 5, near enough for one push to carry it over.
        var agent = TestBalls.Agent(app, new Vector2(3.8f, 0));
        var body = agent.Get<RigidBody>()!;
        var home = new Vector3(0, 0.5f, 0);
        app.Run(0.2f);
        agent.SetDestination(home);
        app.Run(0.1f);

        // A bump: the agent pauses and the push carries the ball over the east edge.
        agent.IsOn = false;
        body.AddImpulse(new Vector3(7, 0, 0));
        app.Run(0.5f);
        // Guards the setup: unless the ball is really past the edge, the checks after switching on
        // would prove nothing.
        Assert.True(agent.Transform.Position.X > 5f, "the push should carry the ball past the edge");
        agent.IsOn = true;

        for (var t = 0f; t < 1.5f; t += 0.1f)
        {
            agent.SetDestination(home); // the chase keeps asking
            app.Run(0.1f);
        }

        // The ball's centre started at about 0.5, so a height below -1 means it kept falling while
        // destinations were still being set.
        Assert.True(agent.Transform.Position.Y < -1f, $"ball at {agent.Transform.Position}");
        Assert.False(agent.IsOnMesh);
        Assert.True(body.Velocity.X > 0f, "nothing pulled the ball back toward the floor");
        Assert.True(agent.Transform.Position.X > 5f);
    }

    [Theory]
    [InlineData(14f, 0f, 1f)]    // straight out east, into the water
    [InlineData(14f, 14f, 1f)]   // out past the north-east corner
    [InlineData(0f, -9f, 1.6f)]  // a grown ball, out south
    public void Agent_DestinationOffTheMesh_NeverWalksOffTheFloor(float x, float z, float scale)
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(10, 10));
        var agent = TestBalls.Agent(app, new Vector2(0, 0));
        // Scale and height change together so the ball still rests on the floor: at scale 1.6 its
        // centre sits at 0.5 * 1.6 = 0.8.
        agent.Transform.LocalScale = new Vector3(scale);
        agent.Transform.Position = new Vector3(0, 0.5f * scale, 0);
        app.Run(0.2f);

        var lowest = float.MaxValue;
        var farthest = 0f;
        for (var t = 0f; t < 6f; t += 0.1f)
        {
            agent.SetDestination(new Vector3(x, 0.5f, z));
            app.Run(0.1f);
            var p = agent.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            // Takes the larger of the two axis distances, because the slab is square and its edge
            // lies at 5 on either axis. For a corner destination a straight-line distance would
            // overstate how near the edge the ball is.
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
        }

        Assert.True(lowest > 0.5f * scale - 0.1f, $"the ball dropped to y = {lowest}");
        // The centre should stop one ball radius inside the edge. At scale 1 the accepted band is
        // 4.0 to 4.7, and at scale 1.6 it is 3.7 to 4.4; the lower limit catches a ball that never
        // set out.
        Assert.True(farthest < 5f - 0.5f * scale + 0.2f, $"the ball went {farthest} out, over the edge");
        // It did go as far as it could toward the destination, and stopped there.
        Assert.True(farthest > 5f - 0.5f * scale - 0.5f, $"the ball only got {farthest} out");
        Assert.True(agent.Get<RigidBody>()!.Velocity.Length() < 0.3f);
    }

    [Fact]
    public void Agents_HeadingToOnePoint_KeepApart()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(24, 24));
        var agents = new List<NavAgent>();
        // Ten balls on a circle of radius 7, 36 degrees apart, so all have equally far to go and
        // reach the centre together.
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.Tau / 10;
            agents.Add(TestBalls.Agent(app, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 7f, name: "Ball" + i));
        }
        app.Run(0.2f);
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0.5f, 0));
        app.Run(8f);

        // Compares each of the 45 pairs once. The inner loop starts at i + 1, because a ball
        // measured against itself would give 0.
        var closest = float.MaxValue;
        for (var i = 0; i < agents.Count; i++)
            for (var j = i + 1; j < agents.Count; j++)
                closest = MathF.Min(closest, NavScene.Plan(agents[i].Transform.Position, agents[j].Transform.Position));
        Assert.True(closest > 1.1f, $"two balls are {closest} apart, centre to centre: the crowd has merged");
        // They did gather: everyone is near the point and at rest.
        Assert.All(agents, a => Assert.True(NavScene.Plan(a.Transform.Position, Vector3.Zero) < 3.5f, $"{a.Name} stayed at {a.Transform.Position}"));
        Assert.All(agents, a => Assert.True(a.Get<RigidBody>()!.Velocity.Length() < 0.5f, $"{a.Name} still moves"));
    }

    [Fact]
    public void Agent_TurningSpeed_LimitsHowFastItsHeadingTurns()
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(40, 40));
        var agent = TestBalls.Agent(app, new Vector2(-12, 0));
        // In degrees per second, as the per-step limit checked below shows.
        agent.AngularSpeed = 90f;
        var body = agent.Get<RigidBody>()!;
        app.Steps(10);
        agent.SetDestination(new Vector3(12, 0.5f, 0));
        app.Steps(100);
        Assert.True(body.Velocity.X > 2f && agent.DesiredVelocity.X > 3f, "it should be running east by now");

        // Turn 60 degrees to the left: one physics step per frame, heading watched step by step.
        var turned = agent.Transform.Position + new Vector3(MathF.Cos(MathF.PI / 3), 0, MathF.Sin(MathF.PI / 3)) * 10f;
        agent.SetDestination(turned);
        var worst = 0f;
        var before = agent.DesiredVelocity;
        for (var k = 0; k < 60; k++)
        {
            // Read before the step, so a heading change counts only if the body was already
            // moving. Near standstill or with a near-zero desired velocity the heading means
            // little, and Angle would divide by almost nothing.
            var speed = new Vector2(body.Velocity.X, body.Velocity.Z).Length();
            app.Steps(1);
            var now = agent.DesiredVelocity;
            if (speed > 0.5f && before.Length() > 1e-3f && now.Length() > 1e-3f)
                worst = MathF.Max(worst, Angle(before, now));
            before = now;
        }

        // The 60 steps cover the 1.2 s named below, or 0.02 s each, so 90 degrees per second
        // allows 1.8 a step plus 0.05 of slack. The lower bound proves the heading turned at all.
        Assert.InRange(worst, 0.5f, 90f * Clock.StepSeconds + 0.05f);
        // Measured from where the ball is now: it kept moving during the turn, so the bearing to
        // the target is no longer exactly 60 degrees.
        var want = turned - agent.Transform.Position;
        Assert.True(Angle(agent.DesiredVelocity, want) < 5f, "the turn should be done after 1.2 s");
    }

    /// <summary>
    /// Angle in degrees between two vectors seen from above, ignoring Y. A zero-length input gives
    /// NaN, which MathF.Max would carry into the worst value, hence the length checks in the loop.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b)
    {
        var x = new Vector2(a.X, a.Z);
        var y = new Vector2(b.X, b.Z);
        var cos = Vector2.Dot(x, y) / (x.Length() * y.Length());
        // Rounding can push the cosine of two parallel vectors just past 1, where Acos returns
        // NaN; the clamp prevents that.
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    // A walker crossing in front of a chaser at 2 units a second, 6 units away: the chaser heads
    // for where it will be (led by at most its lead, and by no more than the time it needs to get
    // there), and for the walker itself when the led point is off the floor or the lead is 0.
    [Theory]
    [InlineData(0f, 4f, 0f)]       // no lead: the walker's own place
    [InlineData(0.5f, 4f, 1f)]     // half a second ahead: 1 unit along its way
    [InlineData(5f, 4f, 3.4f)]     // a long lead is cut to the time to get there (6 / 3.5 s at 2 units a second)
    [InlineData(0.5f, 9.5f, 0f)]   // led past the floor's edge: the walker's own place
    public void Agent_ChasingAWalker_HeadsWhereItWillBe(float lead, float walkerX, float ahead)
    {
        using var app = TestRun.NewApp();
        var scene = new NavScene(app);
        scene.Slab(Vector2.Zero, new Vector2(20, 30));
        var agent = TestBalls.Agent(app, new Vector2(walkerX, -6));
        agent.LeadSeconds = lead;
        app.Run(0.1f);

        // The walker moves along +X, a step of each frame; the chaser is told its place every frame.
        var walker = new Vector3(walkerX - 2f, 0.5f, 0);
        for (var i = 0; i < 60; i++)
        {
            walker.X += 2f * TestRun.Frame;
            agent.SetDestination(walker);
            app.Frame(TestRun.Frame);
            agent.Transform.Position = new Vector3(walkerX, 0.5f, -6);
        }

        var d = agent.Destination!.Value;
        Assert.Equal(walker.Z, d.Z, 2);
        Assert.InRange(d.X - walker.X, ahead - 0.15f, ahead + 0.15f);
    }
}
