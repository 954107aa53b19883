using System.Numerics;
using Tarvok.Game.fx;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using static Tarvok.Game.scenes.UiKit;

namespace Tarvok.Game.scenes;

/// <summary>
/// The splash displays on the main canvas: the large one that flashes when the player's ball drops
/// through a barrier, and the small one that "Fire2" plays. Both are a wave of water drops with a
/// word over it; they pop up, then fade while the display is still held, so a panel that opens
/// meanwhile is never hidden. Neither takes the pointer.
/// </summary>
public static class SplashDisplay
{
    private static readonly Color Foam = Color.Hex("#e8fbff");
    private static readonly Color Lagoon = Color.Hex("#4fc3f7");
    private static readonly Color Deep = Color.Hex("#1e88e5");

    /// <summary>Adds both displays to <paramref name="canvas"/> and the behaviours that show them, on <paramref name="host"/>.</summary>
    public static (Big_Splash Big, Small_Splash Small) Build(Entity canvas, Entity host)
    {
        var big = Wave(canvas, "BigSplash", "SPLASH!", new Vector2(0.5f, 0.8f), 1f);
        var small = Wave(canvas, "SmallSplash", "splash", new Vector2(0.5f, 0.86f), 0.55f);
        var bigSplash = host.Add(new Big_Splash { BigSplash = big });
        var smallSplash = host.Add(new Small_Splash { SmallSplash = small });
        return (bigSplash, smallSplash);
    }

    // A crest of overlapping drops, a few flung higher, and the word on top.
    private static Entity Wave(Entity canvas, string name, string word, Vector2 anchor, float scale)
    {
        var root = Rect(canvas, name, anchor, new Vector2(1000, 520) * scale);
        for (var i = 0; i < 7; i++)
        {
            var x = (i - 3) / 3f;
            var side = (260 - MathF.Abs(x) * 90) * scale;
            var drop = Rect(root, "Crest", new Vector2(0.5f + x * 0.38f, 0.72f - (1 - MathF.Abs(x)) * 0.12f), new Vector2(side, side));
            Image(drop, (i % 2 == 0 ? Lagoon : Deep).WithAlpha(0.8f), ImageShape.Circle);
        }
        for (var i = 0; i < 6; i++)
        {
            var x = (i - 2.5f) / 2.5f;
            var side = (56 + (i * 37 % 3) * 20) * scale;
            var drop = Rect(root, "Drop", new Vector2(0.5f + x * 0.45f, 0.22f + (i * 53 % 4) * 0.05f), new Vector2(side, side));
            Image(drop, Foam.WithAlpha(0.9f), ImageShape.Circle);
        }
        var text = Text(root, "Word", word, 150 * scale, Foam, new Vector2(0.5f, 0.5f), new Vector2(1000, 200) * scale);
        text.Shadow = Deep.WithAlpha(0.85f);
        root.Add(new SplashBurst());
        return root;
    }
}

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
        // Overshoots a little before it settles, like water thrown up.
        var s = 1 - (1 - pop) * (1 - pop) * (1 - 2.2f * pop);
        if (_rect is not null) _rect.Scale = new Vector2(0.6f + 0.4f * s, MathF.Max(0.05f, s));
        var alpha = 1 - MathUtil.Clamp01((_age - FadeFrom) / FadeSeconds);
        for (var i = 0; i < _widgets.Count; i++) _widgets[i].Color = _colours[i].WithAlpha(_colours[i].A * alpha);
    }
}
