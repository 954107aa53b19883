using System.Numerics;
using static Tarvok.Platform.Physics.JitterMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One physics step of <paramref name="dt"/> seconds, after the physics-step hooks and the
    /// navigation steering. Allocates nothing once the scene is running.
    /// </summary>
    internal void Step(float dt)
    {
        // 1. Joins, leaves and changed settings; transforms moved by code go to their bodies.
        SyncAll();
        if (_world is not null)
        {
            var n = Math.Max(_substeps, (int)MathF.Ceiling(dt * 60f - 1e-3f));
            var h = dt / n;

            // 2. Per-body settings that depend on the sub-step: drag, continuous collision.
            PrepareBodies(h);

            // 3. The world steps, with the accelerations added since the last step spread over them;
            //    contact events and trigger overlaps are recorded as they come.
            _stamp++;
            for (var s = 0; s < n; s++)
            {
                ApplyAccelerations(h);
                var mark = LibraryMark();
                _world.Step(h, multiThread: false);
                LibraryDone(mark);
            }
            ClearAccelerations();

            // 4. Poses back into the transforms.
            PullPoses();

            // 5. Touches that were waiting for this step to be judged; triggers left.
            Reconcile();
        }
        // 6. Notices to the behaviours, in a stable order.
        Dispatch();
    }

    private void PushCodeMoves()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Home!.Transform;
            if (t.Version == b.SeenVersion) continue;
            b.SeenVersion = t.Version;
            var pose = WorldPose.Of(t);
            var mark = LibraryMark();
            if (MoveBody(b.J!, pose.Position, pose.Rotation, ref b.Drift)) Rebound(b.J!);
            LibraryDone(mark);
            b.WroteAsleep = false;
        }
        // Scale, re-parenting and moves of static colliders or of colliders on a body's children.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Home!.Transform.Version != c.SeenVersion) Refresh(c);
        }
    }

    /// <summary>
    /// A code move. Small steps (a ball displaced along its heading, turned by steering) go straight
    /// into the body's data, so its contacts carry on; it returns true when the shapes' bounds then
    /// need bringing up to date. Jumps go through the library's setters, which rebuild bounds and
    /// drop the contact cache.
    /// </summary>
    private static bool MoveBody(JBody j, Vector3 position, Quaternion rotation, ref float drift)
    {
        var p = ToJ(position);
        var q = ToJ(rotation);
        ref var data = ref j.Data;
        var samePosition = Same(data.Position, p);
        var sameRotation = Same(data.Orientation, q);
        if (samePosition && sameRotation) return false;
        // Moves add up within a step: many small ones that make a jump count as a jump.
        drift += Vector3.Distance(ToV(data.Position), position);
        var small = drift < SmallMove && MathF.Abs(Quaternion.Dot(ToQ(data.Orientation), rotation)) > SmallTurnCos;
        if (small)
        {
            data.Position = p;
            data.Orientation = q;
            if (!j.IsActive) j.SetActivationState(true);
            // A lone centred sphere turned in place keeps its bounds.
            return !samePosition || j.Shapes.Count != 1 || j.Shapes[0] is not SphereProxy;
        }
        if (!samePosition) j.Position = p;
        if (!sameRotation) j.Orientation = q;
        drift = 0;
        return false;
    }

    /// <summary>
    /// Puts the body's shapes into the broad phase where they are now. The tree's boxes are padded
    /// by an amount drawn at random in an order that differs between processes; a shape moved or
    /// grown past its box before the step would find its new touches in one process and a step
    /// later in another, and the match would part there.
    /// </summary>
    private void Rebound(JBody j)
    {
        var shapes = j.Shapes;
        for (var i = 0; i < shapes.Count; i++) _world!.DynamicTree.Update(shapes[i]);
    }

    private const float SmallMove = 0.25f;
    private const float SmallTurnCos = 0.99905f; // cos(5°/2): quaternions differ by half the angle

    private void PrepareBodies(float h)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var j = b.J!;
            if (b.DampingStep != h)
            {
                b.DampingStep = h;
                j.Damping = (DampingFactor(b.Drag, h), DampingFactor(b.AngularDrag, h));
            }
            // Continuous collision only where a body could pass half its own thickness in one sub-step.
            var fast = j.IsActive && ToV(j.Velocity).LengthSquared() * h * h > b.MinExtent * b.MinExtent;
            if (fast != j.EnableCcd) j.EnableCcd = fast;
        }
    }

    // Drag per second as Jitter2's per-step damping: v ← v / (1 + drag·h), stable for any drag.
    private static float DampingFactor(float drag, float h) => drag <= 0f ? 0f : drag * h / (1f + drag * h);

    private void ApplyAccelerations(float h)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b._pendingAcceleration == Vector3.Zero) continue;
            var j = b.J!;
            j.Velocity = ToJ(ToV(j.Velocity) + b._pendingAcceleration * h);
        }
    }

    private void ClearAccelerations()
    {
        for (var i = 0; i < _bodies.Count; i++) _bodies[i]._pendingAcceleration = Vector3.Zero;
    }

    private void PullPoses()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var j = b.J!;
            var awake = j.IsActive;
            b.Drift = 0;
            // A sleeping body has not moved since its pose was last written.
            if (!awake && b.WroteAsleep) continue;
            b.WroteAsleep = !awake;
            var t = b.Home!.Transform;
            WorldPose.Place(t, ToV(j.Position), ToQ(j.Orientation));
            b.SeenVersion = t.Version;
            var cs = b.Colliders;
            for (var k = 0; k < cs.Count; k++) cs[k].SeenVersion = cs[k].Home!.Transform.Version;
        }
    }
}
