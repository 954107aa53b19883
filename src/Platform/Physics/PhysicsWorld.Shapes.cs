/*
 * Keeps each collider's Jitter2 shape in step with its component. Refresh works out the wanted
 * owner, size and offset, compares them with the Applied values stored on the collider, and
 * detaches, attaches, resizes or moves only where they differ. With an owner, the shape joins that
 * body; without one it gets a static host body of its own at the collider's world centre.
 * PushCodeMoves calls Refresh when a collider's transform version differs from SeenVersion.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Tarvok.Platform.Physics.JitterMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A half extent at or below this on any axis, such as a scale of 0 gives, means no shape; NaN
    /// fails the comparison too.
    /// </summary>
    private const float MinHalfExtent = 1e-5f;
    /// <summary>
    /// Scratch list for WakeAround, emptied before and after use so that it holds no shapes between
    /// calls.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _wake = new();

    /// <summary>
    /// Brings one collider's Jitter2 shape in line with the component and its transform: owner,
    /// size, offset, trigger flag, layer and surface. Does nothing that is already so.
    /// </summary>
    private void Refresh(Collider c)
    {
        var t = c.Home!.Transform;
        // Stored before the early return below, so a disabled collider is not refreshed again
        // until its transform changes.
        c.SeenVersion = t.Version;
        var owner = FindOwner(c);
        var pose = WorldPose.Of(t);
        var half = c.ScaledHalfExtents(pose.Scale);
        var want = c.Enabled && half.X > MinHalfExtent && half.Y > MinHalfExtent && half.Z > MinHalfExtent;

        // Must come before SetOwner: DetachShape marks the mass of c.Owner, which is still the
        // body losing the shape.
        if (owner != c.Owner && c.Shape is not null) DetachShape(c, endPairs: false);
        SetOwner(c, owner);
        if (!want)
        {
            if (c.Shape is not null) DetachShape(c, endPairs: true);
            return;
        }

        var worldCenter = pose.TransformPoint(c.Center);
        var worldRotation = pose.Rotation;
        var offset = Vector3.Zero;
        var rotation = Quaternion.Identity;
        if (owner is not null && owner.Home == c.Home) offset = c.Center * pose.Scale; // on the body's own entity
        else if (owner is not null)
        {
            var body = WorldPose.Of(owner.Home!.Transform);
            var inv = Quaternion.Inverse(body.Rotation);
            // Into the body's frame: with the body at (1,0,0) turned 90° about Y, a centre at
            // (1,0,-2) gives the offset (2,0,0).
            offset = Vector3.Transform(worldCenter - body.Position, inv);
            rotation = Quaternion.Normalize(inv * worldRotation);
        }
        // The squared limit means 1e-5 units. Without an owner no offset is needed, as the host
        // itself is placed at the collider's centre.
        var needsOffset = owner is not null && (offset.LengthSquared() > 1e-10f || !NearIdentity(rotation, c.IsSphere));

        if (c.Shape is not null)
        {
            // An offset shape is rebuilt for a new size as well, because Resize handles only the
            // plain sphere and box proxies. The offset may drift 1e-4 units before it counts.
            var rebuild = needsOffset != c.HasOffset
                || (needsOffset && (Vector3.DistanceSquared(offset, c.AppliedOffset) > 1e-8f || !SameRotation(rotation, c.AppliedRotation, c.IsSphere) || !SameHalf(half, c.AppliedHalf)));
            if (rebuild) DetachShape(c, endPairs: false);
            else
            {
                var moved = false;
                if (!SameHalf(half, c.AppliedHalf)) { Resize(c, half); moved = true; }
                // The |= operator does not short-circuit, so the host is placed even when the size
                // has already changed.
                if (c.HostIsStatic) moved |= PlaceStatic(c.Host!, worldCenter, worldRotation);
                if (moved && c.HostIsStatic) WakeAround(c.Shape!);
            }
        }
        // Reached with no shape on first use, after being disabled, or when a new owner or a
        // rebuild detached it above.
        if (c.Shape is null) AttachShape(c, owner, half, needsOffset, offset, rotation, worldCenter, worldRotation);

        // AttachShape sets both values, so only a shape that stayed attached gets in here.
        if (c.TriggerApplied != c.IsTrigger || c.LayerApplied != c.Layer)
        {
            // The touch is judged again next step: a new trigger stops blocking, a new layer may not collide.
            SuspendPairsOf(c, removeArbiters: true);
            DropTriggerPairsOf(c);
            // Compares with the old TriggerApplied, so it has to run before the next line
            // overwrites it.
            if (c.TriggerApplied != c.IsTrigger) CountTrigger(c.IsTrigger ? 1 : -1);
            c.TriggerApplied = c.IsTrigger;
            c.LayerApplied = c.Layer;
            if (owner is not null)
            {
                MarkMassDirty(owner);
                owner.J!.SetActivationState(true);
            }
            else WakeAround(c.Shape!);
        }

        if (c.Friction != c.AppliedFriction || c.Restitution != c.AppliedRestitution)
        {
            c.AppliedFriction = c.Friction;
            c.AppliedRestitution = c.Restitution;
            if (c.HostIsStatic)
            {
                c.Host!.Friction = c.Friction;
                c.Host.Restitution = c.Restitution;
            }
            else if (owner is not null) MarkMassDirty(owner); // the body's own surface comes from its first collider
        }
    }

    private void AttachShape(Collider c, RigidBody? owner, Vector3 half, bool needsOffset, Vector3 offset, Quaternion rotation, Vector3 worldCenter, Quaternion worldRotation)
    {
        RigidBodyShape shape;
        if (needsOffset)
        {
            RigidBodyShape inner = c.IsSphere
                ? new SphereShape(half.X)
                : new BoxShape(ToJ(half * 2f));
            shape = new OffsetProxy(inner, ToJ(offset), JMatrix.CreateFromQuaternion(ToJ(rotation)), c);
        }
        else shape = c.IsSphere ? new SphereProxy(half.X, c) : new BoxProxy(ToJ(half * 2f), c);

        if (owner is not null)
        {
            // Preserve leaves the body's mass and inertia alone; MarkMassDirty below asks for them
            // to be worked out again.
            owner.J!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.J.SetActivationState(true);
            c.Host = owner.J;
            c.HostIsStatic = false;
            MarkMassDirty(owner);
        }
        else
        {
            var host = _world!.CreateRigidBody();
            host.AddShape(shape, MassInertiaUpdateMode.Preserve);
            host.Position = ToJ(worldCenter);
            host.Orientation = ToJ(worldRotation);
            host.MotionType = MotionType.Static;
            host.Tag = c;
            host.Friction = c.Friction;
            host.Restitution = c.Restitution;
            // Recorded here so that the surface check at the end of Refresh finds nothing left to
            // do for a new static host.
            c.AppliedFriction = c.Friction;
            c.AppliedRestitution = c.Restitution;
            c.Host = host;
            c.HostIsStatic = true;
        }
        c.Shape = shape;
        ShapesChanged();
        // Needs the host's pose set above, since the search uses the shape's world box. With an
        // owner, the body was already woken.
        if (owner is null) WakeAround(shape);
        c.HasOffset = needsOffset;
        c.AppliedHalf = half;
        c.AppliedOffset = needsOffset ? offset : Vector3.Zero;
        c.AppliedRotation = needsOffset ? rotation : Quaternion.Identity;
        // DetachShape took its trigger off the count and cleared the flag, so rebuilding a trigger
        // gives -1 there and +1 here.
        if (c.TriggerApplied != c.IsTrigger) CountTrigger(c.IsTrigger ? 1 : -1);
        c.TriggerApplied = c.IsTrigger;
        c.LayerApplied = c.Layer;
    }

    /// <summary>
    /// Takes the shape out of the world. With <paramref name="endPairs"/> its touches end now;
    /// otherwise they wait for the next step to say whether they go on (a re-homed or rebuilt shape).
    /// </summary>
    private void DetachShape(Collider c, bool endPairs)
    {
        if (endPairs) EndPairsOf(c);
        else SuspendPairsOf(c, removeArbiters: false); // Jitter2 drops the shape's arbiters itself
        // Dropped whichever way the touches go: an overlap that outlasts a rebuild is recorded as
        // a new pair when the filter next sees it.
        DropTriggerPairsOf(c);
        if (c.TriggerApplied) CountTrigger(-1);
        c.TriggerApplied = false;
        var host = c.Host!;
        var mark = LibraryMark();
        if (c.HostIsStatic)
        {
            _world!.Remove(host);
            LibraryDone(mark);
        }
        else
        {
            host.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
            LibraryDone(mark);
            host.SetActivationState(true);
            if (c.Owner is { } owner) MarkMassDirty(owner);
        }
        c.Shape = null;
        c.Host = null;
        c.HostIsStatic = false;
        c.HasOffset = false;
        ShapesChanged();
    }

    private void Resize(Collider c, Vector3 half)
    {
        switch (c.Shape)
        {
            case SphereProxy s: s.Radius = half.X; break;
            case BoxProxy b: b.Size = ToJ(half * 2f); break;
        }
        c.AppliedHalf = half;
        _world!.DynamicTree.Update(c.Shape!); // a grown shape meets what it now reaches this step
        c.Host!.SetActivationState(true);
        if (c.Owner is { } owner) MarkMassDirty(owner);
    }

    /// <summary>
    /// Writes only what differs and reports it, so a static collider that stayed put wakes nobody.
    /// </summary>
    private static bool PlaceStatic(JBody host, Vector3 center, Quaternion rotation)
    {
        var p = ToJ(center);
        var q = ToJ(rotation);
        var moved = false;
        if (!Same(host.Position, p)) { host.Position = p; moved = true; }
        if (!Same(host.Orientation, q)) { host.Orientation = q; moved = true; }
        return moved;
    }

    /// <summary>
    /// Wakes the sleeping bodies a static shape now reaches: the narrow phase skips sleeping
    /// bodies against static ones, so a trigger or block appearing around one would go unnoticed.
    /// </summary>
    private void WakeAround(RigidBodyShape shape)
    {
        var box = shape.WorldBoundingBox;
        _wake.Clear();
        var sink = new ProxySink(_wake);
        _world!.DynamicTree.Query(ref sink, in box);
        for (var i = 0; i < _wake.Count; i++)
            if (_wake[i] is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: false } body }) body.SetActivationState(true);
        _wake.Clear();
    }

    private static bool SameHalf(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;

    // A sphere looks the same turned any way; boxes count turns above about 0.1 degree.
    private static bool NearIdentity(Quaternion q, bool sphere) => sphere || MathF.Abs(q.W) > 0.9999995f;
    /// <summary>
    /// The absolute value is taken because q and -q are the same turn. The dot product is the
    /// cosine of half the angle: 0.9999995 gives 0.001 rad, so about 0.002 rad in full.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b, bool sphere) => sphere || MathF.Abs(Quaternion.Dot(a, b)) > 0.9999995f;
}
