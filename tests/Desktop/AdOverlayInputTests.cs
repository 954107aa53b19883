using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Input;
using Tarvok.Platform.Input;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Desktop;

// The host's overlays take the input first: what they take, the game must never see.
public class AdOverlayInputTests
{
    // A 540 by 960 window: one canvas unit is half a pixel.
    private static readonly ViewLayout View = ViewLayout.Fit(540, 960);
    private static readonly ScreenMetrics Screen = ScreenMetrics.Of(View, 1);

    private sealed class Rig : IDisposable
    {
        public readonly App App;
        public readonly UiButton Button;
        public readonly Collider Floor;
        public readonly InputMapper Mapper = new();
        public readonly AdOverlays Overlays;
        public readonly List<string> Notes = new();
        public int Clicks;
        public int Rewards;

        public Rig()
        {
            App = TestRun.NewApp(options: new AppOptions
            {
                Services = new NoBrowser(),
                AdSettings = new AdServiceSettings { InitDelay = 0, LoadLatency = 0, CloseButtonDelay = 1, RewardedVideoSeconds = 2 },
            });
            App.Services.OverrideReachability(true);
            Overlays = new AdOverlays(Notes.Add);
            // A button over the whole screen, and a floor under a camera looking straight down at it.
            var canvas = App.CreateEntity("Canvas");
            canvas.Add<UiCanvas>();
            var b = canvas.AddChild("Button");
            b.Add(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = UiCanvas.ReferenceSize });
            Button = b.Add<UiButton>();
            Button.AddClick(() => Clicks++);
            Floor = TestScene.Floor(App).Get<BoxCollider>()!;
            App.CreateEntity("Main Camera", new Vector3(0, 10, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)).Add<Camera>();
            App.Ads.Initialize(_ => { });
            App.Frame(TestRun.Frame);
        }

        /// <summary>One host frame: the overlays look first, then the game gets what they leave.</summary>
        public bool Frame(bool held, Vector2 canvasPoint, LogicalKeys keys = LogicalKeys.None)
        {
            var raw = new RawInput(held, View.CanvasToWindow(canvasPoint), keys | (held ? LogicalKeys.Fire1 : 0));
            var captured = Overlays.Update(App, View, raw, Screen);
            Mapper.Feed(App, View, raw, captured);
            App.Frame(TestRun.Frame);
            return captured;
        }

        public void ShowInterstitial() =>
            App.Ads.LoadInterstitial(AdService.TestInterstitialUnit, new AdLoadRequest(), (ad, _) => ad!.Show());

        public void ShowRewarded() =>
            App.Ads.LoadRewarded(AdService.TestRewardedUnit, new AdLoadRequest(), (ad, _) => ad!.Show(_ => Rewards++));

