using System.Numerics;
using Tarvok.Game.fx;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using static Tarvok.Game.scenes.UiKit;

namespace Tarvok.Game.scenes;

/// <summary>
/// The splash displays: the large one that flashes when the player's ball drops through a barrier,
/// and the small one that "Fire2" plays. Both are a breaking wave with foam on its crest, drops
/// flung up in a fan and a word over it; they pop up, then fade while the display is still held.
/// They have a canvas of their own under the menu's, so a panel that opens meanwhile covers them.
/// Neither takes the pointer.
/// </summary>
public static class SplashDisplay
{
    private static readonly Color Foam = Color.Hex("#f2fdff");
    private static readonly Color Lagoon = Color.Hex("#4fc3f7");
    private static readonly Color Deep = Color.Hex("#1976d2");
    private static readonly Color DeepSea = Color.Hex("#0d47a1");

    /// <summary>Below the menu's canvas (order 0): the HUD and the panels draw over a splash.</summary>
    public const int CanvasOrder = -10;

    /// <summary>Adds both displays on a canvas of their own, and the behaviours that show them, on <paramref name="host"/>.</summary>
    public static (Big_Splash Big, Small_Splash Small) Build(App app, Entity host)
    {
        var canvas = app.CreateEntity("SplashCanvas");
        canvas.Add(new UiCanvas { SortOrder = CanvasOrder });
        var big = Wave(canvas, "BigSplash", "SPLASH!", new Vector2(0.5f, 0.8f), 1f);
        var small = Wave(canvas, "SmallSplash", "splash", new Vector2(0.5f, 0.86f), 0.55f);
        var bigSplash = host.Add(new Big_Splash { BigSplash = big });
        var smallSplash = host.Add(new Small_Splash { SmallSplash = small });
        return (bigSplash, smallSplash);
    }

    // Back to front: the deep swell, the bright crest, its foam, the flung drops, then the word.
    private static Entity Wave(Entity canvas, string name, string word, Vector2 anchor, float scale)
    {
        var root = Rect(canvas, name, anchor, new Vector2(1000, 520) * scale);
        Row(root, "Swell", 9, 0.44f, 0.80f, 0.10f, 250, 70, DeepSea.WithAlpha(0.85f), scale);
        Row(root, "Crest", 8, 0.40f, 0.70f, 0.14f, 210, 60, Deep.WithAlpha(0.9f), scale, 0.5f);
        Row(root, "Crest", 7, 0.34f, 0.62f, 0.16f, 150, 40, Lagoon.WithAlpha(0.95f), scale);
        Row(root, "Foam", 9, 0.36f, 0.50f, 0.16f, 56, 16, Foam.WithAlpha(0.95f), scale, 0.25f);
        // Drops thrown up and out in a fan, smaller the further they fly.
        for (var i = 0; i < 9; i++)
        {
            var a = (i - 4) / 4f * 1.15f;
            var reach = 0.44f + (i * 7 % 3) * 0.05f;
            var side = (62 - MathF.Abs(a) * 26 - (i * 5 % 3) * 6) * scale;
            var at = new Vector2(0.5f + MathF.Sin(a) * reach * 0.95f, 0.62f - MathF.Cos(a) * reach);
            Image(Rect(root, "Drop", at, new Vector2(side, side)), Foam.WithAlpha(0.92f), ImageShape.Circle);
        }
        var text = Text(root, "Word", word, 150 * scale, Color.White, new Vector2(0.5f, 0.5f), new Vector2(1000, 200) * scale);
        text.Shadow = DeepSea.WithAlpha(0.9f);
        root.Add(new SplashBurst());
        return root;
    }

    // Overlapping circles along an arch: highest, and largest, in the middle.
    private static void Row(Entity root, string name, int count, float halfWidth, float y, float rise,
        float size, float shrink, Color color, float scale, float shift = 0f)
    {
        for (var i = 0; i < count; i++)
        {
            var x = (i + shift - (count - 1) / 2f) / ((count - 1) / 2f);
            var side = (size - MathF.Abs(x) * shrink) * scale;
            var at = new Vector2(0.5f + x * halfWidth, y - (1 - x * x) * rise);
            Image(Rect(root, name, at, new Vector2(side, side)), color, ImageShape.Circle);
        }
    }
}
