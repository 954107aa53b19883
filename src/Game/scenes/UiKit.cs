using System.Numerics;
using Tarvok.Game.content;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.scenes;

/// <summary>
/// The game's palette and the few widget shapes every panel is made of, on the 1080 by 1920
/// portrait canvas (anchors 0 to 1, sizes in canvas units).
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = Color.Hex("#1b1f3b");
    public static readonly Color Night = Color.Hex("#262b55");
    public static readonly Color Cream = Color.Hex("#fff6e0");
    public static readonly Color Gold = Color.Hex("#ffd23f");
    public static readonly Color Coral = Color.Hex("#ff6b6b");
    public static readonly Color Mint = Color.Hex("#3ddc97");
    public static readonly Color Sky = Color.Hex("#4d96ff");
    public static readonly Color Grape = Color.Hex("#9b5de5");
    public static readonly Color Slate = Color.Hex("#5a6190");

    /// <summary>A full-screen dim that takes every press, so nothing beneath is touched.</summary>
    public static Entity Backdrop(Entity canvas, string name, float dim)
    {
        var e = canvas.AddChild(name);
        e.Add(new UiRect { Stretch = true });
        Image(e, Color.Black.WithAlpha(dim), ImageShape.Rectangle).BlocksPointer = true;
        return e;
    }

    /// <summary>A panel's card: ink paper with a coloured rim.</summary>
    public static Entity Card(Entity parent, string name, Vector2 anchor, Vector2 size, Color rim)
    {
        var e = Rect(parent, name, anchor, size);
        var image = Image(e, Ink);
        image.Roundness = 0.12f;
        image.Outline = rim;
        image.BlocksPointer = true;
        return e;
    }

    public static Entity Rect(Entity parent, string name, Vector2 anchor, Vector2 size)
    {
        var e = parent.AddChild(name);
        e.Add(new UiRect { Anchor = anchor, Size = size });
        return e;
    }

    public static UiImage Image(Entity e, Color color, ImageShape shape = ImageShape.Rounded) =>
        e.Add(new UiImage { Color = color, Shape = shape });

    public static UiImage Icon(Entity parent, string name, string icon, Vector2 anchor, Vector2 size, Color color)
    {
        var e = Rect(parent, name, anchor, size);
        return e.Add(new UiImage { Shape = ImageShape.Icon, Icon = icon, Color = color });
    }

    public static UiText Text(Entity parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 size, bool bold = true)
    {
        var e = Rect(parent, name, anchor, size);
        return e.Add(new UiText { Text = text, FontSize = fontSize, Color = color, Bold = bold });
    }

    /// <summary>A rounded button with a label; every press clicks.</summary>
    public static UiButton Button(App app, Entity parent, string name, string label, Vector2 anchor, Vector2 size, Color color, Action onClick, float fontSize = 56)
    {
        var e = Rect(parent, name, anchor, size);
        Image(e, color);
        var button = e.Add<UiButton>();
        button.AddClick(() => app.Audio.PlayAt(GameSounds.Click, Vector3.Zero, 0.7f));
        button.AddClick(onClick);
        if (label.Length > 0) Text(e, "Label", label, fontSize, Color.White, new Vector2(0.5f, 0.5f), size);
        return button;
    }

    /// <summary>A round button showing an icon, with an optional caption under it.</summary>
    public static UiButton IconButton(App app, Entity parent, string name, string icon, Vector2 anchor, float side, Color color, Action onClick, string? caption = null)
    {
        var button = Button(app, parent, name, "", anchor, new Vector2(side), color, onClick);
        button.Entity.Get<UiImage>()!.Shape = ImageShape.Circle;
        Icon(button.Entity, "Icon", icon, new Vector2(0.5f, 0.5f), new Vector2(side * 0.62f), Cream);
        if (caption is not null)
        {
            var t = Text(button.Entity, "Caption", caption, 34, Cream, new Vector2(0.5f, 1f), new Vector2(side * 1.75f, 50));
            t.Rect!.Position = new Vector2(0, 38);
            // The caption looks like part of the button, so a tap on it is one too (its image is clear:
            // the label alone shows).
            Image(t.Entity, Color.White.WithAlpha(0));
            var tap = t.Entity.Add<UiButton>();
            tap.AddClick(() => app.Audio.PlayAt(GameSounds.Click, Vector3.Zero, 0.7f));
            tap.AddClick(onClick);
        }
        return button;
    }

    /// <summary>Pops a panel's card in: quick, with a small overshoot.</summary>
    public static readonly AnimationClip CardIn = new("CardIn", 0.28f, (e, t) =>
    {
        var u = 1 - t;
        SetScale(e, t >= 1 ? 1 : 1 - u * u * (0.25f + 1.1f * MathF.Sin(t * MathF.PI) * 0.25f));
    });

    /// <summary>Shrinks a card away; it stays at nothing until it is opened again.</summary>
    public static readonly AnimationClip CardOut = new("CardOut", 0.3f, (e, t) => SetScale(e, MathF.Max(0, 1 - t * t * (3 - 2 * t))));

    /// <summary>Slides an element up into place from a little below (no-thanks, hints).</summary>
    public static readonly AnimationClip RiseIn = new("RiseIn", 0.35f, (e, t) =>
    {
        if (e.Get<UiRect>() is not { } r) return;
        var u = 1 - t;
        r.Position = new Vector2(r.Position.X, 60 * u * u * u);
        r.Scale = new Vector2(t >= 1 ? 1 : 0.7f + 0.3f * t);
    });

    /// <summary>A finger that sways left and right: drag to steer.</summary>
    public static readonly AnimationClip Sway = new("Sway", 1.6f, (e, t) =>
    {
        if (e.Get<UiRect>() is { } r) r.Position = new Vector2(150 * MathF.Sin(t * 2 * MathF.PI), r.Position.Y);
    }, loop: true);

    private static void SetScale(Entity e, float s)
    {
        if (e.Get<UiRect>() is { } rect) rect.Scale = new Vector2(s);
    }
}
