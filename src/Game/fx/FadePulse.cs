using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.fx;

/// <summary>Grows its entity from one scale to another while its renderers fade out: rings, flashes and puffs of the effects.</summary>
public sealed class FadePulse : Behaviour
{
    public float Duration = 0.6f;
    public Vector3 From = new(0.5f);
    public Vector3 To = new(3f);
    /// <summary>Upward drift, units per second.</summary>
    public float Rise;
    public float StartAlpha = 1f;
    /// <summary>A flash: it fades with the player's shake-and-flashes setting.</summary>
    public bool Flash;
    // Sized for the effects' few parts, so switching a copy on for the first time allocates nothing.
    private readonly List<MeshRenderer> _renderers = new(2);
    private readonly List<Material> _looks = new(2);
    private readonly List<UiText> _texts = new(2);
    private readonly List<Color> _textColours = new(2);
    private float _age;
    private float _baseY;
    private bool _baseTaken;

    protected override void OnCreated()
    {
        Entity.GetAll(_renderers);
        // Each copy fades its own instance, never the shared look.
        foreach (var r in _renderers) _looks.Add(r.Material);
        Entity.GetAll(_texts);
        foreach (var t in _texts) _textColours.Add(t.Color);
    }

    protected override void OnEnabled()
    {
        _age = 0;
        // A pooled copy comes back risen: rise again from where it first stood.
        if (!_baseTaken) { _baseY = Transform.LocalPosition.Y; _baseTaken = true; }
        Apply(0);
    }

    protected override void OnFrame()
    {
        if (_age >= Duration) return;
        _age += Clock.Delta;
        Apply(MathF.Min(1, _age / MathF.Max(Duration, 1e-4f)));
    }

    private void Apply(float t)
    {
        var ease = 1 - (1 - t) * (1 - t);
        Transform.LocalScale = Vector3.Lerp(From, To, ease);
        if (Rise != 0)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, _baseY + Rise * _age, p.Z);
        }
        var a = StartAlpha * (1 - t) * (Flash ? App.Rendering.ShakeAndFlashes : 1f);
        for (var i = 0; i < _looks.Count; i++) _looks[i].Color = _looks[i].Color.WithAlpha(a);
        for (var i = 0; i < _texts.Count; i++) _texts[i].Color = _textColours[i].WithAlpha(_textColours[i].A * a);
    }
}
