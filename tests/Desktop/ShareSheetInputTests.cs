/*
 * Drives the share sheet, the ad overlays and a small game scene through HostInput, one frame at a
 * time, and checks which of them reacts. A Rig owns the app, a game button that counts its clicks
 * and a list that takes the place of the clipboard. Rig.Frame feeds the raw input first and
 * advances the app second, so checks see the state after both. Tap and Esc are two such frames,
 * down and then up.
 */
using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Input;
using Tarvok.Desktop.Share;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Desktop;

// The host hands a frame's input out in order: the share sheet, the ads, then the game. Esc goes
// to the topmost of them; what the sheet takes, the game never sees.
public class ShareSheetInputTests
{
    /// <summary>
    /// The canvas is 1080 by 1920, so one window pixel is two canvas units here; the points below
    /// are in canvas units.
    /// </summary>
    private static readonly ViewLayout View = ViewLayout.Fit(540, 960);
    private static readonly ScreenMetrics Screen = ScreenMetrics.Of(View, 1);

    private static readonly ShareRequest HighScore = new("Tarvok cartoonish ball game", "Come play https://tarvok.example/store", "Share your high score");

    private sealed class Rig : IDisposable
    {
        public readonly App App;
        public readonly UiButton Pause;
        public readonly ShareSheet Sheet;
        public readonly HostInput Route;
        public readonly List<string> Clipboard = new();
        public int Clicks;

        public Rig()
        {
            // With no wait for start or loading, one frame is enough to bring up an ad. The
            // one-second close delay leaves a stretch in which Esc can't close it.
            App = TestRun.NewApp(options: new AppOptions
            {
                AdSettings = new AdServiceSettings { InitDelay = 0, LoadLatency = 0, CloseButtonDelay = 1 },
            });
            App.Services.OverrideReachability(true);
            Sheet = new ShareSheet(Clipboard.Add);
            Route = new HostInput(Sheet, new AdOverlays(_ => { }), new InputMapper());
            // The game: a cancel button over the whole screen, over a floor under a camera looking down.
            var canvas = App.CreateEntity("Canvas");
            canvas.Add<UiCanvas>();
            var b = canvas.AddChild("Pause");
            // At this size a press that leaks past the sheet or an ad lands on the button wherever
            // it is made, and shows in Pressed or Clicks.
            b.Add(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = UiCanvas.ReferenceSize });
            Pause = b.Add(new UiButton { Cancel = true });
            Pause.AddClick(() => Clicks++);
            TestScene.Floor(App);
            App.CreateEntity("Main Camera", new Vector3(0, 10, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)).Add<Camera>();
            App.Ads.Initialize(_ => { });
            App.Frame(TestRun.Frame);
        }

        /// <summary>
        /// Returns what Route.Feed reports: whether something above the game took this frame's
        /// input. A held pointer also sets Fire1, so a test can't send one without the other.
        /// </summary>
        public bool Frame(bool held, Vector2 at, LogicalKeys keys = LogicalKeys.None)
        {
            var raw = new RawInput(held, View.CanvasToWindow(at), keys | (held ? LogicalKeys.Fire1 : 0));
            var captured = Route.Feed(App, View, raw, Screen);
            App.Frame(TestRun.Frame);
            return captured;
        }

        public void Tap(Vector2 at)
        {
            Frame(true, at);
            Frame(false, at);
        }

        /// <summary>
        /// The second frame lets the key go. Without it the next Esc would be the same long press,
        /// which the game counts once.
        /// </summary>
        public void Esc()
        {
            Frame(false, Nowhere, LogicalKeys.Cancel);
            Frame(false, Nowhere);
        }

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// The middle of the canvas. It is only passed with the pointer up, so it presses nothing even
    /// though the game's button lies there.
    /// </summary>
    private static readonly Vector2 Nowhere = new(540, 960);
    private static readonly Vector2 OnCard = new(540, 800);
    private static readonly Vector2 Beside = new(540, 200);
    /// <summary>
    /// Copy and Close must lie on the sheet's own buttons, so moving those means changing these
    /// points too.
    /// </summary>
    private static readonly Vector2 Copy = new(540, 1225);
    private static readonly Vector2 Close = new(950, 540);

    [Fact]
    public void Esc_WithNothingOver_PressesTheGamesCancelButton()
    {
        using var rig = new Rig();
        rig.Esc();
        Assert.Equal(1, rig.Clicks);
        // Held down, it presses once.
        for (var i = 0; i < 5; i++) rig.Frame(false, Nowhere, LogicalKeys.Cancel);
        Assert.Equal(2, rig.Clicks);
    }

