using System.Numerics;
using Raylib_cs;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using PColor = Tarvok.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop.Rendering;

/// <summary>
/// Draws arena previews (<see cref="UiPreview"/>): the subject's meshes seen from above at a
/// slant, lit and painted as the world draws them, rendered once into a picture of their own and
/// from then on laid into the widget as one textured quad in a rounded frame. At most one picture
/// is rendered per frame; the others show a plain water card until their turn. A picture is made
/// again when what it shows or its size changes, and let go when its subject is destroyed or the
/// scene changes.
/// </summary>
public sealed class PreviewDrawer : IDisposable
{
    /// <summary>Degrees the preview camera looks down.</summary>
    public const float Pitch = 55f;
    /// <summary>A long lens: the arena keeps its shape with little perspective stretch.</summary>
    public const float FieldOfView = 30f;
    /// <summary>Free border around the framed arena, a fraction of each half-side.</summary>
    public const float Margin = 0.07f;
    private const float Supersampling = 2f;
    private const int MaxSide = 1400;
    // A shown picture looks for changes to its subject this often, not every frame: walking a
    // level's tree costs tens of microseconds, and levels seldom change while a menu shows them.
    private const int CheckEveryFrames = 15;

    private static readonly PColor DefaultWater = PColor.Hex("#2fb8e6");
    private static readonly PColor DefaultHorizon = PColor.Hex("#8fe3ff");
    private static readonly RColor FrameColor = new(255, 255, 255, 235);

    private readonly MeshPainter _painter;
    private readonly PreviewCache<RenderTarget> _cache = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private Item[] _see = new Item[16];
    private ShaderProgram<PictureUniform>? _picture;
    private Texture2D _white;
    private int _frame;
    private int _renderedFrame = -1;
    // A cached delegate: sorting through an IComparer would wrap it in a new one every call.
    private static readonly Comparison<Item> BackToFront = static (a, b) => b.Depth.CompareTo(a.Depth);

