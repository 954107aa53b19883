using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Rendering;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Ui;
using PColor = Tarvok.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop.Ui;

/// <summary>
/// Draws the widget canvases: first the world-space ones (labels over balls), far to near, each
/// floating at its entity's projected position and facing the camera; then the screen canvases in
/// their sort order, scaled from the 1080 by 1920 reference canvas into the game view. Each tree
/// draws in hierarchy order (components of an entity first, then its children). Shapes are
/// antialiased by a distance shader, text comes from a distance-field font, and icons are painted
/// once. Only shown widgets on active entities draw.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private const float IconResolution = 192;

    private readonly FontSet _fonts = new();
    private readonly Dictionary<UiText, TextLayout> _layouts = new();
    // With larger text on: each text laid out at its normal size too, for the boxes too small for the larger one.
    private readonly Dictionary<UiText, TextLayout> _normalLayouts = new();
    private readonly List<UiText> _stale = new();
    private readonly Dictionary<string, Texture2D?> _icons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownIcons = new(StringComparer.Ordinal);
    private ShaderProgram<ShapeUniform> _shape = null!;
    private ShaderProgram<TextUniform> _text = null!;
    private Texture2D _white;
    private readonly RenderTarget _layer = new();
    private Mode _mode;
    private ViewLayout _view;
    private int _frame;
    // The canvas being drawn: a canvas point p lands at _origin + p * _axes window pixels, and
    // sizes (text, radii, outlines) take _unit pixels per canvas unit.
    private Vector2 _origin;
    private Vector2 _axes;
    private float _unit;
    private float _textScale = 1f;
    private WorldItem[] _world = new WorldItem[32];
    private int _worldCount;
    // A cached delegate: sorting through an IComparer would wrap it in a new one every call.
    private static readonly Comparison<WorldItem> FarFirst = static (a, b) => b.Place.Depth.CompareTo(a.Place.Depth);

    private struct WorldItem
    {
        public UiCanvas Canvas;
        public WorldCanvasPlacement Place;
    }

    private enum Mode { None, Shape, Text, Plain }

    /// <summary>Draws the arena previews; without it they are left out.</summary>
    public PreviewDrawer? Previews { get; set; }

    /// <summary>Starts what can be made before the window opens (the font atlases and the icons, on worker threads).</summary>
    public void BeginLoad()
    {
        _fonts.BeginLoad();
        if (_iconPainting is not null) return;
        _iconPainting = new Dictionary<string, Task<Mipmaps>>(StringComparer.Ordinal);
        var previous = Task.CompletedTask;
        foreach (var name in IconPainter.Names)
        {
            var after = previous;
            var task = after.ContinueWith(_ => PaintIcon(name), TaskScheduler.Default);
            _iconPainting[name] = task;
            previous = task;
        }
    }

    public void Load()
    {
        _fonts.Load();
        _shape = new ShaderProgram<ShapeUniform>(Shaders.ShapeVertex, Shaders.ShapeFragment);
        _text = new ShaderProgram<TextUniform>(Shaders.ShapeVertex, Shaders.TextFragment);
        _text.Set(TextUniform.Threshold, 0.5f);
        _white = Gpu.UploadTexture(1, 1, [255, 255, 255, 255], mipmaps: false);
    }

    /// <summary>Draws every canvas of the run into the game view: world-space ones first, then the screen's.</summary>
    public void Draw(App app, in ViewLayout view)
    {
        _view = view;
        _frame++;

        // 1. World-space canvases, far to near, each at its entity's place in the picture.
        _textScale = 1f;
        DrawWorldCanvases(app);

        // 2. Screen canvases in their sort order, from the reference canvas into the game view.
        _origin = new Vector2(view.X, view.Y);
        _axes = view.CanvasToWindow(Vector2.One) - _origin;
        _unit = view.Scale;
        // The player's larger-text setting grows the screen's texts; labels over balls keep their size.
        _textScale = app.Ui.TextScale;
        var canvases = app.Ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.WorldSpace) Visit(c.Entity, c.Entity);
        }
        SetMode(Mode.None);

        // 3. Now and then, the layouts of texts no longer drawn are let go.
        if (_frame % 240 == 0) PruneLayouts();
    }

    private void DrawWorldCanvases(App app)
    {
        var camera = app.Rendering.MainCamera;
        if (camera is null) return;
        var eye = camera.Transform.Position;
        var turn = camera.Transform.Rotation;
        var view = _view;
        _worldCount = 0;
        var canvases = app.Ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.WorldSpace) continue;
            var t = c.Transform;
            var ls = t.LossyScale;
            var scale = (MathF.Abs(ls.X) + MathF.Abs(ls.Y)) / 2;
            if (!WorldCanvasPlacement.TryPlace(view, eye, turn, camera.FieldOfView, camera.Near, t.Position, c.UnitsPerPixel, scale, out var place)) continue;
            // Off the view by more than its own size: nothing of it would show.
            var reach = MathF.Max(c.WorldSize.X, c.WorldSize.Y) * place.PixelsPerUnit;
            if (place.PixelsPerUnit <= 0 || place.Centre.X < view.X - reach || place.Centre.X > view.X + view.Width + reach ||
                place.Centre.Y < view.Y - reach || place.Centre.Y > view.Y + view.Height + reach) continue;
            if (_worldCount == _world.Length) Array.Resize(ref _world, _worldCount * 2);
            _world[_worldCount++] = new WorldItem { Canvas = c, Place = place };
        }
        if (_worldCount == 0) return;
        if (_worldCount > 1) _world.AsSpan(0, _worldCount).Sort(FarFirst);

        SetMode(Mode.None);
        // Labels stay inside the game view, off the letterbox bars.
        Raylib.BeginScissorMode((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height);
        for (var i = 0; i < _worldCount; i++)
        {
            ref var item = ref _world[i];
            var k = item.Place.PixelsPerUnit;
            _origin = item.Place.Centre - item.Canvas.WorldSize / 2 * k;
            _axes = new Vector2(k);
            _unit = k;
            Visit(item.Canvas.Entity, item.Canvas.Entity);
        }
        SetMode(Mode.None);
        Raylib.EndScissorMode();
        Array.Clear(_world, 0, _worldCount);
    }

    private void Visit(Entity e, Entity root)
    {
        if (!e.ActiveInHierarchy) return;
        // A world-space canvas inside another tree floats on its own.
        if (e != root && e.Get<UiCanvas>() is { WorldSpace: true }) return;
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiImage img when img.IsShown: DrawImage(img, e); break;
                case UiText txt when txt.IsShown: DrawText(txt); break;
                case UiSlider sl when sl.IsShown: DrawSlider(sl); break;
                case UiButton b when b.IsShown && e.Get<UiImage>() is null: DrawBareButton(b); break;
                case UiPreview p when p.IsShown && p.Rect is { } pr && Previews is { } previews: SetMode(Mode.None); previews.Draw(p, Pixels(pr), _unit); break;
            }
        }
        var children = e.Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].Entity, root);
    }

    private Rectangle Pixels(UiRect rect)
    {
        var (min, size) = rect.CanvasRect;
        var p = _origin + min * _axes;
        var s = size * _unit;
        // Flipped rectangles (negative scale) draw the same way round.
        if (s.X < 0) { p.X += s.X; s.X = -s.X; }
        if (s.Y < 0) { p.Y += s.Y; s.Y = -s.Y; }
        return new Rectangle(p.X, p.Y, s.X, s.Y);
    }

    // A button tints the image that shows it: darker while pressed, faded while it cannot be used.
    private static PColor ButtonTint(UiButton? b, PColor c)
    {
        if (b is null || !b.IsShown) return c;
        var t = new PColor(c.R * b.Color.R, c.G * b.Color.G, c.B * b.Color.B, c.A * b.Color.A);
        if (!b.Interactable)
        {
            var grey = (t.R + t.G + t.B) / 3;
            return new PColor(grey + (t.R - grey) * 0.35f, grey + (t.G - grey) * 0.35f, grey + (t.B - grey) * 0.35f, t.A * 0.6f);
        }
        return b.Pressed ? new PColor(t.R * 0.8f, t.G * 0.8f, t.B * 0.8f, t.A) : t;
    }

    private void DrawImage(UiImage img, Entity e)
    {
        if (img.Rect is not { } rect) return;
        var r = Pixels(rect);
        if (r.Width < 0.5f || r.Height < 0.5f) return;
        var button = e.Get<UiButton>();
        var color = ButtonTint(button, img.Color);
        if (color.A <= 0.002f) return;
        var k = _unit;
        var minSide = MathF.Min(r.Width, r.Height);
        var radius = img.Shape switch
        {
            ImageShape.Rounded => Math.Clamp(img.Roundness, 0, 1) * minSide / 2,
            ImageShape.Circle => minSide / 2,
            _ => 0f,
        };
        if (img.Shape == ImageShape.Icon)
        {
            DrawIcon(img.Icon, r, color);
            return;
        }
        if (button is not null && color.A > 0.6f)
        {
            // A soft drop shadow lifts buttons off the panel.
            var off = 9 * k;
            Shape(new Rectangle(r.X, r.Y + off, r.Width, r.Height), radius, new RColor(0, 0, 0, (int)(70 * color.A)), 0, default, 14 * k);
        }
        var outline = img.Outline is { } o ? MathF.Max(1.5f, 6 * k) : 0;
        Shape(r, radius, color.ToRaylib(), outline, img.Outline?.ToRaylib(color.A) ?? default, 0);
        if (button is not null && !button.Pressed && color.A > 0.6f && r.Height > 24 * k)
        {
            // A glossy band on the upper half, the cartoon button look.
            var band = new Rectangle(r.X + r.Width * 0.06f, r.Y + r.Height * 0.08f, r.Width * 0.88f, r.Height * 0.36f);
            Shape(band, MathF.Min(radius, band.Height / 2), new RColor(255, 255, 255, (int)(38 * color.A)), 0, default, 0);
        }
    }

    private void DrawBareButton(UiButton b)
    {
        if (b.Rect is not { } rect) return;
        var r = Pixels(rect);
        var color = ButtonTint(b, PColor.White);
        Shape(r, MathF.Min(r.Width, r.Height) * 0.3f, color.ToRaylib(), 0, default, 0);
    }

    private void DrawSlider(UiSlider s)
    {
        if (s.Rect is not { } rect) return;
        var r = Pixels(rect);
        var k = _unit;
        var fade = s.Interactable ? 1f : 0.55f;
        var trackH = MathF.Max(4, r.Height * 0.4f);
        var knobR = MathF.Min(r.Height * 0.62f, r.Height / 2 + 10 * k);
        var left = r.X + knobR * 0.5f;
        var width = MathF.Max(1, r.Width - knobR);
        var track = new Rectangle(left, r.Y + (r.Height - trackH) / 2, width, trackH);
        var c = s.Color;
        var trackColor = new PColor(c.R * 0.3f, c.G * 0.3f, c.B * 0.35f, 0.55f * c.A * fade);
        Shape(track, trackH / 2, trackColor.ToRaylib(), 0, default, 0);
        var t = s.Max > s.Min ? Math.Clamp((s.Value - s.Min) / (s.Max - s.Min), 0, 1) : 0;
        if (t > 0)
        {
            var fill = new Rectangle(track.X, track.Y, MathF.Max(trackH, track.Width * t), trackH);
            Shape(fill, trackH / 2, s.FillColor.ToRaylib(fade), 0, default, 0);
        }
        var cx = track.X + track.Width * t;
        var cy = r.Y + r.Height / 2;
        Shape(new Rectangle(cx - knobR, cy - knobR + 5 * k, knobR * 2, knobR * 2), knobR, new RColor(0, 0, 0, (int)(70 * fade)), 0, default, 8 * k);
        Shape(new Rectangle(cx - knobR, cy - knobR, knobR * 2, knobR * 2), knobR, new RColor(255, 255, 255, (int)(255 * fade)),
            MathF.Max(1.5f, 5 * k), s.FillColor.ToRaylib(fade), 0);
    }

    private void DrawText(UiText t)
    {
        if (t.Rect is not { } rect || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.002f) return;
        var face = t.Bold ? _fonts.Bold : _fonts.Regular;
        var r = Pixels(rect);
        var ws = rect.WorldScale;
        var px = MathF.Abs(t.FontSize * ws.Y) * _unit * _textScale;
        if (px < 1) return;
        var scale = px / face.Font.BaseSize;
        if (!_layouts.TryGetValue(t, out var layout))
        {
            layout = new TextLayout();
            _layouts[t] = layout;
        }
        layout.Seen = _frame;
        var shrink = layout.Fit(t.Text, face, r.Width / scale, r.Height / scale);
        if (_textScale > 1f)
        {
            // Larger text never comes out smaller than the normal size would have fitted its box.
            if (!_normalLayouts.TryGetValue(t, out var normal)) _normalLayouts[t] = normal = new TextLayout();
            normal.Seen = _frame;
            var normalScale = scale / _textScale;
            var normalShrink = normal.Fit(t.Text, face, r.Width / normalScale, r.Height / normalScale);
            if (normalScale * normalShrink > scale * shrink)
            {
                (layout, scale, px, shrink) = (normal, normalScale, px / _textScale, normalShrink);
            }
        }
        scale *= shrink;
        px *= shrink;
        var alpha = Math.Clamp(t.Color.A, 0, 1);
        if (t.Shadow is not { } shadow || shadow.A <= 0.002f)
        {
            DrawLayout(layout, face, r, scale, t.Align, Vector2.Zero, t.Color.ToRaylib());
            return;
        }
        var off = new Vector2(0.3f, 1) * MathF.Max(1, px * 0.06f);
        // Fading text fades as one piece: its shadow must not show through its letters.
        if (alpha < 0.995f && BeginLayer(TextBounds(layout, face, r, scale, t.Align, off, px)))
        {
            DrawLayout(layout, face, r, scale, t.Align, off, shadow.ToRaylib());
            DrawLayout(layout, face, r, scale, t.Align, Vector2.Zero, (t.Color with { A = 1 }).ToRaylib());
            EndLayer(alpha);
            return;
        }
        DrawLayout(layout, face, r, scale, t.Align, off, (shadow with { A = shadow.A * alpha }).ToRaylib());
        DrawLayout(layout, face, r, scale, t.Align, Vector2.Zero, t.Color.ToRaylib());
    }

    // The window pixels a laid-out text may touch, shadow and glyph padding included.
    private static Rectangle TextBounds(TextLayout layout, FontSet.Face face, Rectangle r, float scale, TextAlign align, Vector2 shadowOffset, float px)
    {
        var w = layout.Width * scale;
        var h = layout.Lines.Count * face.LineHeight * scale;
        var x = align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width - w, _ => r.X + (r.Width - w) / 2 };
        var y = r.Y + (r.Height - h) / 2;
        var pad = px * 0.3f + 2;
        return new Rectangle(x - pad, y - pad, w + shadowOffset.X + 2 * pad, h + shadowOffset.Y + 2 * pad);
    }

    private Rectangle _layerBounds;

    /// <summary>
    /// Starts drawing into a see-through layer the size of the window (what is drawn there at full
    /// opacity is later laid over the window at one alpha). False when the bounds miss the window.
    /// </summary>
    private bool BeginLayer(Rectangle bounds)
    {
        var sw = Raylib.GetScreenWidth();
        var sh = Raylib.GetScreenHeight();
        var x0 = MathF.Max(0, MathF.Floor(bounds.X));
        var y0 = MathF.Max(0, MathF.Floor(bounds.Y));
        var x1 = MathF.Min(sw, MathF.Ceiling(bounds.X + bounds.Width));
        var y1 = MathF.Min(sh, MathF.Ceiling(bounds.Y + bounds.Height));
        if (x1 <= x0 || y1 <= y0 || sw <= 0 || sh <= 0) return false;
        _layerBounds = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        _layer.Resize(sw, sh);
        SetMode(Mode.None);
        _layer.Begin();
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Cleared to nothing and blended by coverage, the layer holds premultiplied colour.
        Gpu.BeginCoverageBlend();
        return true;
    }

    private void EndLayer(float alpha)
    {
        SetMode(Mode.None);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var b = _layerBounds;
        var a = (byte)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _layer.Draw(b, b, new RColor(a, a, a, a));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    private void DrawLayout(TextLayout layout, FontSet.Face face, Rectangle r, float scale, TextAlign align, Vector2 offset, RColor color)
    {
        SetMode(face.Sdf ? Mode.Text : Mode.Plain);
        var font = face.Font;
        var lineH = face.LineHeight * scale;
        var lines = layout.Lines;
        var total = lines.Count * lineH;
        var y = r.Y + (r.Height - total) / 2 + offset.Y;
        var glyphs = layout.Glyphs;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var w = line.Width * scale;
            var x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            } + offset.X;
            for (var i = line.Start; i < line.Start + line.Count; i++)
            {
                var entry = glyphs[i];
                if (entry == -2 || entry == -1) continue;
                var g = TextLayout.GlyphOf(entry);
                if (entry >= 0)
                {
                    var rec = font.Recs[g];
                    var info = font.Glyphs[g];
                    var pad = font.GlyphPadding;
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(x + (info.OffsetX - pad) * scale, y + (info.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                    Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
                }
                x += face.Advance(g) * scale;
            }
            y += lineH;
        }
    }

    private void DrawIcon(string? name, Rectangle r, PColor color)
    {
        var tex = Icon(name);
        var side = MathF.Min(r.Width, r.Height);
        var dst = new Rectangle(r.X + (r.Width - side) / 2, r.Y + (r.Height - side) / 2, side, side);
        if (tex is not { } t)
        {
            // Unknown icon: a plain dot keeps the layout readable.
            Shape(new Rectangle(dst.X + side * 0.3f, dst.Y + side * 0.3f, side * 0.4f, side * 0.4f), side * 0.2f, color.ToRaylib(), 0, default, 0);
            return;
        }
        SetMode(Mode.Plain);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dst, Vector2.Zero, 0, color.ToRaylib());
    }

    // The icons are painted (or read from the cache folder) on one worker thread from the start, in
    // order; the first frames only upload them.
    private Dictionary<string, Task<Mipmaps>>? _iconPainting;

    private static Mipmaps PaintIcon(string canonical) => IconOf(canonical, StartupCache.Default);

    internal static Mipmaps IconOf(string canonical, StartupCache cache)
    {
        var size = (int)IconResolution;
        var key = "icon-" + canonical;
        if (cache.Read(key) is { } stored && Mipmaps.TryRead(stored) is { } kept && kept.Width == size && kept.Height == size) return kept;
        var alpha = IconPainter.Paint(canonical, size);
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < alpha.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = alpha[i];
        }
        var made = Mipmaps.Of(size, size, rgba);
        cache.Write(key, made.ToBytes());
        return made;
    }

    private Texture2D? Icon(string? name)
    {
        var key = name ?? "";
        if (_icons.TryGetValue(key, out var cached)) return cached;
        var canonical = IconPainter.Canonical(name);
        Texture2D? tex = null;
        if (canonical is null)
        {
            if (_unknownIcons.Add(key)) Log.Detail($"no icon named '{key}'; drawing a dot");
        }
        else
        {
            var painted = _iconPainting is { } painting && painting.TryGetValue(canonical, out var early) ? early.GetAwaiter().GetResult() : PaintIcon(canonical);
            tex = Gpu.UploadMipmapped(painted, TextureWrap.Clamp);
        }
        _icons[key] = tex;
        return tex;
    }

    /// <summary>An antialiased rounded rectangle (radius 0: square corners) in window pixels.</summary>
    public void Shape(Rectangle r, float radius, RColor fill, float outline, RColor outlineColor, float softness)
    {
        SetMode(Mode.Shape);
        // Uniforms change per shape, so what is queued must go out first.
        Rlgl.DrawRenderBatchActive();
        var margin = softness * 2;
        var quad = new Rectangle(r.X - margin, r.Y - margin, r.Width + margin * 2, r.Height + margin * 2);
        _shape.Set(ShapeUniform.QuadSize, new Vector2(quad.Width, quad.Height));
        _shape.Set(ShapeUniform.RectSize, new Vector2(r.Width, r.Height));
        _shape.Set(ShapeUniform.Radius, Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2));
        _shape.Set(ShapeUniform.Outline, outline);
        _shape.Set(ShapeUniform.OutlineColor, new Vector4(outlineColor.R, outlineColor.G, outlineColor.B, outlineColor.A) / 255f);
        _shape.Set(ShapeUniform.Softness, softness);
        Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 1, 1), quad, Vector2.Zero, 0, fill);
    }

    /// <summary>
    /// Text for the host's own overlays, in window pixels, wrapped to <paramref name="r"/>'s width and
    /// centred on its height; a soft shadow under it unless <paramref name="shadow"/> is off.
    /// </summary>
    public void Label(TextLayout layout, string text, Rectangle r, float pixelSize, bool bold, RColor color,
        TextAlign align = TextAlign.Center, bool shadow = true)
    {
        var face = bold ? _fonts.Bold : _fonts.Regular;
        var scale = pixelSize / face.Font.BaseSize;
        layout.Update(text, face, r.Width / scale);
        if (shadow)
            DrawLayout(layout, face, r, scale, align, new Vector2(0, MathF.Max(1, pixelSize * 0.06f)), new RColor(0, 0, 0, color.A / 2));
        DrawLayout(layout, face, r, scale, align, Vector2.Zero, color);
        SetMode(Mode.None);
    }

    /// <summary>
    /// <see cref="Label"/> for a text of any length: smaller, down to <paramref name="minPixelSize"/>,
    /// until it fits <paramref name="r"/>, and cut with an ellipsis where even that is too long.
    /// </summary>
    public void BoxLabel(TextLayout layout, string text, Rectangle r, float pixelSize, float minPixelSize, bool bold, RColor color,
        TextAlign align = TextAlign.Center, bool shadow = true)
    {
        var face = bold ? _fonts.Bold : _fonts.Regular;
        layout.FitBox(text, face, r.Width, r.Height, pixelSize, MathF.Min(minPixelSize, pixelSize), out var size);
        var scale = size / face.Font.BaseSize;
        if (shadow)
            DrawLayout(layout, face, r, scale, align, new Vector2(0, MathF.Max(1, size * 0.06f)), new RColor(0, 0, 0, color.A / 2));
        DrawLayout(layout, face, r, scale, align, Vector2.Zero, color);
        SetMode(Mode.None);
    }

    /// <summary>
    /// What <see cref="BoxLabel"/> with the same arguments will show: its size in window pixels, and
    /// how many lines tall it is (measured once; the label reuses it).
    /// </summary>
    public float BoxLines(TextLayout layout, string text, Rectangle r, float pixelSize, float minPixelSize, bool bold, out int lines)
    {
        var face = bold ? _fonts.Bold : _fonts.Regular;
        layout.FitBox(text, face, r.Width, r.Height, pixelSize, MathF.Min(minPixelSize, pixelSize), out var size);
        lines = layout.Lines.Count;
        return size;
    }

    /// <summary>The height of one line of text <paramref name="pixelSize"/> pixels tall.</summary>
    public float LineHeight(float pixelSize, bool bold)
    {
        var face = bold ? _fonts.Bold : _fonts.Regular;
        return face.LineHeight * pixelSize / face.Font.BaseSize;
    }

    /// <summary>How wide <paramref name="text"/> is on one line at <paramref name="pixelSize"/>, in window pixels.</summary>
    public float TextWidth(TextLayout layout, string text, float pixelSize, bool bold)
    {
        var face = bold ? _fonts.Bold : _fonts.Regular;
        layout.Update(text, face, 0);
        return layout.Width * pixelSize / face.Font.BaseSize;
    }

    /// <summary>A painted icon (see <see cref="IconPainter.Names"/>) centred in <paramref name="r"/>, window pixels.</summary>
    public void Icon(string name, Rectangle r, RColor color)
    {
        DrawIcon(name, r, new PColor(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f));
        SetMode(Mode.None);
    }

    private void SetMode(Mode mode)
    {
        if (mode == _mode) return;
        if (_mode != Mode.None && _mode != Mode.Plain) Raylib.EndShaderMode();
        else Rlgl.DrawRenderBatchActive();
        _mode = mode;
        if (mode == Mode.Shape) Raylib.BeginShaderMode(_shape.Shader);
        else if (mode == Mode.Text) Raylib.BeginShaderMode(_text.Shader);
    }

    private void PruneLayouts()
    {
        Prune(_layouts);
        Prune(_normalLayouts);
    }

    /// <summary>
    /// Drops the layouts of texts that are gone (at a scene switch): each holds its text, and so
    /// the whole old scene through it, until the next prune.
    /// </summary>
    public void ForgetGoneTexts() => PruneLayouts();

    private void Prune(Dictionary<UiText, TextLayout> layouts)
    {
        _stale.Clear();
        foreach (var kv in layouts)
            if (_frame - kv.Value.Seen > 120 || kv.Key.Entity.IsDestroyed) _stale.Add(kv.Key);
        foreach (var t in _stale) layouts.Remove(t);
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var t in _icons.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _icons.Clear();
        _shape?.Dispose();
        _text?.Dispose();
        Raylib.UnloadTexture(_white);
        _layer.Dispose();
        _fonts.Dispose();
    }
}
