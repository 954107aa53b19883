using Tarvok.Desktop.Input;
using Tarvok.Game.arena;
using Tarvok.Game.scenes;
using Tarvok.Platform.Input;
using Tarvok.Platform.Ui;
using Tuning = Tarvok.Game.scenes.MainGameScene.Tuning;

namespace Tarvok.Tests.Desktop;

// From the window to the ball's heading: drags, keys and the gamepad as the host feeds them.
public class SteeringInputTests
{
    // A 540 by 960 window: one canvas unit is half a pixel.
    private static readonly ViewLayout View = ViewLayout.Fit(540, 960);

    private sealed class Rig : IDisposable
    {
        public readonly App App = TestRun.NewApp();
        public readonly InputMapper Mapper = new();
        public readonly Rotateyy Steer;

        public Rig()
        {
            var ball = App.CreateEntity("Ball", new Vector3(0, 0.5f, 0));
            Steer = ball.Add(new Rotateyy { rotationSpeed = Tuning.Default.PlayerTurn, keyTurnSpeed = Tuning.Default.PlayerKeyTurn });
            App.Frame(0);
        }

        public void Frame(RawInput raw)
        {
            Mapper.Feed(App, View, raw, captured: false);
            App.Frame(TestRun.Frame);
        }

        /// <summary>Heading about world up, degrees; positive is toward +X, the player's right.</summary>
        public float Heading => MathUtil.Yaw(Steer.Transform.Rotation);

        public void Dispose() => App.Dispose();
    }

    private static float Apart(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    // Canvas units moved per frame (the canvas is 1080 wide), frames, the steering setting.
    [Theory]
    [InlineData(135f, 1, 1f, 45f)]      // right turns right
    [InlineData(-135f, 1, 1f, -45f)]    // left turns left
    [InlineData(135f, 4, 1f, 180f)]     // half the window: a U-turn
    [InlineData(-135f, 4, 1f, -180f)]
    [InlineData(135f, 1, 2f, 90f)]      // the setting scales the drag
    [InlineData(-135f, 2, 0.5f, -45f)]
    public void Drag_TurnsTheWayThePointerMoves(float perFrame, int frames, float sensitivity, float expected)
    {
        using var rig = new Rig();
        rig.App.Input.PointerSensitivity = sensitivity;
        var at = new Vector2(300, 1500);
        rig.Frame(new RawInput(true, View.CanvasToWindow(at), LogicalKeys.Fire1)); // the press itself never steers
        for (var i = 0; i < frames; i++)
        {
            at.X += perFrame;
            rig.Frame(new RawInput(true, View.CanvasToWindow(at), LogicalKeys.Fire1));
        }
        Assert.True(Apart(expected, rig.Heading) < 0.05f, $"heading {rig.Heading}, expected {expected}");
    }

    // Keys and gamepad give "Horizontal"; it turns at the key rate whatever the pointer does, and a pause holds it.
    [Theory]
    [InlineData(1f, 1f, 1f, 220f)]
    [InlineData(-1f, 0.5f, 1f, -110f)]
    [InlineData(0.5f, 1f, 1f, 110f)]  // a half-tilted stick turns half as fast
    [InlineData(1f, 1f, 0f, 0f)]      // paused
    public void Horizontal_TurnsAtTheKeyRate(float horizontal, float seconds, float timeScale, float expected)
    {
        using var rig = new Rig();
        rig.App.Input.PointerSensitivity = 4f; // the pointer's setting leaves the keys alone
        rig.App.Clock.TimeScale = timeScale;
        for (var t = 0f; t < seconds - 1e-4f; t += TestRun.Frame)
            rig.Frame(new RawInput(false, new Vector2(10, 10), LogicalKeys.None) { Horizontal = horizontal });
        Assert.True(Apart(expected, rig.Heading) < 0.05f, $"heading {rig.Heading}, expected {expected}");
    }

    [Fact]
    public void Horizontal_WhileAnOverlayTakesTheInput_TurnsNothing()
    {
        using var rig = new Rig();
        for (var i = 0; i < 10; i++)
        {
            rig.Mapper.Feed(rig.App, View, new RawInput(false, Vector2.Zero, LogicalKeys.None) { Horizontal = 1 }, captured: true);
            rig.App.Frame(TestRun.Frame);
        }
        Assert.Equal(0f, rig.Heading, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0f)]    // rest drift of a worn stick
    [InlineData(-0.25f, 0f)]
    [InlineData(0.625f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void StickAxis_DeadZoneThenFullTravel(float raw, float expected) =>
        Assert.Equal(expected, RaylibInput.StickAxis(raw), 4);

    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 4f)]
    [InlineData(0.75f, 2f)]
    public void SteeringSlider_MidBarIsAsMeasured(float slider, float sensitivity)
    {
        Assert.Equal(sensitivity, MenuScene.SteeringSlider.FromSlider(slider), 3);
        Assert.Equal(slider, MenuScene.SteeringSlider.ToSlider(sensitivity), 3);
    }

    // Raylib keeps only where a button ended up at each poll; the latch keeps that it went down at all.
    [Fact]
    public void QuickClick_BetweenTwoFrames_ClicksOnce()
    {
        using var app = TestRun.NewApp();
        var canvas = app.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var b = canvas.AddChild("Button");
        b.Add(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = UiCanvas.ReferenceSize });
        var clicks = 0;
        b.Add<UiButton>().AddClick(() => clicks++);
        var mapper = new InputMapper();
        var latch = new PressLatch(1);
        app.Frame(TestRun.Frame);

        void Frame(params bool[] polls)
        {
            foreach (var down in polls) latch.Sample(0, down);
            var held = latch.Take(0, downNow: polls.Length > 0 && polls[^1]);
            mapper.Feed(app, View, new RawInput(held, new Vector2(270, 480), held ? LogicalKeys.Fire1 : 0), captured: false);
            app.Frame(TestRun.Frame);
        }

        Frame(false, true, false); // down and up again before the frame
        Frame(false, false);
        Assert.Equal(1, clicks);

        Frame(true, true);         // a slow click: held over several frames
        Frame(true);
        Frame(false);
        Frame();
        Assert.Equal(2, clicks);
    }

