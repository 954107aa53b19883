/*
 * Checks the notices a trigger collider gives: who hears them, how often, and what a handler may
 * do in reply. Each test builds a small scene, calls Listen to put a Listener on the entities of
 * interest, runs a fixed number of physics steps and then reads the logs. A listener has to be
 * attached before the steps it should hear; calling Listen again returns the same one with its log
 * intact. Crossing supplies the ball and gate for the tests where something flies through.
 */
using System.Collections;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Physics.Notices;

public class TriggerNoticeTests
{
    // A gate across the x axis at gateX, and a weightless ball at the origin heading through it at 4 units a second.
    private static (Entity Gate, Entity Ball) Crossing(App app, float gateX, string tag = "Untagged")
    {
        var gate = TestScene.Box(app, "gate", new Vector3(gateX, 0, 0), new Vector3(1, 3, 3), tag, trigger: true);
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0, 0));
        ball.Body().UseGravity = false;
        ball.Body().Velocity = new Vector3(4, 0, 0);
        return (gate, ball);
    }

    [Fact]
    public void Trigger_BallPassingThrough_IsEnteredOnce_BothSidesHearIt_AndNothingBlocks()
    {
        using var app = TestRun.NewApp();
        var (gate, ball) = Crossing(app, 3, "wall");
        var ballSide = ball.Listen();
        var gateSide = gate.Listen();

        app.Steps(100);

        Assert.Equal(8f, ball.Transform.Position.X, 0.05f); // 2 s at 4 units/s, unslowed
        Assert.Equal(new[] { "gate" }, ballSide.Of("trigger").Select(h => h.Other));
        Assert.Equal(new[] { "ball" }, gateSide.Of("trigger").Select(h => h.Other));
        // A gate that blocked would also have logged "begins" or "ends" on the ball's side.
        Assert.DoesNotContain(ballSide.Log, h => h.Kind != "trigger");
    }

    [Fact]
    public void Trigger_BallComingBackLater_IsEnteredAgain()
    {
        using var app = TestRun.NewApp();
        var (gate, ball) = Crossing(app, 3);
        ball.Listen();
        gate.Listen();
        app.Steps(100);

        // The ball is now near x = 8, so the same time at the opposite velocity carries it back
        // through the gate at 3.
        ball.Body().Velocity = new Vector3(-4, 0, 0);
        app.Steps(100);

        Assert.Equal(2, gate.Listen().Of("trigger").Count());
        Assert.Equal(2, ball.Listen().Of("trigger").Count());
    }

    [Fact]
    public void Trigger_ResultingRoutine_StartsOnThatBehaviour()
    {
        using var app = TestRun.NewApp();
        var (_, ball) = Crossing(app, 1.5f);
        var states = new List<string>();
        // The listener returns this enumerator from its trigger notice. An iterator's body does
        // not run until it is advanced, so the states fill up only if the engine runs the routine.
        ball.Listen().OnEntered = other => Routine(states, other);

        app.Steps(50);

        Assert.Equal(new[] { "state 0 gate", "state 1" }, states);

        static IEnumerator Routine(List<string> states, Collider other)
        {
            states.Add("state 0 " + other.Home!.Name);
            yield return Wait.Seconds(0.1f);
            states.Add("state 1");
        }
    }

    [Fact]
    public void Trigger_TwoBallsInOneStep_TheFirstHandledCanShrinkTheBoxToNothing()
    {
        using var app = TestRun.NewApp();
        var gate = TestScene.Box(app, "gate", new Vector3(0, 0, 0), new Vector3(4, 1, 4), trigger: true);
        var latched = new List<string>();
        gate.Listen().OnEntered = other =>
        {
            latched.Add(other.Home!.Name);
            gate.Get<BoxCollider>()!.Size = Vector3.Zero;
            return null;
        };
        // Equal height and speed on either side of the centre bring both balls into the box in the
        // same step.
        foreach (var x in new[] { -1f, 1f })
        {
            var b = TestBalls.Plain(app, "ball" + x, new Vector3(x, 1.2f, 0));
            b.Body().Velocity = new Vector3(0, -3, 0);
        }
        app.Steps(30);
        // Without gravity it stays at the gate's centre. The names are compared after these steps,
        // so a notice to the gate would show as a third one.
        var later = TestBalls.Plain(app, "later", new Vector3(0, 0, 0));
        later.Body().UseGravity = false;
        app.Steps(30);

        // Both entered in the same step, so both were told; after the shrink no one else is.
        Assert.Equal(new[] { "ball-1", "ball1" }, latched);
        Assert.Empty(later.Listen().Of("trigger"));
        var found = new List<Collider>();
        app.Physics.OverlapSphere(Vector3.Zero, 1f, found);
        Assert.DoesNotContain(gate.Get<BoxCollider>(), found);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Trigger_AppearingAroundASleepingBall_IsEnteredAtOnce(bool created)
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        var ball = TestBalls.Plain(app, "ball", new Vector3(0, 0.5f, 0));
        var gate = created ? null : TestScene.Box(app, "gate", new Vector3(0, 0.5f, 6), new Vector3(2, 2, 2), trigger: true);
        var heard = ball.Listen();
        app.Steps(150);
        // A precondition: a ball still awake would not test the sleeping case.
        Assert.True(ball.Body().IsSleeping);

        if (created) TestScene.Box(app, "gate", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
        else gate!.Transform.Position = new Vector3(0, 0.5f, 0);
        app.Steps(2);

        Assert.Equal(new[] { "gate" }, heard.Of("trigger").Select(h => h.Other));
    }
}