    [Fact]
    public void Esc_WhileAnAdIsUp_NeverReachesTheGame()
    {
        using var rig = new Rig();
        rig.App.Ads.LoadInterstitial(AdService.TestInterstitialUnit, new AdLoadRequest(), (ad, _) => ad!.Show());
        rig.Frame(false, Nowhere);
        Assert.NotNull(rig.App.Ads.Presenting);
        // This Esc falls inside the one-second close delay. The run of 1.1 seconds after it takes
        // the ad past that delay.
        rig.Esc();
        rig.App.Run(1.1f);
        rig.Frame(false, Nowhere, LogicalKeys.Cancel); // closes the ad, now that it may be closed
        Assert.Null(rig.App.Ads.Presenting);
        // The key is still down from the frame that closed the ad, and the game must not take it
        // for a new press.
        rig.Frame(false, Nowhere, LogicalKeys.Cancel);
        Assert.Equal(0, rig.Clicks);
    }

    [Fact]
    public void Sheet_TakesEveryPress_AndCopiesTheText()
    {
        using var rig = new Rig();
        rig.App.AndroidBridge.Share(HighScore);
        // The sheet captures input from the first frame after the request, before anything is
        // pressed.
        Assert.True(rig.Frame(false, Nowhere));
        Assert.Equal(HighScore, rig.Sheet.Shown);

        // Presses on the card and a drag across it: nothing for the game.
        rig.Frame(true, OnCard);
        // If the drag leaked, these 200 units would move Mouse X away from zero and could pick up
        // the floor as DragCollider.
        rig.Frame(true, OnCard + new Vector2(200, 0));
        Assert.False(rig.App.Input.PointerHeld);
        Assert.Null(rig.App.Input.DragCollider);
        Assert.Equal(0f, rig.App.Input.GetAxis("Mouse X"));
        Assert.False(rig.Pause.Pressed);
        rig.Frame(false, OnCard);

        rig.Tap(Copy);
        Assert.Equal([HighScore.Text], rig.Clipboard);
        Assert.True(rig.Sheet.CopiedNoteShown(rig.App));
        Assert.Equal(HighScore, rig.Sheet.Shown);
        // The extra 0.1 second steps past the end of the note, so the check doesn't hang on the
        // exact frame where it goes.
        rig.App.Run(ShareSheet.CopiedSeconds + 0.1f);
        Assert.False(rig.Sheet.CopiedNoteShown(rig.App));

        // A press that leaves the copy button before it is let go copies nothing.
        rig.Frame(true, Copy);
        rig.Frame(false, OnCard);
        Assert.Single(rig.Clipboard);
        Assert.Equal(0, rig.Clicks);
    }

    public static TheoryData<string> Ways => new() { "close button", "Esc", "tap beside" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Sheet_Closes_WithoutTheGameFeelingIt(string way)
    {
        using var rig = new Rig();
        rig.App.AndroidBridge.Share(HighScore);
        rig.Frame(false, Nowhere);

        // The press or key that closes it is not the game's, nor is the key while it stays down.
        if (way == "Esc")
            for (var i = 0; i < 4; i++) rig.Frame(false, Nowhere, LogicalKeys.Cancel);
        else
        {
            var at = way == "close button" ? Close : Beside;
            rig.Frame(true, at);
            // The pointer closes the sheet when it is let go, not when it goes down.
            Assert.NotNull(rig.Sheet.Shown);
            rig.Frame(false, at);
        }
        Assert.Null(rig.Sheet.Shown);
        Assert.Equal(0, rig.Clicks);
        Assert.False(rig.Pause.Pressed);
        // In the Esc case the key is still down until this frame; only after it can the game see a
        // new press.
        rig.Frame(false, Nowhere);

        // Afterwards the game has its input back.
        rig.Esc();
        Assert.Equal(1, rig.Clicks);
    }

    [Fact]
    public void Shares_FiredTogether_ShowOneAfterTheOther()
    {
        using var rig = new Rig();
        var second = HighScore with { Text = "Another" };
        rig.App.AndroidBridge.Share(HighScore);
        rig.App.AndroidBridge.Share(second);
        rig.Frame(false, Nowhere);
        Assert.Equal(HighScore, rig.Sheet.Shown);
        // The two frames of one Esc close the first request and bring up the second, which must
        // not be closed by the same key press.
        rig.Esc();
        Assert.Equal(second, rig.Sheet.Shown);
        rig.Esc();
        Assert.Null(rig.Sheet.Shown);
        Assert.Equal(0, rig.Clicks);
    }
}
