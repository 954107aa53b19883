using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.fx;

/// <summary>Each time its display is switched on: pops its widgets up from below, then fades them out.</summary>
public sealed class SplashBurst : Behaviour
{
    public float PopSeconds = 0.35f;
    public float FadeFrom = 0.7f;
    public float FadeSeconds = 1.1f;
    private readonly List<Widget> _widgets = new();
    private readonly List<Color> _colours = new();
    private UiRect? _rect;
    private float _age;

    protected override void OnCreated()
    {
        _rect = Entity.Get<UiRect>();
        Entity.GetAllInChildren(_widgets);
        foreach (var w in _widgets) _colours.Add(w.Color);
    }

    protected override void OnEnabled()
    {
        _age = 0;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_age > FadeFrom + FadeSeconds) return;
        _age += Clock.Delta;
        Apply();
    }

    private void Apply()
    {
        var pop = MathUtil.Clamp01(_age / PopSeconds);
        // Overshoots a little before it settles, like water thrown up; with flashes turned down it
        // springs less and stays fainter.
        var calm = App.Rendering.ShakeAndFlashes;
        var s = 1 - (1 - pop) * (1 - pop) * (1 - 2.2f * calm * pop);
        if (_rect is not null) _rect.Scale = new Vector2(0.6f + 0.4f * s, MathF.Max(0.05f, s));
        var alpha = (1 - MathUtil.Clamp01((_age - FadeFrom) / FadeSeconds)) * (0.4f + 0.6f * calm);
        for (var i = 0; i < _widgets.Count; i++) _widgets[i].Color = _colours[i].WithAlpha(_colours[i].A * alpha);
    }
}
