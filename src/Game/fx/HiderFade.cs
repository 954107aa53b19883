using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.fx;

/// <summary>
/// Fades whatever stands between the main camera and the player's ball (a pillar, a crate, a ball
/// grown bigger than the player's), so the player never loses sight of it; the hider comes back
/// once the view is clear. Sight lines run to the ball's middle and to its top.
/// </summary>
public sealed class HiderFade : Behaviour
{
    /// <summary>How see-through a hider becomes.</summary>
    public const float HiddenAlpha = 0.3f;
    /// <summary>Alpha change per second, either way.</summary>
    public const float FadeSpeed = 5f;

    private Transform? _player;
    private Action<Transform>? _onSpawned;
    private readonly Dictionary<Entity, Hider> _hiders = new();
    private readonly List<Entity> _gone = new();
    private readonly HashSet<Entity> _now = new();

    private sealed class Hider
    {
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<float> Alphas = new();
        public float Alpha = 1;
    }

    protected override void OnEnabled()
    {
        _onSpawned ??= t => _player = t;
        PlayersSpwanersScript.OnPlayerSpawned += _onSpawned;
    }

    protected override void OnDisabled() => PlayersSpwanersScript.OnPlayerSpawned -= _onSpawned;

    /// <summary>Whether <paramref name="e"/> is faded for hiding the ball (alpha below one).</summary>
    public bool IsFading(Entity e) => _hiders.TryGetValue(e, out var h) && h.Alpha < 1;

    protected override void OnAfterFrame()
    {
        _now.Clear();
        var camera = App.Rendering.MainCamera;
        if (_player.IsPresent() && _player!.Entity.ActiveInHierarchy && camera is not null)
        {
            var eye = camera.Transform.Position;
            var ball = _player.Position;
            var radius = 0.5f * _player.LossyScale.Y;
            Look(eye, ball);
            Look(eye, ball + new Vector3(0, radius * 0.8f, 0));
        }

        var step = FadeSpeed * App.Clock.RealDelta;
        foreach (var (entity, h) in _hiders)
        {
            var target = _now.Contains(entity) ? HiddenAlpha : 1f;
            h.Alpha = target < h.Alpha ? MathF.Max(target, h.Alpha - step) : MathF.Min(target, h.Alpha + step);
            if (entity.IsMissing()) { _gone.Add(entity); continue; }
            for (var i = 0; i < h.Renderers.Count; i++)
            {
                var m = h.Renderers[i].Material;
                m.Color = m.Color.WithAlpha(h.Alphas[i] * h.Alpha);
            }
            if (h.Alpha >= 1 && target >= 1) _gone.Add(entity);
        }
        foreach (var e in _gone) _hiders.Remove(e);
        _gone.Clear();
    }

    // The first solid thing on the sight line, when it is not the ball itself, hides it.
    private void Look(Vector3 eye, Vector3 target)
    {
        var to = target - eye;
        var distance = to.Length();
        if (distance < 1e-3f) return;
        if (!App.Physics.Raycast(eye, to / distance, out var hit, distance, hitTriggers: false)) return;
        var entity = HiderOf(hit.Collider);
        if (entity is null) return;
        _now.Add(entity);
        if (_hiders.ContainsKey(entity)) return;
        var h = new Hider();
        entity.GetAllInChildren(h.Renderers);
        foreach (var r in h.Renderers) h.Alphas.Add(r.DrawMaterial.Color.A);
        _hiders[entity] = h;
    }

    private Entity? HiderOf(Collider c)
    {
        if (c.Entity.GetInParent<ControllerSphere>() is not null) return null;
        if (c.Entity.GetInParent<EnemyController>() is { } enemy)
            return enemy.Transform.LossyScale.Y > _player!.LossyScale.Y * 1.05f ? enemy.Entity : null;
        // Floors and water lie below the sight line and rails are low; what stands up from them is an obstacle.
        return c.Tag is "ground" or "Water" or "wall" ? null : c.Entity;
    }
}
