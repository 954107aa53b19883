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
    // How many cards hide each widget: one may open as another closes (the quit question over the
    // settings), and a widget comes back only when none is left over it.
    [PerRun] private static Dictionary<Widget, int>? _covers;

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
                if (w.Rect is not { } r || r.Stretch) continue;
                var covers = _covers ??= new Dictionary<Widget, int>();
                covers.TryGetValue(w, out var count);
                // Switched off for reasons of its own: not ours to bring back.
                if (count == 0 && !w.Enabled) continue;
                var (min, max) = AtRest(r);
                var overlaps = min.X < cardMax.X + Gap && cardMin.X < max.X + Gap && min.Y < cardMax.Y + Gap && cardMin.Y < max.Y + Gap;
                if (!All && !overlaps) continue;
                covers[w] = count + 1;
                w.Enabled = false;
                _hidden.Add(w);
            }
        }
        _scratch.Clear();
    }

    protected override void OnDisabled() => Restore();

    private void Restore()
    {
        foreach (var w in _hidden)
        {
            if (_covers is null || !_covers.TryGetValue(w, out var count)) continue;
            if (count > 1) _covers[w] = count - 1;
            else
            {
                _covers.Remove(w);
                w.Enabled = true;
            }
        }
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
