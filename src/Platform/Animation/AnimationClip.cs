using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Platform.Animation;

/// <summary>One state of an animator: a procedural motion over <see cref="Duration"/> seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, Action<Entity, float> apply, bool loop = false)
    {
        Name = name;
        Duration = duration;
        Apply = apply;
        Loop = loop;
    }

    public string Name { get; }
    public float Duration { get; }
    /// <summary>Poses the entity at normalised time t (0 to 1).</summary>
    public Action<Entity, float> Apply { get; }
    public bool Loop { get; }
    /// <summary>Run when the clip reaches its end (not for looping clips).</summary>
    public Action<Entity>? OnEnd { get; init; }

    // The scale clips below keep nothing between frames, so one clip serves every entity that plays
    // it. Each poses about scale 1 and ends there: put the entity under a holder if it needs another.

    /// <summary>A squash and stretch that wobbles three times and settles (a hit).</summary>
    public static AnimationClip Pulse(string name, float duration, float amount) =>
        new(name, duration, (e, t) =>
        {
            var k = MathF.Sin(t * 3 * MathF.PI) * (1 - t) * amount;
            SetScale(e, t >= 1 ? Vector3.One : new Vector3(1 + k, 1 - k, 1 + k));
        });

    /// <summary>Pops the scale up from nothing, past full size and back, settling at 1.</summary>
    public static AnimationClip PopIn(string name, float duration) =>
        new(name, duration, (e, t) =>
        {
            var s = t >= 1 ? 1 : 1 - MathF.Cos(t * 3 * MathF.PI) * (1 - t) * (1 - t);
            SetScale(e, new Vector3(s));
        });

    /// <summary>Grows the scale from <paramref name="from"/> to 1 with a swell of <paramref name="amount"/> on the way (a label that shouts).</summary>
    public static AnimationClip Swell(string name, float duration, float amount, float from = 1) =>
        new(name, duration, (e, t) =>
        {
            var s = t < 1 ? from + (1 - from) * t + amount * MathF.Sin(t * MathF.PI) : 1f;
            SetScale(e, new Vector3(s));
        });

    // Widgets lay out by their rectangle and ignore the transform's scale.
    private static void SetScale(Entity e, Vector3 scale)
    {
        if (e.Get<UiRect>() is { } rect) rect.Scale = new Vector2(scale.X, scale.Y);
        else e.Transform.LocalScale = scale;
    }
}
