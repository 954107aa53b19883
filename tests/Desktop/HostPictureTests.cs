using Tarvok.Desktop;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Rendering;
using Tarvok.Desktop.Ui;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using Tarvok.Tests.Storage;
using Xunit.Abstractions;
using PColor = Tarvok.Platform.Rendering.Color;

namespace Tarvok.Tests.Desktop;

/// <summary>
/// Pictures the host draws of small scenes, read back from its screenshot. They need a display
/// (run under xvfb-run -a) and report themselves as not run without one.
/// </summary>
public class HostPictureTests(ITestOutputHelper output)
{
    private static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static readonly PColor Backdrop = new(0.1f, 0.3f, 0.8f);

    /// <summary>A screenshot of a few frames of the scene, with no widget but those the scene makes.</summary>
    private sealed class Picture
    {
        public required int Width, Height;
        public required RColorData[] Pixels;
        public ViewLayout View => ViewLayout.Fit(Width, Height);

        // A camera at the origin looking along +Z (the scenes below all use it).
        public Vector3 At(Vector3 world)
        {
            Assert.True(WorldCanvasPlacement.TryPlace(View, Vector3.Zero, Quaternion.Identity, 60, 0.1f, world, 0.01f, 1, out var p));
            var c = Pixels[(int)p.Centre.Y * Width + (int)p.Centre.X];
            return new Vector3(c.R, c.G, c.B) / 255f;
        }
    }

    private readonly record struct RColorData(byte R, byte G, byte B);

    private Picture? Shoot(Action<App> scene, int frames = 3, Action<GameHost>? check = null, string? quality = null)
    {
        if (!HasDisplay)
        {
            output.WriteLine("no display (DISPLAY is not set): the picture was not taken; run under xvfb-run -a to include it");
            return null;
        }
        using var dir = new TempFolder();
        var shot = dir.File("shot.png");
        using (var host = new GameHost(new HostOptions { Frames = frames, Screenshot = shot, DataDir = dir.File("data") }, paced: false))
        {
            Assert.True(host.Open(), "no window");
            host.Start(app =>
            {
                var cam = app.CreateEntity("Camera");
                cam.Add<Camera>().FieldOfView = 60;
                Box(app, "Backdrop", new Vector3(0, 0, 30), new Vector3(80, 80, 1), Backdrop);
                scene(app);
            });
            if (quality is not null) host.PinQuality(QualityLevel.All.Single(l => l.Name == quality));
            Assert.Equal(0, host.Run());
            check?.Invoke(host);
        }
        return Read(shot);
    }

    private static unsafe Picture Read(string png)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            var colours = Raylib_cs.Raylib.LoadImageColors(image);
            var pixels = new RColorData[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++) pixels[i] = new RColorData(colours[i].R, colours[i].G, colours[i].B);
            Raylib_cs.Raylib.UnloadImageColors(colours);
            return new Picture { Width = image.Width, Height = image.Height, Pixels = pixels };
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static void Box(App app, string name, Vector3 at, Vector3 size, PColor colour)
    {
        var r = app.CreateEntity(name, at).Add<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Scale = size;
        r.SharedMaterial = new Material(name) { Color = colour, Unlit = true, Glossiness = 0 };
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float within, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"{what}: expected about {expected * 255}, got {actual * 255}");

    [Fact]
    public void Screenshot_OfAWorldWithoutWidgets_ShowsTheWorld()
    {
        if (Shoot(_ => { }) is not { } pic) return;

        var seen = pic.At(new Vector3(0, 0, 30));
        Assert.True(seen.Z > 0.5f && seen.Z > seen.X + 0.3f, $"the backdrop should be blue, the screenshot shows {seen * 255}");
    }

    [Fact]
    public void BallAboveTheView_IsNotDrawn_ButItsShadowOnTheGroundInViewIs()
    {
        // The camera looks along +Z; 2 units ahead the view reaches about 1.15 up.
        void Ground(App app) => Box(app, "Ground", new Vector3(0, -1, 4), new Vector3(6, 1, 8), PColor.White);
        var drawn = 0;
        var pic = Shoot(app =>
        {
            Ground(app);
            var ball = app.CreateEntity("Ball", new Vector3(0, 1.8f, 2)).Add<MeshRenderer>();
            ball.Mesh = Mesh.Sphere;
            ball.SharedMaterial = new Material("Ball") { Color = PColor.White };
        }, check: host => drawn = host.LastDrawCount);
        if (pic is null) return;

        Assert.Equal(2, drawn); // the backdrop and the ground
        var shade = pic.At(new Vector3(0, -0.5f, 2));
        var ground = pic.At(new Vector3(0, -0.5f, 4));
        Assert.True(shade.X < ground.X - 0.15f, $"a shadow under the ball: {shade * 255} against the ground's {ground * 255}");
    }