    private static UiButton AddButton(Entity canvas, string name, Vector2 at, Vector2 size, Action click)
    {
        var e = canvas.AddChild(name);
        e.Add(new UiRect { Position = at, Size = size });
        var b = e.Add<UiButton>();
        b.AddClick(click);
        return b;
    }

    [Fact]
    public void Submit_PressesTheBiggestButtonAFingerCouldReach()
    {
        using var app = TestRun.NewApp();
        var canvas = app.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var pressed = new List<string>();
        AddButton(canvas, "Small", new Vector2(0, 400), new Vector2(200, 100), () => pressed.Add("Small"));
        AddButton(canvas, "Big", new Vector2(0, 0), new Vector2(600, 150), () => pressed.Add("Big"));
        AddButton(canvas, "Back", new Vector2(0, -400), new Vector2(900, 200), () => pressed.Add("Back")).Cancel = true;
        var mapper = new InputMapper();
        app.Frame(TestRun.Frame);

        void Tap()
        {
            foreach (var keys in new[] { LogicalKeys.Submit, LogicalKeys.Submit, LogicalKeys.None })
            {
                mapper.Feed(app, View, new RawInput(false, Vector2.Zero, keys), captured: false);
                app.Frame(TestRun.Frame);
            }
        }

        Tap();
        Assert.Equal(["Big"], pressed);

        // A panel over the big one hides it from the finger, and so from Submit.
        var cover = canvas.AddChild("Cover");
        cover.Add(new UiRect { Size = new Vector2(700, 200) });
        cover.Add(new UiImage { BlocksPointer = true });
        Tap();
        Assert.Equal(["Big", "Small"], pressed);
    }

    [Fact]
    public void PointerSensitivity_TellsEachChange_Once()
    {
        using var app = TestRun.NewApp();
        var told = new List<float>();
        app.Input.PointerSensitivityChanged += told.Add;
        app.Input.PointerSensitivity = 2f;
        app.Input.PointerSensitivity = 2f;
        app.Input.PointerSensitivity = 99f;
        app.Input.PointerSensitivity = float.NaN;
        Assert.Equal(new[] { 2f, InputState.MaxSensitivity, 1f }, told);
    }
}