    private struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float Depth;
    }

    internal PreviewDrawer(MeshPainter painter) => _painter = painter;

    /// <summary>Pictures rendered so far (for checks).</summary>
    public int RenderCount { get; private set; }

    /// <summary>Pictures held now.</summary>
    public int CachedCount => _cache.Count;

    public void Load()
    {
        _picture = new ShaderProgram<PictureUniform>(Shaders.ShapeVertex, Shaders.PictureFragment);
        _white = Gpu.UploadTexture(1, 1, [255, 255, 255, 255], mipmaps: false);
    }

    /// <summary>Once a frame, before the widgets draw: drops the pictures of a scene that has gone and of destroyed subjects.</summary>
    public void BeginFrame(App app)
    {
        _frame++;
        _cache.Sweep(app.Scenes.Generation);
    }

    /// <summary>
    /// Draws <paramref name="preview"/> into <paramref name="dest"/> (window pixels), rendering its
    /// picture first when it has none yet or an outdated one and no other was rendered this frame.
    /// <paramref name="unit"/> is window pixels per canvas unit (the frame's thickness follows it).
    /// Call with no shader mode active; none is left active.
    /// </summary>
    public void Draw(UiPreview preview, Rectangle dest, float unit)
    {
        if (_picture is null || dest.Width < 1 || dest.Height < 1) return;
        var ss = MathF.Min(Supersampling, MaxSide / MathF.Max(dest.Width, dest.Height));
        var w = Math.Max(1, (int)MathF.Round(dest.Width * ss));
        var h = Math.Max(1, (int)MathF.Round(dest.Height * ss));
        RenderTarget? picture = null;
        if (preview.Subject is { IsDestroyed: false } subject)
        {
            var entry = _cache.For(subject);
            var stale = !entry.Ready || entry.Changed || entry.Width != w || entry.Height != h;
            var signature = entry.Signature;
            if (stale || _frame - entry.CheckedFrame >= CheckEveryFrames)
            {
                signature = PreviewScene.Signature(subject, preview.Yaw);
                entry.CheckedFrame = _frame;
                entry.Changed = signature != entry.Signature;
                stale |= entry.Changed;
            }
            if (stale && _renderedFrame != _frame)
            {
                _renderedFrame = _frame;
                entry.Picture ??= new RenderTarget();
                Render(subject, preview.Yaw, entry.Picture, w, h);
                entry.Ready = true;
                entry.Changed = false;
                entry.Signature = signature;
                entry.Width = w;
                entry.Height = h;
                RenderCount++;
            }
            // An outdated picture still beats an empty card while it waits its turn.
            if (entry.Ready) picture = entry.Picture;
        }

        var radius = MathF.Min(dest.Width, dest.Height) * 0.07f;
        var outline = MathF.Max(1.5f, 6 * unit);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_picture.Shader);
        _picture.Set(PictureUniform.RectSize, new Vector2(dest.Width, dest.Height));
        _picture.Set(PictureUniform.Radius, radius);
        _picture.Set(PictureUniform.Outline, outline);
        _picture.Set(PictureUniform.OutlineColor, new Vector4(FrameColor.R, FrameColor.G, FrameColor.B, FrameColor.A) / 255f);
        if (picture is not null) picture.Draw(new Rectangle(0, 0, picture.Width, picture.Height), dest, RColor.White);
        else Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 1, 1), dest, Vector2.Zero, 0, DefaultWater.ToRaylib());
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private void Render(Entity subject, float yaw, RenderTarget target, int w, int h)
    {
        var app = subject.App;
        PreviewScene.Collect(subject, _renderers, _lights);
        var box = PreviewScene.Bounds(_renderers) ?? new WorldBox(subject.Transform.Position - new Vector3(5), subject.Transform.Position + new Vector3(5));
        var view = PreviewFraming.Frame(box, yaw, Pitch, FieldOfView, w / (float)h, Margin);

        // The level's own water sets the backdrop and the horizon its surface mirrors.
        var water = DefaultWater;
        var horizon = DefaultHorizon;
        for (var i = 0; i < _renderers.Count; i++)
        {
            if (!PreviewScene.IsWater(_renderers[i])) continue;
            water = _renderers[i].DrawMaterial.Color;
            horizon = _renderers[i].DrawMaterial.SecondColor;
            break;
        }

        target.Resize(w, h, TextureFilter.Bilinear);
        target.Begin();
        Raylib.ClearBackground(water.ToRaylib() with { A = 255 });
        Gpu.BeginCoverageBlend();
        Rlgl.SetClipPlanes(view.Near, view.Far);
        var camera = new Camera3D(RenderSpace.Point(view.Eye), RenderSpace.Point(view.Target), RenderSpace.Direction(view.Up), view.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);

        // The level's own sun; a level without one borrows the scene's lights.
        _painter.SetLights(_lights.Count > 0 ? _lights : app.Rendering.Lights);
        _painter.BeginView(new LitView
        {
            Eye = view.Eye,
            PixelsPerUnitAtOne = h / 2f / MathF.Tan(view.FieldOfView * MathF.PI / 360f),
            Ambient = app.Rendering.Ambient,
            Horizon = horizon,
        });

        // Opaque meshes first, then see-through ones from back to front, as in the world.
        _painter.BeginDraws();
        var count = 0;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var world = RenderSpace.WorldMatrix(r);
            if (r.DrawMaterial.Color.A >= 0.995f)
            {
                _painter.Draw(r, world);
                continue;
            }
            if (count == _see.Length) Array.Resize(ref _see, count * 2);
            _see[count++] = new Item { Renderer = r, World = world, Depth = Vector3.DistanceSquared(world.Translation, view.Eye) };
        }
        if (count > 1) _see.AsSpan(0, count).Sort(BackToFront);
        for (var i = 0; i < count; i++) _painter.Draw(_see[i].Renderer, _see[i].World);
        _painter.EndDraws();

        Raylib.EndMode3D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // References dropped, so nothing here keeps a destroyed level alive.
        Array.Clear(_see, 0, count);
        _renderers.Clear();
        _lights.Clear();
    }

    /// <summary>Lets every picture go (the scene changed, or the window is closing).</summary>
    public void Clear() => _cache.Clear();

    public void Dispose()
    {
        _cache.Clear();
        _picture?.Dispose();
        _picture = null;
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
    }
}