    [Theory]
    [InlineData("2x")] // as screenshots are taken
    [InlineData("1x")] // straight into the window
    [InlineData("0.7x, plain shading, no shadows")] // a smaller picture, stretched
    public void SeeThroughWhite_OverBlue_BlendsHalfWay(string quality)
    {
        var pic = Shoot(app =>
        {
            Box(app, "Opaque white", new Vector3(-2, -1, 10), new Vector3(2, 2, 0.2f), PColor.White);
            Box(app, "Half white", new Vector3(2, -1, 10), new Vector3(2, 2, 0.2f), PColor.White.WithAlpha(0.5f));
        }, quality: quality);
        if (pic is null) return;

        var blue = pic.At(new Vector3(0, 3, 10));
        var white = pic.At(new Vector3(-2, -1, 10));
        var half = pic.At(new Vector3(2, -1, 10));
        Assert.True(blue.Z > blue.X + 0.3f && white.X > 0.7f && white.Z > 0.7f, $"the scene itself is off: blue {blue * 255}, white {white * 255}");
        // A light blue, not a darkened one: half of each.
        AssertNear((blue + white) / 2, half, 0.04f, "half white over blue");
    }

    // Fog has programs of its own, picked only when the scene has some: without, a surface keeps its
    // colour exactly; with, the far backdrop (fog is full beyond 80% of the camera's reach) takes the fog's.
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Fog_TintsTheFarBackdrop_OnlyWhenTheSceneHasIt(float amount)
    {
        var pic = Shoot(app =>
        {
            app.Rendering.Fog = new PColor(1, 0, 0, amount);
            app.Rendering.MainCamera!.Far = 36;
        });
        if (pic is null) return;

        var seen = pic.At(new Vector3(0, 0, 30));
        var expected = amount > 0 ? new Vector3(1, 0, 0) : new Vector3(Backdrop.R, Backdrop.G, Backdrop.B);
        AssertNear(expected, seen, 0.05f, $"the backdrop in fog {amount}");
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]  // the entity's world scale (a popping label) sizes the canvas
    [InlineData(1f, 0.5f)] // the widget's alpha shows the world through it
    public void WorldCanvas_InFront_FloatsAtItsPointAndTheOneBehindIsHidden(float scale, float alpha)
    {
        var pic = Shoot(app =>
        {
            Square(app, "Ahead", new Vector3(0, 2.5f, 10), scale, new PColor(1, 0, 0, alpha));
            Square(app, "Behind", new Vector3(0, 0, -6), 1, new PColor(0, 1, 0));
        });
        if (pic is null) return;

        var blue = pic.At(new Vector3(0, -3, 10));
        var red = new Vector3(1, 0, 0);
        AssertNear(red * alpha + blue * (1 - alpha), pic.At(new Vector3(0, 2.5f, 10)), 0.05f, "the square's middle");
        // 0.8 units right of the middle: outside a 1-unit square, inside a 2-unit one.
        var edge = pic.At(new Vector3(0.8f, 2.5f, 10));
        AssertNear(scale > 1.7f ? red * alpha + blue * (1 - alpha) : blue, edge, 0.05f, "beside the middle");
        var green = pic.Pixels.Count(p => p.G > 150 && p.R < 100 && p.B < 100);
        Assert.True(green == 0, $"{green} pixels of the canvas behind the camera were drawn");
    }