        public void Dispose() => App.Dispose();
    }

    // Links are recorded, never handed to the machine's browser.
    private sealed class NoBrowser : AppServices
    {
        protected override bool Launch(string url) => true;
    }

    private static readonly Vector2 Middle = new(540, 960);
    private static readonly Vector2 CloseButton = new(988, 94);

    [Fact]
    public void Press_WithNothingShown_ReachesTheButtonAndTheFloor()
    {
        using var rig = new Rig();
        Assert.False(rig.Frame(true, Middle));
        Assert.True(rig.Button.Pressed);
        rig.Frame(false, Middle);
        Assert.Equal(1, rig.Clicks);

        // With the button gone, a press lands on the floor: the game's drag.
        rig.Button.Entity.SetActive(false);
        rig.Frame(true, Middle);
        Assert.Same(rig.Floor, rig.App.Input.DragCollider);
    }

    [Fact]
    public void Press_OnAFullScreenAd_ReachesNoWidgetNorTheDrag()
    {
        using var rig = new Rig();
        rig.ShowInterstitial();
        rig.Frame(false, Middle);
        Assert.NotNull(rig.App.Ads.Presenting);

        for (var i = 0; i < 5; i++)
        {
            Assert.True(rig.Frame(true, Middle + new Vector2(i * 40, 0)));
            Assert.False(rig.App.Input.PointerHeld);
            Assert.Null(rig.App.Input.DragCollider);
            Assert.Equal(0f, rig.App.Input.GetAxis("Mouse X"));
            Assert.False(rig.Button.Pressed);
        }
        rig.Frame(false, Middle);
        Assert.Equal(0, rig.Clicks);
    }

    [Fact]
    public void Close_PressHeldWhileTheAdLeaves_StaysHiddenUntilLetGo()
    {
        using var rig = new Rig();
        rig.ShowInterstitial();
        rig.Frame(false, Middle);
        rig.App.Run(1.1f); // the close button shows after a second
        Assert.True(rig.App.Ads.CloseOffered);

        // Press and release on the close button: the ad goes, the button beneath is never clicked.
        rig.Frame(true, CloseButton);
        rig.Frame(false, CloseButton);
        Assert.Null(rig.App.Ads.Presenting);
        Assert.Equal(0, rig.Clicks);

        // Esc that closed an ad is not the game's Cancel while it is still held.
        rig.ShowInterstitial();
        rig.Frame(false, Middle);
        rig.App.Run(1.1f);
        rig.Frame(false, Middle, LogicalKeys.Cancel);
        Assert.Null(rig.App.Ads.Presenting);
        Assert.False(rig.Frame(false, Middle, LogicalKeys.Cancel));
        Assert.False(rig.App.Input.GetButton("Cancel"));
        rig.Frame(false, Middle);
        // Esc pressed on and on is still the ad's (a player hammering it), each press within a second
        // of the last; once the player stops for a second, the next is the game's.
        for (var i = 0; i < 5; i++)
        {
            rig.App.Run(AdOverlays.EscAfterClose * 0.8f);
            Assert.True(rig.Frame(false, Middle, LogicalKeys.Cancel));
            Assert.False(rig.App.Input.GetButton("Cancel"));
            rig.Frame(false, Middle);
        }
        rig.App.Run(AdOverlays.EscAfterClose);
        rig.Frame(false, Middle, LogicalKeys.Cancel);
        Assert.True(rig.App.Input.GetButtonDown("Cancel"));
    }

    [Fact]
    public void Press_ThatBeganOnAnAd_StaysHiddenAfterItCloses()
    {
        using var rig = new Rig();
        rig.ShowInterstitial();
        rig.Frame(false, Middle);
        rig.Frame(true, Middle);
        rig.App.Ads.CloseFullScreen();

        // Still held after the ad left: no press, no drag, no click for the game.
        Assert.False(rig.Frame(true, Middle));
        Assert.False(rig.App.Input.PointerHeld);
        Assert.Null(rig.App.Input.DragCollider);
        rig.Frame(false, Middle);
        Assert.Equal(0, rig.Clicks);

        // The next press is the game's again.
        rig.Frame(true, Middle);
        Assert.True(rig.Button.Pressed);
    }

    [Fact]
    public void Esc_BeforeTheCloseButtonShows_KeepsTheAd()
    {
        using var rig = new Rig();
        rig.ShowInterstitial();
        rig.Frame(false, Middle);
        rig.Frame(false, Middle, LogicalKeys.Cancel);
        rig.Frame(false, CloseButton);
        rig.Frame(true, CloseButton);
        rig.Frame(false, CloseButton);
        Assert.NotNull(rig.App.Ads.Presenting);
    }

    // Played to the end: paid once, then closed. Closed early: asked first, then no reward, and said so.
    [Theory]
    [InlineData(2.2f, 1, 0)]
    [InlineData(1.2f, 0, 1)]
    public void Rewarded_PaysOnlyWhenPlayedToTheEnd(float watch, int rewards, int notes)
    {
        using var rig = new Rig();
        rig.ShowRewarded();
        rig.Frame(false, Middle);
        for (var t = 0f; t < watch; t += TestRun.Frame) rig.Frame(false, Middle);

        rig.Frame(false, Middle, LogicalKeys.Cancel);
        if (rewards == 0)
        {
            // The first Esc only asks; the ad is still there.
            Assert.NotNull(rig.App.Ads.Presenting);
            rig.Frame(false, Middle);
            rig.Frame(false, Middle, LogicalKeys.Cancel);
        }
        rig.Frame(false, Middle);
        Assert.Null(rig.App.Ads.Presenting);
        Assert.Equal(rewards, rig.Rewards);
        Assert.Equal(notes, rig.Notes.Count);
    }

    [Fact]
    public void Rewarded_StandsStillWhileItsCloseQuestionIsUp()
    {
        using var rig = new Rig();
        rig.ShowRewarded();
        rig.Frame(false, Middle);
        for (var t = 0f; t < 1.2f; t += TestRun.Frame) rig.Frame(false, Middle);
        rig.Frame(false, Middle, LogicalKeys.Cancel);
        // The question stays up for longer than the video has left: the video waits under it.
        for (var t = 0f; t < 3f; t += TestRun.Frame) rig.Frame(false, Middle);
        Assert.True(rig.App.Ads.Presenting is { RewardPending: true });
        var keep = new Vector2(540, 1035);
        rig.Frame(true, keep);
        rig.Frame(false, keep);
        // Watching on: the 0.8 s left, not less.
        for (var t = 0f; t < 0.6f; t += TestRun.Frame) rig.Frame(false, Middle);
        Assert.True(rig.App.Ads.Presenting is { RewardPending: true });
        for (var t = 0f; t < 0.4f; t += TestRun.Frame) rig.Frame(false, Middle);
        Assert.True(rig.App.Ads.Presenting is { RewardPending: false });
        Assert.Empty(rig.Notes);
    }

    [Fact]
    public void ConsentForm_TakesTheInputAndIsAnsweredByItsButtons()
    {
        using var rig = new Rig();
        rig.App.Consent.UpdateInfo(new ConsentRequest(false, new ConsentDebugSettings(DebugGeography.ConsentRegion, [])),
            _ => rig.App.Consent.LoadForm((form, _) => form!.Show(_ => { })));
        rig.App.Run(0.5f);
        Assert.NotNull(rig.App.Consent.FormOnScreen);

        // Esc and a press beside the choices do nothing; "Don't allow" answers.
        rig.Frame(false, Middle, LogicalKeys.Cancel);
        Assert.True(rig.Frame(true, new Vector2(540, 200)));
        rig.Frame(false, new Vector2(540, 200));
        Assert.NotNull(rig.App.Consent.FormOnScreen);
        var dontAllow = new Vector2(540, 1350);
        rig.Frame(true, dontAllow);
        rig.Frame(false, dontAllow);
        Assert.Null(rig.App.Consent.FormOnScreen);
        Assert.False(rig.App.Consent.StoredAnswer);
        Assert.Equal(0, rig.Clicks);
    }

    [Fact]
    public void Press_OnABanner_IsTheBannersAndBesideItTheGames()
    {
        using var rig = new Rig();
        // 500 by 85 dp at the bottom of a 960-pixel screen at 160 dpi: canvas (40, 1730) to (1040, 1900).
        var view = rig.App.Ads.CreateBanner(AdService.TestBannerUnit, 500, 85, 20, 865);
        view.Loaded += view.Show;
        view.Load(new AdLoadRequest());
        rig.Frame(false, Middle);
        Assert.Single(rig.App.Ads.VisibleBanners);

        Assert.True(rig.Frame(true, new Vector2(540, 1800)));
        Assert.False(rig.Button.Pressed);
        rig.Frame(false, new Vector2(540, 1800));
        Assert.Equal(0, rig.Clicks);
        // A click on the banner opens what it advertises, and says so.
        Assert.Equal(new[] { Tarvok.Game.BuildSettings.Current.StorePageUrl }, rig.App.Services.OpenedUrls);
        Assert.Equal(new[] { "Opening the store page" }, rig.Notes);

        Assert.False(rig.Frame(true, new Vector2(540, 1600)));
        rig.Frame(false, new Vector2(540, 1600));
        Assert.Equal(1, rig.Clicks);
    }

    [Fact]
    public void Update_WithABannerAndAVideoUp_AllocatesNothingPerFrame()
    {
        using var rig = new Rig();
        var view = rig.App.Ads.CreateBanner(AdService.TestBannerUnit, 500, 85, 20, 865);
        view.Loaded += view.Show;
        view.Load(new AdLoadRequest());
        rig.ShowRewarded();
        rig.Frame(false, Middle);
        rig.Frame(false, Middle);

        var raw = new RawInput(true, View.CanvasToWindow(Middle), LogicalKeys.Fire1);
        rig.Overlays.Update(rig.App, View, raw, Screen);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) rig.Overlays.Update(rig.App, View, raw with { Held = i % 2 == 0 }, Screen);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
