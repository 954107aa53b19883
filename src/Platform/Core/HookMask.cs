/*
 * Finds by reflection which hooks a behaviour's class overrides and caches the mask per type, for
 * Behaviour.OnAttached to store in Hooks. OnCreated, OnEnabled and OnDisabled have no flag here.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvok.Platform.Core;

/// <summary>Which hooks a behaviour class overrides, so the frame skips the others.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    PhysicsStep = 4,
    AfterFrame = 8,
    CollisionBegins = 16,
    CollisionEnds = 32,
    TriggerEntered = 64,
    Drag = 128,
}

internal static class HookMaskExtensions
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        void Check(string method, HookMask flag)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            // DeclaringType is the most derived class that overrides the hook, so an override
            // inherited from a middle class counts too. Overriding OnFrame and OnDrag gives 2 |
            // 128 = 130.
            if (m is not null && m.DeclaringType != typeof(Behaviour)) mask |= flag;
        }
        // These strings must match Behaviour's method names: a hook renamed only there is not
        // found, and its flag stays clear without an error.
        Check("OnFirstFrame", HookMask.FirstFrame);
        Check("OnFrame", HookMask.Frame);
        Check("OnPhysicsStep", HookMask.PhysicsStep);
        Check("OnAfterFrame", HookMask.AfterFrame);
        Check("OnCollisionBegins", HookMask.CollisionBegins);
        Check("OnCollisionEnds", HookMask.CollisionEnds);
        Check("OnTriggerEntered", HookMask.TriggerEntered);
        Check("OnDrag", HookMask.Drag);
        return mask;
    }
}
