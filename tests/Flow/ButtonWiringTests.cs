/*
 * Presses the main scene's buttons one at a time in a headless run and checks the effect. Rows
 * maps a button's path in the canvas to a Row: how to reach the state where it shows, and what
 * must hold after the press. The theory takes a path from Reachable, builds a fresh MenuRun, runs
 * Reach, finds the button by PathOf, clicks it and runs Expect. The census compares the table's
 * keys with the paths found in the scene, so neither can change alone. The small methods above the
 * table are the building blocks of its rows.
 */
using Tarvok.Game;
using Tarvok.Game.flow;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Flow;

/// <summary>
/// Every button of the real main scene, pressed where a player meets it, does what its label
/// says. A button added to the scene without a row here fails the census.
/// </summary>
public class ButtonWiringTests
{
    /// <summary>
    /// The theory installs these through BuildSettings.Use, and the link rows compare the opened
    /// address with them.
    /// </summary>
    private static readonly BuildSettings Links = new() { PrivacyPolicyUrl = "https://tarvok.test/privacy", OtherGameUrl = "https://tarvok.test/other", StorePageUrl = "https://tarvok.test/store" };

    /// <summary>
    /// Reach runs before the press and Expect one frame after it. Expect's second argument is the
    /// menu as it was before the press, which lets a row tell whether the scene was reloaded.
    /// </summary>
    private sealed record Row(Action<MenuRun> Reach, Action<MenuRun, MenuSystem> Expect);

    // ---- the states a player reaches ----
    private static void Menu(MenuRun r) { }
    /// <summary>
    /// Starts the first Survival level and lets it run 3.2 seconds. Paused, Won and Fallen build on
    /// this state, so a change here reaches their rows too.
    /// </summary>
    private static void Match(MenuRun r) { r.PlaySurvival(0); r.App.Run(3.2f); }
    private static void Paused(MenuRun r) { Match(r); MenuRun.Click(r.Canvas, "PauseButton"); }
    /// <summary>
    /// Opens the win panel directly, without beating the enemies.
    /// </summary>
    private static void Won(MenuRun r) { Match(r); r.Menu.OpenWinPanel(); }
    private static void Fallen(MenuRun r) { Match(r); r.Fall(); }
    /// <summary>
    /// The "no thanks" button is not there right after a fall; 1.1 seconds later it can be pressed.
    /// </summary>
    private static void NoThanksUp(MenuRun r) { Fallen(r); r.App.Run(1.1f); }
    /// <summary>
    /// Waits out the video offer without pressing anything: 3.1 seconds after the fall the restart
    /// controls are up by themselves.
    /// </summary>
    private static void RestartUp(MenuRun r) { Fallen(r); r.App.Run(3.1f); }
    private static void Shop(MenuRun r) => MenuRun.Click(r.Menu.pnlMainMenu!, "ShopButton");
    private static BallPicker Picker(MenuRun r) => r.Menu.ShopMenu!.Get<BallPicker>()!;
    /// <summary>
    /// One level won in Timer is enough to open the second look. The counter is written before the
    /// shop opens, and NextBall then turns to that look so that SelectButton can be pressed.
    /// </summary>
    private static void SecondBallOpen(MenuRun r)
    {
        Keys.LevelNoTimerCompleted.Write(r.App.Prefs, 1);
        Shop(r);
        MenuRun.Click(r.Menu.ShopMenu!, "NextBall");
    }
    private static void SettingsOpen(MenuRun r) => MenuRun.Click(r.Menu.pnlMainMenu!, "SettingsButton");
    private static void ControlsFromSettings(MenuRun r) { SettingsOpen(r); MenuRun.Click(r.Menu.SoundPanel!, "ControlsButton"); }
    private static void ResetAsked(MenuRun r) { SettingsOpen(r); MenuRun.Click(r.Menu.SoundPanel!, "ResetButton"); }
    private static void QuitOpen(MenuRun r) => MenuRun.Click(r.Menu.pnlMainMenu!, "QuitButton");
    /// <summary>
    /// Reaches a level screen: 0 is Custom, 1 Survival, 2 Timer. The overload further down that
    /// takes a panel selector is an expectation, not a state.
    /// </summary>
    private static Action<MenuRun> Screen(int page) => r => r.OpenLevelScreen(page);
    /// <summary>
    /// Presses "next mode" as many times as the page number, counting from the Custom page the menu
    /// starts on; Page(0) presses nothing.
    /// </summary>
    private static Action<MenuRun> Page(int page) => r => { for (var i = 0; i < page; i++) r.Menu.BTN_Next_Mode(); };

