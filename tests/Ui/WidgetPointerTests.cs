using Tarvok.Platform.Input;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Ui;

// A press that begins on a widget is the widgets' alone: it clicks or drags there and never steers the ball.
public class WidgetPointerTests
{
    private sealed class Screen : IDisposable
    {
        public readonly App App;
        public readonly Collider Floor;
        public readonly Dictionary<string, UiButton> Buttons = new();
        public readonly UiSlider Slider;
        public readonly List<string> Clicks = new();
        private readonly Entity _canvas;

        /// <summary>
        /// Creation order matters here, since later siblings are drawn over earlier ones. The
        /// closing frame runs before any pointer input is fed, so each test starts with no press
        /// under way.
        /// </summary>
        public Screen()
        {
            App = TestRun.NewApp();
            _canvas = App.CreateEntity("Canvas");
            _canvas.Add<UiCanvas>();
            Button(_canvas, "Button", 100, 100, 300, 200);
            Button(_canvas, "Disabled", 500, 100, 300, 200).Interactable = false;
            // Drawn before the panel, so the panel covers it.
            Button(_canvas, "Under", 100, 1100, 200, 100);
            var panel = Rect(_canvas, "Panel", 0, 1000, 1080, 600);
            panel.Add(new UiImage { BlocksPointer = true });
            // Positions are relative to the parent: (400, 200) inside the panel at y 1000 covers x
            // 400 to 700 and y 1200 to 1320 on the canvas.
            Button(panel, "OnPanel", 400, 200, 300, 120);
            var slider = Rect(_canvas, "Slider", 100, 500, 800, 80);
            Slider = slider.Add(new UiSlider { Min = 0, Max = 1 });
            // Decoration that does not block: a press on it goes through.
            Rect(_canvas, "Glow", 0, 700, 1080, 200).Add(new UiImage());
            Floor = TestScene.Floor(App).Get<BoxCollider>()!;
            App.Frame(TestRun.Frame);
        }

        public static Entity Rect(Entity parent, string name, float x, float y, float w, float h)
        {
            var e = parent.AddChild(name);
            e.Add(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(x, y), Size = new Vector2(w, h) });
            return e;
        }

        private UiButton Button(Entity parent, string name, float x, float y, float w, float h)
        {
            var e = Rect(parent, name, x, y, w, h);
            e.Add(new UiImage());
            var b = e.Add<UiButton>();
            b.AddClick(() => Clicks.Add(name));
            Buttons[name] = b;
            return b;
        }

        /// <summary>One frame of a pointer at a canvas point, with a ray straight down onto the floor.</summary>
        public void Frame(bool held, Vector2 at, Vector2 axes = default)
        {
            App.Input.Feed(new InputSnapshot
            {
                // As the desktop feeds it: the pointer's button is "Fire1" too.
                Buttons = held ? [InputState.PointerButtonName] : null,
                PointerHeld = held,
                PointerPosition = at,
                PointerAxes = axes,
                HasRay = true,
                RayOrigin = new Vector3(0, 10, 0),
                RayDirection = -Vector3.UnitY,
            });
            App.Frame(TestRun.Frame);
        }

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// Canvas points, each chosen to hit just the case it names. "Panel" keeps clear of both
    /// OnPanel and Under, and "Nothing" at y 950 lies in the gap between Glow, which ends at 900,
    /// and the panel, which starts at 1000.
    /// </summary>
    private static readonly Dictionary<string, Vector2> Points = new()
    {
        ["Button"] = new(250, 200),
        ["Disabled"] = new(650, 200),
        ["Under"] = new(200, 1150),
        ["Panel"] = new(900, 1100),
        ["OnPanel"] = new(550, 1260),
        ["Slider"] = new(300, 540),
        ["Glow"] = new(540, 800),
        ["Nothing"] = new(540, 950),
    };

