using Tarvok.Game.ads;
using Tarvok.Game.arena;
using Tarvok.Game.flow;
using Tarvok.Game.scenes;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Services;
using Tarvok.Platform.Storage;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Flow;

/// <summary>
/// The game's own scenes in one run, driven as a player would: buttons found by name on the real
/// canvas and clicked. Offline unless asked, so the menu comes at once and every interstitial fails.
/// </summary>
internal sealed class MenuRun : IDisposable
{
    public App App { get; }

    /// <param name="online">Internet on, with quick stand-in ads whose close button is offered at once.</param>
    /// <param name="store">Writes stored keys before the first scene loads.</param>
    /// <param name="prefs">A store of its own (a data folder), instead of memory.</param>
    public MenuRun(bool online = false, Action<App>? store = null, PrefsStore? prefs = null, AdServiceSettings? ads = null)
    {
        var services = new NoBrowser();
        services.OverrideReachability(online);
        App = TestRun.NewApp(options: new AppOptions
        {
            Services = services,
            Prefs = prefs,
            AdSettings = ads ?? new AdServiceSettings { LoadLatency = 0.1f, InitDelay = 0.05f, CloseButtonDelay = 0, RewardedVideoSeconds = 1f },
            ConsentSettings = new ConsentServiceSettings { InConsentRegion = false },
        });
        store?.Invoke(App);
        GameScenes.Register(App);
    }

    public MenuSystem Menu => MenuSystem.instance!;

    /// <summary>The main scene straight away, past its first frame (the splash is skipped).</summary>
    public MenuRun InMainGame()
    {
        App.Scenes.LoadNow(GameScenes.MainGame);
        App.Frames(2);
        return this;
    }

    /// <summary>
    /// The launch road: the splash and its hand-over. Online, the app-open ad may come over the
    /// splash, which then waits behind it: this stops there, and <see cref="CloseAd"/> goes on.
    /// </summary>
    public MenuRun FromSplash()
    {
        App.Scenes.LoadNow(GameScenes.Splash);
        Until(() => App.Scenes.Active?.Name == GameScenes.MainGame || App.Ads.Presenting is not null, 5f);
        return this;
    }

    public bool MenuShown => MenuSystem.instance?.pnlMainMenu?.ActiveSelf == true;

    /// <summary>Runs frames until <paramref name="done"/> holds, failing after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> done, float seconds = 15f, string what = "the condition") => App.Until(done, seconds, what);

    /// <summary>Closes whatever full-screen ad is up, once it is, within a second.</summary>
    public void CloseAd()
    {
        Until(() => App.Ads.Presenting is not null, 1f, "a full-screen ad");
        App.Ads.CloseFullScreen();
        App.Frames(2);
    }

    /// <summary>The button named <paramref name="name"/> under <paramref name="under"/>.</summary>
    public static UiButton Button(Entity under, string name)
    {
        var e = under.FindChild(name);
        Assert.True(e is not null, name + " is not under " + under.Name);
        var b = e!.Get<UiButton>();
        Assert.True(b is not null, name + " is not a button");
        return b!;
    }

    /// <summary>Clicks a button a player can press now: shown and interactable.</summary>
    public static void Click(Entity under, string name)
    {
        var b = Button(under, name);
        Assert.True(b.IsShown, name + " under " + under.Name + " is not on screen");
        Assert.True(b.Interactable, name + " under " + under.Name + " is locked");
        b.Click();
    }

    public Entity Canvas => Menu.Entity;

    /// <summary>From the main menu: turns the carousel to <paramref name="page"/> (0 Custom, 1 Survival, 2 Timer) and presses its play button.</summary>
    public Entity OpenLevelScreen(int page)
    {
        var main = Menu.pnlMainMenu!;
        for (var i = 0; i < page; i++) Click(main, "NextMode");
        Click(Menu.pnlModes[page]!, "PlayButton");
        // The list unlocks its buttons on its first frame.
        App.Frames(1);
        return page switch { 0 => Menu.pnlCustomLevels!, 1 => Menu.pnlSurvivalLevels!, _ => Menu.pnlTimerLevels! };
    }

    /// <summary>From the main menu: presses the Survival level button <paramref name="index"/>; the start sequence then runs.</summary>
    public void PlaySurvival(int index) => Click(OpenLevelScreen(1), "Level" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The player's ball drops below the arena, as a fall into the water ends it.</summary>
    public void Fall()
    {
        var ball = Player;
        Assert.NotNull(ball);
        ball!.Transform.Position = new System.Numerics.Vector3(0, -5, 0);
        App.Frames(2);
        Assert.True(ball.Entity.IsDestroyed);
    }

    public ControllerSphere? Player => App.FindFirst<ControllerSphere>();

    public int Enemies()
    {
        var list = new List<EnemyController>();
        App.FindAll(list);
        return list.Count;
    }

    public Ads_Manager Ads => Ads_Manager.Instance;

    public void Dispose() => App.Dispose();

    // Links are recorded, never handed to the machine's browser.
    private sealed class NoBrowser : AppServices
    {
        protected override bool Launch(string url) => true;
    }
}