    // ---- what a press leads to ----
    private static void Shows(Func<MenuSystem, Platform.Core.Entity?> panel, MenuSystem m) => Assert.True(panel(m)!.ActiveSelf);

    // "Watch replay" hands the host the match just played, whole, and leaves the panel up.
    private static void WatchAsked(MenuRun r)
    {
        // Fails on a press that only logs or shows something: a replay must be waiting, with
        // frames in it and an outcome set.
        var file = Tarvok.Game.replay.MatchReplay.TakeWatchRequest();
        Assert.NotNull(file);
        Assert.True(file.Header.FrameCount > 0);
        Assert.NotEqual(Tarvok.Platform.Replay.ReplayOutcome.None, file.Header.Outcome);
    }
    /// <summary>
    /// Checks only that the panel is up. The Screen version below also wants the main menu gone, as
    /// level screens replace it and panels lie over it.
    /// </summary>
    private static Action<MenuRun, MenuSystem> Panel(Func<MenuSystem, Platform.Core.Entity?> panel) => (r, _) => Shows(panel, r.Menu);
    private static Action<MenuRun, MenuSystem> Screen(Func<MenuSystem, Platform.Core.Entity?> screen) =>
        (r, _) => { Shows(screen, r.Menu); Assert.False(r.Menu.pnlMainMenu!.ActiveSelf); };
    private static readonly Action<MenuRun, MenuSystem> BackToMenu = (r, _) => Assert.True(r.MenuShown);
    /// <summary>
    /// A match counts as started when there is a player, the tutorial shows and the pause button is
    /// up.
    /// </summary>
    private static readonly Action<MenuRun, MenuSystem> MatchStarts = (r, _) =>
    {
        Assert.NotNull(r.Player);
        Assert.True(r.Menu.Tutorial!.ActiveSelf);
        Assert.True(r.Menu.btnPause!.Entity.ActiveSelf);
    };
    /// <summary>
    /// Gives the scene three frames to reload, then demands a different menu object from the one
    /// before the press. Without that check a button that did nothing could pass wherever the old
    /// scene already met the expectation. The inner check reads r.Menu and so sees the new scene.
    /// </summary>
    private static Action<MenuRun, MenuSystem> Reloaded(Action<MenuRun, MenuSystem> then) => (r, old) =>
    {
        r.App.Frames(3);
        Assert.NotSame(old, r.Menu);
        then(r, old);
    };
    /// <summary>
    /// For panels that take time to close: the settings card is checked after 0.55 seconds and the
    /// exit panel after 0.85.
    /// </summary>
    private static Action<MenuRun, MenuSystem> After(float seconds, Action<MenuRun, MenuSystem> then) => (r, old) => { r.App.Run(seconds); then(r, old); };
    private static readonly Action<MenuRun, MenuSystem> Shared = (r, _) => Assert.Single(r.App.AndroidBridge.Shares);
    /// <summary>
    /// Compares the whole list, so opening a second address fails as well as opening the wrong one.
    /// </summary>
    private static Action<MenuRun, MenuSystem> Opens(Func<string> url) => (r, _) => Assert.Equal(new[] { url() }, r.App.Services.OpenedUrls);
    /// <summary>
    /// Paging wraps round: "previous" from mode page 0 must land on 2, and from map 0 on 11.
    /// </summary>
    private static Action<MenuRun, MenuSystem> ModePage(int page) => (r, _) => Assert.True(r.Menu.pnlModes[page]!.ActiveSelf);
    private static Action<MenuRun, MenuSystem> MapPage(int page) => (r, _) =>
        Assert.Equal(page, r.Menu.pnlCustomLevels!.Get<LevelSelectionCustomMode>()!.MapIndex);
    /// <summary>
    /// Ignores its second argument, which is why rows can pass null for the old menu.
    /// </summary>
    private static readonly Action<MenuRun, MenuSystem> StillShop = (r, _) => { Assert.True(r.Menu.ShopMenu!.ActiveSelf); Assert.False(r.Menu.PurchaseButton!.ActiveSelf); };