    [Fact]
    public void FadingText_WithAShadow_FadesAsOnePiece()
    {
        // A huge half-faded white "I" with a dark shadow, over the blue backdrop.
        var pic = Shoot(app =>
        {
            var canvas = app.CreateEntity("Canvas");
            canvas.Add<UiCanvas>();
            var label = canvas.AddChild("Label");
            label.Add<UiRect>().Size = new Vector2(1000, 1000);
            var text = label.Add<UiText>();
            text.Text = "I";
            text.FontSize = 700;
            text.Bold = true;
            text.Color = PColor.White.WithAlpha(0.5f);
            text.Shadow = new PColor(0, 0, 0, 0.9f);
        });
        if (pic is null) return;

        var blue = pic.At(new Vector3(6, 8, 30));
        var c = pic.Pixels[pic.Height / 2 * pic.Width + pic.Width / 2];
        var middle = new Vector3(c.R, c.G, c.B) / 255f;
        // Half white over the backdrop; a shadow showing through would darken it.
        AssertNear((Vector3.One + blue) / 2, middle, 0.05f, "the middle of the letter");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void ArenaPreview_OfASwitchedOffLevel_ShowsItsFloorInTheWidget_OnePictureAFrame(int frames, int rendered)
    {
        var red = new PColor(0.9f, 0.1f, 0.1f);
        var pic = Shoot(app =>
        {
            var canvas = app.CreateEntity("Canvas");
            canvas.Add<UiCanvas>();
            for (var i = 0; i < 2; i++)
            {
                // A level of one unlit floor over a water plane, switched off as every level but the chosen one is.
                var level = app.CreateEntity("Level" + i, new Vector3(100 * (i + 1), 0, 0));
                var floor = level.AddChild("Floor").Add<MeshRenderer>();
                floor.Mesh = Mesh.Cube;
                floor.Scale = new Vector3(10, 1, 10);
                floor.SharedMaterial = new Material("Floor") { Color = i == 0 ? red : PColor.White, Unlit = true };
                var water = level.AddChild("Water", new Vector3(0, -2, 0)).Add<MeshRenderer>();
                water.Mesh = new Mesh(MeshShape.Plane, new Vector3(200, 1, 200));
                water.SharedMaterial = new Material("Water") { Pattern = SurfacePattern.Water, Color = new PColor(0, 0.6f, 0.2f), Unlit = true };
                level.SetActive(false);
                var page = canvas.AddChild("Preview" + i);
                var rect = page.Add<UiRect>();
                rect.Anchor = new Vector2(0.5f, i == 0 ? 0.3f : 0.75f);
                rect.Size = new Vector2(800, 600);
                page.Add<UiPreview>().Subject = level;
            }
        }, frames, host => Assert.Equal((rendered, 2), host.Previews));
        if (pic is null) return;

        var view = pic.View;
        var middle = view.CanvasToWindow(new Vector2(540, 0.3f * 1920));
        var c = pic.Pixels[(int)middle.Y * pic.Width + (int)middle.X];
        AssertNear(new Vector3(red.R, red.G, red.B), new Vector3(c.R, c.G, c.B) / 255f, 0.06f, "the middle of the first preview");
        // The floor is framed with water around it, inside the widget.
        var side = view.CanvasToWindow(new Vector2(540 - 370, 0.3f * 1920));
        var sum = Vector3.Zero;
        for (var y = -4; y <= 4; y++)
            for (var x = -4; x <= 4; x++)
            {
                var p = pic.Pixels[((int)side.Y + y) * pic.Width + (int)side.X + x];
                sum += new Vector3(p.R, p.G, p.B) / 255f;
            }
        var s = sum / 81;
        Assert.True(s.Y > s.X + 0.2f && s.Y > s.Z, $"beside the floor should be the level's water, not {s * 255}");
    }

    /// <summary>Adds a crate to the level on the frame given, as a scene changing a level would.</summary>
    private sealed class AddCrateLater : Behaviour
    {
        public required Entity Level;
        public int AtFrame;
        private int _frames;

        protected internal override void OnFrame()
        {
            if (++_frames != AtFrame) return;
            var crate = Level.AddChild("Crate", new Vector3(0, 1, 0)).Add<MeshRenderer>();
            crate.Mesh = Mesh.Cube;
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 2)]
    public void ArenaPreview_IsRenderedOnce_AndAgainWhenItsLevelChanges(int changeAtFrame, int rendered)
    {
        Shoot(app =>
        {
            var level = app.CreateEntity("Level", new Vector3(100, 0, 0));
            var floor = level.AddChild("Floor").Add<MeshRenderer>();
            floor.Mesh = Mesh.Cube;
            floor.Scale = new Vector3(10, 1, 10);
            level.SetActive(false);
            var canvas = app.CreateEntity("Canvas");
            canvas.Add<UiCanvas>();
            var page = canvas.AddChild("Preview");
            page.Add<UiRect>().Size = new Vector2(600, 600);
            page.Add<UiPreview>().Subject = level;
            if (changeAtFrame > 0) app.CreateEntity("Changer").Add(new AddCrateLater { Level = level, AtFrame = changeAtFrame });
        }, frames: 40, host => Assert.Equal((rendered, 1), host.Previews));
    }

    // A world-space canvas, one world unit square at scale 1, filled with a colour.
    private static void Square(App app, string name, Vector3 at, float scale, PColor colour)
    {
        var e = app.CreateEntity(name, at);
        e.Transform.LocalScale = new Vector3(scale);
        var canvas = e.Add<UiCanvas>();
        canvas.WorldSpace = true;
        canvas.WorldSize = new Vector2(100, 100);
        canvas.UnitsPerPixel = 0.01f;
        var fill = e.AddChild("Fill");
        fill.Add<UiRect>().Size = new Vector2(100, 100);
        var image = fill.Add<UiImage>();
        image.Shape = ImageShape.Rectangle;
        image.Color = colour;
    }
}
