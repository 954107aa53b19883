using System.Collections;
using Tarvok.Platform.Input;
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Core;

/// <summary>
/// A routine that waits one frame resumes in the next frame, whichever hook started it: one
/// started before the frame's routine phase (a first-frame, step, trigger, drag or frame hook)
/// must not resume in that same phase and count the frame's time twice.
/// </summary>
public class OneFrameWaitTests
{
    public enum Hook { Created, Enabled, FirstFrame, PhysicsStep, CollisionBegins, TriggerEntered, Drag, Frame, AfterFrame }

    private sealed class Probe : Behaviour
    {
        public Hook Hook;
        public long StartedIn = -1, ResumedIn = -1, AgainIn = -1;
        public float TimeCounted;

        protected internal override void OnCreated() => Begin(Hook.Created);
        protected internal override void OnEnabled() => Begin(Hook.Enabled);
        protected internal override void OnFirstFrame() => Begin(Hook.FirstFrame);
        protected internal override void OnPhysicsStep() => Begin(Hook.PhysicsStep);
        protected internal override void OnCollisionBegins(Collision collision) => Begin(Hook.CollisionBegins);
        protected internal override void OnDrag() => Begin(Hook.Drag);
        protected internal override void OnFrame() => Begin(Hook.Frame);
        protected internal override void OnAfterFrame() => Begin(Hook.AfterFrame);

        protected internal override IEnumerator? OnTriggerEntered(Collider trigger) =>
            Hook == Hook.TriggerEntered && StartedIn < 0 ? Body() : null;

        private void Begin(Hook hook)
        {
            if (hook == Hook && StartedIn < 0) StartRoutine(Body());
        }

        // Counts game time a frame at a time, as the menu's opening wait does.
        private IEnumerator Body()
        {
            StartedIn = App.Clock.FrameCount;
            TimeCounted += Clock.Delta;
            yield return null;
            ResumedIn = App.Clock.FrameCount;
            TimeCounted += Clock.Delta;
            yield return null;
            AgainIn = App.Clock.FrameCount;
        }
    }

    [Theory]
    [InlineData(Hook.Created)]
    [InlineData(Hook.Enabled)]
    [InlineData(Hook.FirstFrame)]
    [InlineData(Hook.PhysicsStep)]
    [InlineData(Hook.CollisionBegins)]
    [InlineData(Hook.TriggerEntered)]
    [InlineData(Hook.Drag)]
    [InlineData(Hook.Frame)]
    [InlineData(Hook.AfterFrame)]
    public void ARoutineStartedInAHook_ResumesOnceAFrame(Hook hook)
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app);
        // Falls onto the floor (a collision) through a trigger volume; the pointer is held on it (a drag).
        var ball = TestBalls.Plain(app, "Ball", new Vector3(0, 0.8f, 0));
        TestScene.Box(app, "Volume", new Vector3(0, 0.8f, 0), new Vector3(2, 0.4f, 2), trigger: true);
        var probe = ball.Add(new Probe { Hook = hook });
        app.Input.Feed(new InputSnapshot { PointerHeld = true, HasRay = true, RayOrigin = new Vector3(0, 10, 0), RayDirection = -Vector3.UnitY });

        TestRun.Until(app, () => probe.AgainIn >= 0, 3f, $"the routine started in {hook}");

        Assert.Equal(probe.StartedIn + 1, probe.ResumedIn);
        Assert.Equal(probe.ResumedIn + 1, probe.AgainIn);
    }

    [Fact]
    public void ARoutineCountingFrames_CountsEachFrameOnce()
    {
        using var app = TestRun.NewApp();
        var probe = app.CreateEntity("p").Add(new Probe { Hook = Hook.FirstFrame });
        app.Frames(3, 0.1f);
        // Two frames of 0.1 s counted: the first (the start) and the second (the one resume).
        Assert.Equal(0.2f, probe.TimeCounted, 4);
    }
}
