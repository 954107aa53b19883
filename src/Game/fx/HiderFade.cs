using System.Numerics;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.fx;

/// <summary>
/// Fades whatever stands between the main camera and the player's ball (a pillar, a crate, a ball
/// grown bigger than the player's), so the player never loses sight of it; the hider comes back
/// once the view is clear. Sight lines run to the ball's middle and top, and to its ring and the
/// heading arrow on it, which must show through a big ball in front.
/// </summary>
public sealed class HiderFade : Behaviour
{
    /// <summary>How see-through a hider becomes.</summary>
    public const float HiddenAlpha = 0.3f;
    /// <summary>Alpha change per second, either way.</summary>
    public const float FadeSpeed = 5f;

    private Transform? _player;
    // Points of the ring and the arrow in the ball's frame, a little inside their edges.
    private static readonly Vector3[] RingPoints = [new(0, -0.45f, -0.6f), new(-0.6f, -0.45f, 0), new(0.6f, -0.45f, 0), new(0, -0.45f, 1.3f)];
    private Action<Transform>? _onSpawned;
    private bool _preparePending;
    private readonly Dictionary<Entity, Hider> _hiders = new(32);
    // Records of whatever has stood, or could stand, in the way: kept for the next time.
    private readonly Dictionary<Entity, Hider> _ready = new(64);
    private readonly List<Entity> _gone = new(32);
    private readonly HashSet<Entity> _now = new(8);
    private readonly List<EnemyController> _enemies = new(32);
    private readonly List<Collider> _colliders = new(256);

    private sealed class Hider
    {
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<float> Alphas = new();
        public float Alpha = 1;
    }

    protected override void OnEnabled()
    {
        _onSpawned ??= t =>
        {
            _player = t;
            _preparePending = true;
        };
        PlayersSpwanersScript.OnPlayerSpawned += _onSpawned;
    }

    protected override void OnDisabled() => PlayersSpwanersScript.OnPlayerSpawned -= _onSpawned;

    /// <summary>Whether <paramref name="e"/> is faded for hiding the ball (alpha below one).</summary>
    public bool IsFading(Entity e) => _hiders.TryGetValue(e, out var h) && h.Alpha < 1;

    protected override void OnAfterFrame()
    {
        if (_preparePending) Prepare();
        _now.Clear();
        var camera = App.Rendering.MainCamera;
        if (_player.IsPresent() && _player!.Entity.ActiveInHierarchy && camera is not null)
        {
            var eye = camera.Transform.Position;
            var ball = _player.Position;
            var radius = 0.5f * _player.LossyScale.Y;
            Look(eye, ball);
            Look(eye, ball + new Vector3(0, radius * 0.8f, 0));
            // The ring round the ball's foot (its back, its sides and the arrow at its front), in the ball's own frame.
            for (var i = 0; i < RingPoints.Length; i++) Look(eye, _player.TransformPoint(RingPoints[i]));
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
        foreach (var e in _gone)
        {
            _hiders.Remove(e);
            if (e.IsMissing()) _ready.Remove(e);
        }
        _gone.Clear();
    }

    // A match has begun (its balls are placed by now): the balls and obstacles that could hide
    // the player's get their records and their renderers' own material instances before play,
    // so one found in the middle of the match allocates nothing.
    private void Prepare()
    {
        _preparePending = false;
        _enemies.Clear();
        App.FindAll(_enemies);
        foreach (var e in _enemies) Ready(e.Entity);
        _enemies.Clear();
        if (LevelLoader.instance is { } loader && (uint)loader.LevelIndex < (uint)loader.Levels.Length && loader.Levels[loader.LevelIndex] is { } level)
        {
            level.GetAllInChildren(_colliders);
            foreach (var c in _colliders)
                if (!c.IsTrigger && !IsLow(c)) Ready(c.Entity);
            _colliders.Clear();
        }
    }

    private Hider Ready(Entity e)
    {
        if (_ready.TryGetValue(e, out var h)) return h;
        h = new Hider();
        e.GetAllInChildren(h.Renderers);
        foreach (var r in h.Renderers) h.Alphas.Add(r.Material.Color.A);
        _ready[e] = h;
        return h;
    }

    // Floors and water lie below the sight line and rails are low; what stands up from them is an obstacle.
    private static bool IsLow(Collider c) => c.Tag is Tags.Ground or Tags.Water or Tags.Wall;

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
        if (!_hiders.ContainsKey(entity)) _hiders[entity] = Ready(entity);
    }

    private Entity? HiderOf(Collider c)
    {
        if (c.Entity.GetInParent<ControllerSphere>() is not null) return null;
        if (c.Entity.GetInParent<EnemyController>() is { } enemy)
            return enemy.Transform.LossyScale.Y > _player!.LossyScale.Y * 1.05f ? enemy.Entity : null;
        return IsLow(c) ? null : c.Entity;
    }
}
