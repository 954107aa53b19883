using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Game.fx;

/// <summary>
/// Keeps the copies of effect templates that have played, switched off, and puts one back at the
/// next request, so hits and knock-outs build no entity trees once the match has warmed up. A copy
/// ends through <see cref="Release"/> (its self-removal calls it) instead of being destroyed.
/// Without a pool in the scene, <see cref="Place"/> makes a plain copy.
/// </summary>
public sealed class EffectPool : Behaviour
{
    [PerRun] public static EffectPool? instance;
    /// <summary>Templates whose copies are made while the scene loads, so even the first hit or knock-out builds nothing.</summary>
    public Template[] Warm = [];
    /// <summary>Copies made ahead of each of <see cref="Warm"/>.</summary>
    public int WarmCopies = 3;

    private readonly Dictionary<Template, Stack<Entity>> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Entity, Template> _from = new(ReferenceEqualityComparer.Instance);

    protected override void OnCreated()
    {
        if (instance.IsMissing()) instance = this;
        // Switched on once, so their creation hooks have run (own material instances and the like),
        // then off at once: the scene is still being built, so nothing of them shows or counts down.
        foreach (var template in Warm)
        {
            if (!_idle.ContainsKey(template)) _idle[template] = new Stack<Entity>();
            for (var i = 0; i < WarmCopies; i++)
            {
                var copy = template.Copy(App, Vector3.Zero, Quaternion.Identity, Transform);
                _from[copy] = template;
                Release(copy);
            }
        }
    }

    /// <summary>A copy of <paramref name="template"/> at the point, from the scene's pool when there is one; null without a template.</summary>
    public static Entity? Place(App app, Template? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (template is null) return null;
        return instance.IsPresent() && instance!.App == app
            ? instance.Take(template, position, rotation, parent)
            : template.Copy(app, position, rotation, parent);
    }

    /// <summary>Ends a placed copy: a pooled one is switched off for reuse, any other is destroyed.</summary>
    public static void End(Entity copy)
    {
        if (instance.IsPresent() && instance!.Release(copy)) return;
        copy.Destroy();
    }

    /// <summary>Copies waiting for reuse, all templates together.</summary>
    public int IdleCount
    {
        get
        {
            var n = 0;
            foreach (var s in _idle.Values) n += s.Count;
            return n;
        }
    }

    private Entity Take(Template template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (_idle.TryGetValue(template, out var idle))
        {
            while (idle.Count > 0)
            {
                var copy = idle.Pop();
                if (copy.IsDestroyed) { _from.Remove(copy); continue; }
                copy.Transform.SetParent(null, keepWorldPose: false);
                copy.Transform.LocalPosition = position;
                copy.Transform.LocalRotation = rotation;
                if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: true);
                // Switching on replays it: bursts fire, pulses and the self-removal start over.
                copy.SetActive(true);
                return copy;
            }
        }
        else _idle[template] = new Stack<Entity>();

        var fresh = template.Copy(App, position, rotation, parent);
        _from[fresh] = template;
        return fresh;
    }

    private bool Release(Entity copy)
    {
        if (!_from.TryGetValue(copy, out var template)) return false;
        copy.SetActive(false);
        _idle[template].Push(copy);
        return true;
    }
}
