using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>
/// While its panel is up, the widgets of <see cref="Under"/> that its <see cref="Card"/> lies over
/// are not drawn (all of them with <see cref="All"/>): a card's edges then cut through no arrow,
/// title or row behind it, at any text size. They come back as they were when the panel goes.
/// </summary>
public sealed class CoverUp : Behaviour
{
    public Entity? Card;
    public Entity?[] Under = Array.Empty<Entity?>();
    public bool All;
    private const float Gap = 12f;
    private readonly List<Widget> _scratch = new();
    private readonly List<Widget> _hidden = new();

    protected override void OnEnabled()
    {
        Restore();
        if (Card?.Get<UiRect>() is not { } cardRect) return;
        var (cardMin, cardMax) = AtRest(cardRect);
        foreach (var under in Under)
        {
            if (under is null) continue;
            _scratch.Clear();
            under.GetAllInChildren(_scratch);
            foreach (var w in _scratch)
            {
                if (!w.Enabled || w.Rect is not { } r || r.Stretch) continue;
                var (min, max) = AtRest(r);
                var overlaps = min.X < cardMax.X + Gap && cardMin.X < max.X + Gap && min.Y < cardMax.Y + Gap && cardMin.Y < max.Y + Gap;
                if (!All && !overlaps) continue;
                w.Enabled = false;
                _hidden.Add(w);
            }
        }
        _scratch.Clear();
    }

    protected override void OnDisabled() => Restore();

    private void Restore()
    {
        foreach (var w in _hidden) w.Enabled = true;
        _hidden.Clear();
    }

    // Where a rectangle sits once its entrance has played: its own scale left out.
    private static (Vector2 min, Vector2 max) AtRest(UiRect r)
    {
        var scale = r.Scale;
        r.Scale = Vector2.One;
        var (min, size) = r.CanvasRect;
        r.Scale = scale;
        return (min, min + size);
    }
}