    /// <summary>
    /// Keys are written as PathOf builds them. The table must stay below the static fields it uses,
    /// such as BackToMenu and MatchStarts: static initialisers run in textual order, and a field
    /// declared later would be stored here as null. A row with a null Reach belongs to a button
    /// that is never shown; it counts in the census but is not pressed.
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["PauseButton"] = new(Match, (r, _) => { Shows(m => m.pnlPause, r.Menu); Assert.Equal(0f, r.App.Clock.TimeScale); }),
        ["MainMenu/SettingsButton"] = new(Menu, Panel(m => m.SoundPanel)),
        ["MainMenu/SoundButton"] = new(Menu, (r, _) => { Shows(m => m.MusicSiderOff, r.Menu); Assert.Equal(0f, r.App.Audio.ListenerVolume); }),
        ["MainMenu/ModeCUSTOM/PlayButton"] = new(Page(0), Screen(m => m.pnlCustomLevels)),
        ["MainMenu/ModeSURVIVAL/PlayButton"] = new(Page(1), Screen(m => m.pnlSurvivalLevels)),
        ["MainMenu/ModeTIMER/PlayButton"] = new(Page(2), Screen(m => m.pnlTimerLevels)),
        ["MainMenu/PreviousMode"] = new(Menu, ModePage(2)),
        ["MainMenu/NextMode"] = new(Menu, ModePage(1)),
        ["MainMenu/ShareButton"] = new(Menu, Shared),
        ["MainMenu/ShopButton"] = new(Menu, Panel(m => m.ShopMenu)),
        ["MainMenu/MoreGamesButton"] = new(Menu, Opens(() => Links.OtherGameUrl)),
        ["MainMenu/QuitButton"] = new(Menu, Panel(m => m.ExitPanel)),
        // The labels under the icons are part of their buttons.
        ["MainMenu/ShareButton/Caption"] = new(Menu, Shared),
        ["MainMenu/ShopButton/Caption"] = new(Menu, Panel(m => m.ShopMenu)),
        ["MainMenu/MoreGamesButton/Caption"] = new(Menu, Opens(() => Links.OtherGameUrl)),
        ["MainMenu/QuitButton/Caption"] = new(Menu, Panel(m => m.ExitPanel)),
        ["CustomLevels/BackButton"] = new(Screen(0), BackToMenu),
        ["CustomLevels/PreviousMap"] = new(Screen(0), MapPage(11)),
        ["CustomLevels/NextMap"] = new(Screen(0), MapPage(1)),
        ["CustomLevels/SelectMap"] = new(Screen(0), MatchStarts),
        ["CustomLevels/RandomMap"] = new(Screen(0), MatchStarts),
        ["SurvivalLevels/BackButton"] = new(Screen(1), BackToMenu),
        ["SurvivalLevels/Level0"] = new(Screen(1), MatchStarts),
        ["TimerLevels/BackButton"] = new(Screen(2), BackToMenu),
        ["TimerLevels/Level0"] = new(Screen(2), (r, old) => { MatchStarts(r, old); Assert.Equal(Keys.ModeTimer, Keys.LevelMode.Read(r.App.Prefs)); }),
        ["PausePanel/Card/ResumeButton"] = new(Paused, (r, _) => { Assert.False(r.Menu.pnlPause!.ActiveSelf); Assert.Equal(1f, r.App.Clock.TimeScale); }),
        ["PausePanel/Card/RestartButton"] = new(Paused, Reloaded(MatchStarts)),
        ["PausePanel/Card/HomeButton"] = new(Paused, Reloaded(BackToMenu)),
        ["WinPanel/Card/LevelsButton"] = new(Won, Reloaded(Screen(m => m.pnlSurvivalLevels))),
        ["WinPanel/Card/NextButton"] = new(Won, Reloaded((r, old) => { MatchStarts(r, old); Assert.Equal(1, Keys.LevelNoSurvival.Read(r.App.Prefs)); Assert.Equal(Tarvok.Game.content.ModeLevels.SurvivalBalls[1] - 1, r.Enemies()); })),
        ["WinPanel/Card/RetryButton"] = new(Won, Reloaded(MatchStarts)),
        ["WinPanel/Card/HomeButton"] = new(Won, Reloaded(BackToMenu)),
        ["WinPanel/Card/ShareButton"] = new(Won, Shared),
        ["WinPanel/WatchReplayButton"] = new(Won, (r, _) => { WatchAsked(r); Shows(m => m.WinPanel, r.Menu); }),
        // Offline the video is refused: the player is told, the panel stays, and no loader screen is left up.
        ["LosePanel/Card/WatchVideoButton"] = new(Fallen, (r, _) =>
        {
            // A loader left active would stay over the panel.
            Assert.False(r.Ads.adLoader!.ActiveSelf);
            // Taking the note proves that one was posted; its opening words tell the refusal from
            // other notes.
            Assert.True(r.App.Services.TryTakeNote(out var note) && note.StartsWith("No video", StringComparison.Ordinal));
            Shows(m => m.LosePanel, r.Menu);
            // No video was watched, so the player must not be revived.
            Assert.Null(r.Player);
        }),
        ["LosePanel/Card/NoThanks"] = new(NoThanksUp, (r, _) => { Shows(m => m.RestartButton, r.Menu); Assert.False(r.Menu.WatchVideoBtn!.ActiveSelf); }),
        ["LosePanel/Card/RestartControls/RetryButton"] = new(RestartUp, Reloaded(MatchStarts)),
        ["LosePanel/Card/RestartControls/LevelsButton"] = new(RestartUp, Reloaded(Screen(m => m.pnlSurvivalLevels))),
        ["LosePanel/Card/RestartControls/HomeButton"] = new(RestartUp, Reloaded(BackToMenu)),
        ["LosePanel/Card/RestartControls/WatchReplayButton"] = new(RestartUp, (r, _) => { WatchAsked(r); Shows(m => m.LosePanel, r.Menu); }),
        // The ball picker turns through the looks and chooses an open one; there is nothing to buy.
        ["ShopMenu/Card/PreviousBall"] = new(Shop, (r, _) => { StillShop(r, null!); Assert.Equal(Tarvok.Game.content.BallUnlocks.All.Length - 1, Picker(r).Index); }),
        ["ShopMenu/Card/NextBall"] = new(Shop, (r, _) => { StillShop(r, null!); Assert.Equal(1, Picker(r).Index); }),
        ["ShopMenu/Card/SelectButton"] = new(SecondBallOpen, (r, _) => { StillShop(r, null!); Assert.Equal("BeachBall", Keys.Name.Read(r.App.Prefs)); }),
        ["ShopMenu/Card/PurchaseButton"] = new(null!, null!),
        ["Backbutton"] = new(Shop, (r, _) => { Assert.False(r.Menu.ShopMenu!.ActiveSelf); Assert.True(r.MenuShown); }),
        ["SoundPanel/Card/CloseButton"] = new(SettingsOpen, After(0.55f, (r, _) => Assert.False(r.Menu.SoundPanel!.ActiveSelf))),
        ["SoundPanel/Card/DoneButton"] = new(SettingsOpen, After(0.55f, (r, _) => Assert.False(r.Menu.SoundPanel!.ActiveSelf))),
        ["SoundPanel/Card/PrivacyButton"] = new(SettingsOpen, Opens(() => Links.PrivacyPolicyUrl)),
        // The reset asks first; only its own button wipes, and the player is told.
        ["SoundPanel/Card/ResetButton"] = new(SettingsOpen, (r, _) => { Shows(m => m.ResetQuestion, r.Menu); Assert.Equal(30, Keys.Score.Read(r.App.Prefs)); }),
        ["SoundPanel/Card/TextSizeButton"] = new(SettingsOpen, (r, _) => Assert.True(r.App.Ui.LargeText)),
        ["SoundPanel/ResetQuestion/Card/ConfirmReset"] = new(ResetAsked, (r, _) =>
        {
            // The run starts with a score of 30, so 0 here can only come from the reset.
            Assert.Equal(0, Keys.Score.Read(r.App.Prefs));
            Assert.False(r.Menu.ResetQuestion!.ActiveSelf);
            // Said on the settings card itself, where the shared note would cover its last row; then the line is as it was.
            Assert.False(r.Menu.NotePanel!.ActiveSelf);
            Assert.True(r.Menu.ResetNote!.IsShown);
            Assert.Equal(MenuSystem.ResetDoneNote, r.Menu.ResetNote.Text);
            // Long enough for the confirmation to give way to the usual line again.
            r.App.Run(3.2f);
            Assert.StartsWith("Score, kills", r.Menu.ResetNote.Text);
        }),
        ["SoundPanel/ResetQuestion/Card/CancelReset"] = new(ResetAsked, (r, _) => { Assert.False(r.Menu.ResetQuestion!.ActiveSelf); Assert.Equal(30, Keys.Score.Read(r.App.Prefs)); }),
        // The controls card comes over the panel it was opened from and leaves it there.
        ["SoundPanel/Card/ControlsButton"] = new(SettingsOpen, (r, _) => { Shows(m => m.ControlsPanel, r.Menu); Shows(m => m.SoundPanel, r.Menu); }),
        ["PausePanel/Card/ControlsButton"] = new(Paused, (r, _) =>
        {
            Shows(m => m.ControlsPanel, r.Menu);
            Shows(m => m.pnlPause, r.Menu);
            // Opening the controls must not set the paused match going underneath.
            Assert.Equal(0f, r.App.Clock.TimeScale);
        }),
        ["ControlsPanel/Card/CloseButton"] = new(ControlsFromSettings, (r, _) => { Assert.False(r.Menu.ControlsPanel!.ActiveSelf); Shows(m => m.SoundPanel, r.Menu); }),
        ["ControlsPanel/Card/DoneButton"] = new(ControlsFromSettings, (r, _) => { Assert.False(r.Menu.ControlsPanel!.ActiveSelf); Shows(m => m.SoundPanel, r.Menu); }),
        ["ExitPanel/Card/QuitButton"] = new(QuitOpen, (r, _) => Assert.True(r.App.Services.QuitRequested)),
        ["ExitPanel/Card/StayButton"] = new(QuitOpen, After(0.85f, (r, _) => Assert.False(r.Menu.ExitPanel!.ActiveSelf))),
        ["ExitPanel/Card/ShareButton"] = new(QuitOpen, (r, old) => { Shared(r, old); r.App.Run(0.85f); Assert.False(r.Menu.ExitPanel!.ActiveSelf); }),
    };

    /// <summary>
    /// Feeds the theory with paths only, since a row's delegates would not make readable test
    /// names. Rows without a Reach are left out.
    /// </summary>
    public static TheoryData<string> Reachable()
    {
        var data = new TheoryData<string>();
        foreach (var (path, row) in Rows) if (row.Reach is not null) data.Add(path);
        return data;
    }

    private static string PathOf(UiButton b, Platform.Core.Entity canvas)
    {
        // Builds the path from the button upwards, putting each parent's name in front and
        // stopping below the canvas, whose own name is left out. A caption inside the share button
        // becomes "MainMenu/ShareButton/Caption", while a button directly under the canvas is just
        // its name.
        var path = b.Entity.Name;
        for (var t = b.Transform.Parent; t is not null && t.Entity != canvas; t = t.Parent) path = t.Entity.Name + "/" + path;
        return path;
    }

    /// <summary>
    /// Each path gets its own run, so a press cannot disturb another row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reachable))]
    public void AButton_PressedWhereThePlayerMeetsIt_DoesWhatItSays(string path)
    {
        // The score of 30 is there for the reset rows: asking or cancelling must keep it,
        // confirming must clear it.
        using var run = new MenuRun(store: app => Keys.Score.Write(app.Prefs, 30)).InMainGame();
        BuildSettings.Use(Links);
        var row = Rows[path];
        row.Reach(run);
        // One frame lets the state just reached take effect before the button is looked up.
        run.App.Frames(1);
        var list = new List<UiButton>();
        run.Canvas.GetAllInChildren(list);
        // Single throws if no button has this path or if two share it, so the names along a path
        // must stay unique.
        var button = list.Single(b => PathOf(b, run.Canvas) == path);
        // The search returns hidden buttons too, so finding one does not prove that a player could
        // press it here.
        Assert.True(button.IsShown && button.Interactable, path + " cannot be pressed there");
        // Taken before the click, because the press may replace the menu.
        var old = run.Menu;
        button.Click();
        run.App.Frames(1);
        row.Expect(run, old);
    }

    /// <summary>
    /// Walks the buttons without pressing them, hidden ones included, so no state has to be reached
    /// first.
    /// </summary>
    [Fact]
    public void EveryButtonOfTheScene_HasARow_AndTheHiddenPurchaseButtonNeverShows()
    {
        using var run = new MenuRun().InMainGame();
        var list = new List<UiButton>();
        run.Canvas.GetAllInChildren(list);
        // Levels 1 to 11 of both lists are left out, as Level0 stands for them in the table. A
        // Level12 would not match the pattern and would need a row.
        var paths = list.Select(b => PathOf(b, run.Canvas))
            .Where(p => !System.Text.RegularExpressions.Regex.IsMatch(p, @"^(Survival|Timer)Levels/Level([1-9]|1[01])$"))
            .ToHashSet();
        // Works both ways: a button without a row fails, and so does a row whose button was
        // renamed, moved or removed.
        Assert.Equal(Rows.Keys.Order(), paths.Order());
        // Runs over the unfiltered list, so the levels left out above must have a click handler as
        // well.
        Assert.All(list, b => Assert.NotEmpty(b.OnClick));
        // Opens the shop first, since before that the purchase button would be hidden along with
        // the whole panel.
        Shop(run);
        Assert.False(run.Menu.PurchaseButton!.ActiveSelf);
    }
}