    [Theory]
    [InlineData("Button", false, "Button")]
    [InlineData("OnPanel", false, "OnPanel")]
    [InlineData("Disabled", false, null)]
    [InlineData("Panel", false, null)]     // the panel's backdrop swallows the press
    [InlineData("Under", false, null)]     // a button beneath a panel cannot be reached
    [InlineData("Slider", false, null)]
    [InlineData("Glow", true, null)]       // a plain image lets the press through
    [InlineData("Nothing", true, null)]
    public void PressAndDrag_StartingOn_ReachesTheGameOnlyOffWidgets(string where, bool gameSees, string? clicked)
    {
        using var s = new Screen();
        var at = Points[where];
        s.Frame(true, at);
        Assert.Equal(gameSees, s.App.Input.PointerHeld);
        Assert.Equal(gameSees, s.App.Input.PointerPressed);
        Assert.Equal(gameSees ? s.Floor : null, s.App.Input.DragCollider);
        Assert.Equal(gameSees, s.App.Input.GetButton("Fire1"));
        Assert.Equal(gameSees, s.App.Input.GetButtonDown("Fire1"));

        // A drag that wanders: the game's axes move only for a press that is the game's.
        s.Frame(true, at + new Vector2(10, 0), new Vector2(2, 1));
        Assert.Equal(gameSees ? 2f : 0f, s.App.Input.GetAxis("Mouse X"));
        Assert.Equal(gameSees ? 1f : 0f, s.App.Input.GetAxis("Mouse Y"));
        Assert.Equal(gameSees, s.App.Input.GetPointerButton(0));
        Assert.Equal(!gameSees, s.App.Ui.PointerOnWidget);

        s.Frame(false, at + new Vector2(10, 0));
        Assert.Equal(gameSees, s.App.Input.PointerReleased);
        Assert.Equal(clicked is null ? [] : new[] { clicked }, s.Clicks);
        Assert.False(s.App.Ui.PointerOnWidget);
    }

    [Fact]
    public void ATapOnAButtonThatIsNotInteractable_TellsItsLockedHandlers_AndClicksNothing()
    {
        using var s = new Screen();
        var locked = new List<string>();
        s.Buttons["Disabled"].AddLockedTap(() => locked.Add("tap"));
        s.Frame(true, Points["Disabled"]);
        s.Frame(false, Points["Disabled"]);
        Assert.Equal(new[] { "tap" }, locked);
        // Let go elsewhere, it is no tap.
        s.Frame(true, Points["Disabled"]);
        s.Frame(false, Points["Nothing"]);
        Assert.Single(locked);
        // Opened, the button clicks and the locked handlers stay quiet.
        s.Buttons["Disabled"].Interactable = true;
        s.Frame(true, Points["Disabled"]);
        s.Frame(false, Points["Disabled"]);
        Assert.Equal(new[] { "Disabled" }, s.Clicks);
        Assert.Single(locked);
    }

    [Fact]
    public void Drag_FromAButtonOntoTheArena_StaysHiddenUntilLetGoAndClicksNothing()
    {
        using var s = new Screen();
        s.Frame(true, Points["Button"]);
        Assert.True(s.Buttons["Button"].Pressed);
        for (var i = 1; i <= 5; i++)
        {
            // The pointer is now over a spot that would belong to the game if the press had begun
            // there. Feeding 3 on the axis while expecting 0 shows that the start of the press
            // decides, on each of the five frames.
            s.Frame(true, Points["Nothing"], new Vector2(3, 0));
            Assert.False(s.App.Input.PointerHeld);
            Assert.Null(s.App.Input.DragCollider);
            Assert.Equal(0f, s.App.Input.GetAxis("Mouse X"));
        }
        s.Frame(false, Points["Nothing"]);
        Assert.Empty(s.Clicks);
        Assert.False(s.Buttons["Button"].Pressed);

        // The next press on the arena is the game's again.
        s.Frame(true, Points["Nothing"]);
        // PointerPressed is true only if the game sees this as a new press, so the earlier hidden
        // drag must have ended fully with its release.
        Assert.True(s.App.Input.PointerPressed);
        Assert.Same(s.Floor, s.App.Input.DragCollider);
    }

    [Fact]
    public void Slider_DraggedFromItsTrack_FollowsThePointerWhileTheGameSeesNothing()
    {
        using var s = new Screen();
        s.Frame(true, new Vector2(300, 540));
        // The track starts at x 100 and is 800 wide, so x 300 gives (300 - 100) / 800 = 0.25.
        Assert.Equal(0.25f, s.Slider.Value, 3);
        // y 900 is far below the track, which ends at 580, yet the slider keeps following x: (700
        // - 100) / 800 = 0.75.
        s.Frame(true, new Vector2(700, 900), new Vector2(20, 0));
        Assert.Equal(0.75f, s.Slider.Value, 3);
        Assert.False(s.App.Input.PointerHeld);
        s.Frame(false, new Vector2(700, 900));
        // With the pointer up, moving to the track's left end must not drag the value down to 0.
        s.Frame(false, new Vector2(100, 540));
        Assert.Equal(0.75f, s.Slider.Value, 3);
    }
}
