using System.Numerics;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Input;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using static Tarvok.Game.scenes.UiKit;

namespace Tarvok.Game.scenes;

// The panels over a match and over the menu: pause, win, lose with its revive offer, the shop,
// the settings and the quit question.
public static partial class MenuScene
{
    private static void BuildPause(Ctx c)
    {
        var (app, menu) = (c.App, c.Menu);
        var pause = Backdrop(c.Canvas, "PausePanel", 0.55f);
        const float H = 940f;
        var card = Card(pause, "Card", new Vector2(0.5f, 0.45f), new Vector2(760, H), Sky);
        EntranceOnRealTime(pause, card);
        Text(card, "PausedTitle", "PAUSED", 120, Cream, new Vector2(0.5f, 122 / H), new Vector2(620, 150));
        var resume = Button(app, card, "ResumeButton", "RESUME", new Vector2(0.5f, 319 / H), new Vector2(600, 150), Mint, menu.BTN_Resume);
        resume.Cancel = true;
        // Enter goes on with the match too; it used to land on RESTART, the same size.
        resume.Default = true;
        Button(app, card, "RestartButton", "RESTART", new Vector2(0.5f, 486 / H), new Vector2(600, 150), Gold, menu.BTN_Retry);
        Button(app, card, "HomeButton", "HOME", new Vector2(0.5f, 653 / H), new Vector2(600, 150), Sky, menu.BTN_Home);
        Button(app, card, "ControlsButton", "CONTROLS", new Vector2(0.5f, 820 / H), new Vector2(600, 110), Slate, menu.OpenControls, 48);
        menu.pnlPause = pause;
        pause.SetActive(false);
    }

    // A panel that opens with time stopped (the pause panel, what opens over it): its card's entrance runs on real time.
    private static void EntranceOnRealTime(Entity panel, Entity card)
    {
        var entrance = Animated(card);
        entrance.UnscaledTime = true;
        panel.Add(new PlayOnShow { Animator = entrance });
    }

    private static void BuildWin(Ctx c)
    {
        var (app, menu) = (c.App, c.Menu);
        var win = Backdrop(c.Canvas, "WinPanel", 0.45f);
        // Hidden while it is built, or its jingle would play at every launch.
        win.SetActive(false);
        // Rows placed in card units from the top, each clear of the next at either text size.
        const float H = 1060f;
        var card = Card(win, "Card", new Vector2(0.5f, 0.47f), new Vector2(860, H), Gold);
        Icon(card, "Crown", "crown", new Vector2(0.5f, 90 / H), new Vector2(130), Gold);
        Text(card, "Title", "YOU WIN!", 110, Gold, new Vector2(0.5f, 230 / H), new Vector2(720, 130));
        (menu.KillsWin, menu.RankWin, menu.RankNextWin) = Stats(card, 430 / H, out _, out _);
        BestScore(card, new Vector2(0.5f, 585 / H), saysNewBest: true);
        // The way on: the next level, when there is one; the panel decides as it opens.
        menu.NextLevelButton = Button(app, card, "NextButton", "NEXT LEVEL", new Vector2(0.5f, 682 / H), new Vector2(640, 120), Mint, menu.BTN_NextLevel, 60).Entity;
        Button(app, card, "RetryButton", "PLAY AGAIN", new Vector2(0.5f, 808 / H), new Vector2(640, 110), Gold, menu.BTN_Retry, 56);
        // Esc is the step back to the list the level was picked from, and only once the result has been seen.
        var levels = Button(app, card, "LevelsButton", "LEVELS", new Vector2(0.25f, 940 / H), new Vector2(300, 110), Sky, menu.RestartGame, 50);
        levels.Cancel = true;
        Button(app, card, "HomeButton", "HOME", new Vector2(0.6f, 940 / H), new Vector2(260, 110), Sky, menu.BTN_Home, 50);
        IconButton(app, card, "ShareButton", "share", new Vector2(0.86f, 940 / H), 110, Grape, menu.ShareTextInAnroid);
        win.Add(new KeyGuard());
        Button(app, win, "WatchReplayButton", "WATCH REPLAY", new Vector2(0.5f, 0.79f), new Vector2(560, 116), Grape, menu.BTN_WatchReplay, 50);
        var jingle = win.Add<AudioSource>();
        jingle.Clip = GameSounds.Win;
        win.Add(new PlayOnShow { Sound = jingle, Animator = Animated(card) });
        menu.WinPanel = win;
    }

    /// <summary>The stored best score, kept up to date while the line is on screen.</summary>
    private static void BestScore(Entity parent, Vector2 anchor, bool saysNewBest = false)
    {
        var text = Text(parent, "BestScore", BestScoreLine.Prefix + "0", 40, Gold, anchor, new Vector2(700, 52));
        text.Entity.Add(new BestScoreLine { Text = text, SaysNewBest = saysNewBest });
    }

    /// <summary>The kills and rank rows of an end panel, side by side, each with a small line saying what it counts.</summary>
    private static (UiText kills, UiText rank, UiText next) Stats(Entity card, float y, out Entity killsRow, out Entity rankRow)
    {
        killsRow = Rect(card, "KillsRow", new Vector2(0.3f, y), new Vector2(330, 240));
        Image(killsRow, Night);
        Text(killsRow, "KillsLabel", "KILLS", 44, Cream, new Vector2(0.5f, 0.15f), new Vector2(300, 52));
        var kills = Text(killsRow, "Kills", "0", 104, Cream, new Vector2(0.5f, 0.5f), new Vector2(300, 110));
        Text(killsRow, "KillsNote", "THIS MATCH", 28, Cream.WithAlpha(0.7f), new Vector2(0.5f, 0.84f), new Vector2(300, 36));
        rankRow = Rect(card, "RankRow", new Vector2(0.7f, y), new Vector2(330, 240));
        Image(rankRow, Night);
        Text(rankRow, "RankLabel", "RANK", 44, Cream, new Vector2(0.5f, 0.15f), new Vector2(300, 52));
        var rank = Text(rankRow, "Rank", MenuSystem.Unranked, 104, Gold, new Vector2(0.5f, 0.5f), new Vector2(300, 110));
        var next = Text(rankRow, "RankNote", MenuSystem.ToNextRank(0), 28, Cream.WithAlpha(0.7f), new Vector2(0.5f, 0.84f), new Vector2(300, 36));
        return (kills, rank, next);
    }

    private static void BuildLose(Ctx c)
    {
        var (app, menu) = (c.App, c.Menu);
        var lose = Backdrop(c.Canvas, "LosePanel", 0.5f);
        lose.Add(new KeyGuard());
        var card = Card(lose, "Card", new Vector2(0.5f, 0.47f), new Vector2(860, 1060), Coral);
        lose.Add(new PlayOnShow { Animator = Animated(card) });
        menu.YouLose = Text(card, "Title", "SPLASH! YOU FELL", 92, Coral, new Vector2(0.5f, 0.1f), new Vector2(740, 130)).Entity;
        (menu.KillsLose, menu.RankLose, menu.RankNextLose) = Stats(card, 0.28f, out var killsRow, out var rankRow);
        menu.Kills = killsRow;
        menu.Rank = rankRow;

        // The revive offer, alone on the card for the first seconds.
        var offer = Button(app, card, "WatchVideoButton", "", new Vector2(0.5f, 0.46f), new Vector2(680, 300), Mint, menu.WatchVideo);
        Icon(offer.Entity, "Heart", "heart", new Vector2(0.5f, -0.78f), new Vector2(150), Coral);
        Text(offer.Entity, "OfferTitle", "SECOND CHANCE?", 76, Gold, new Vector2(0.5f, -0.25f), new Vector2(720, 100));
        Icon(offer.Entity, "VideoIcon", "video", new Vector2(0.2f, 0.5f), new Vector2(150), Color.White);
        Text(offer.Entity, "Revive", "REVIVE", 80, Color.White, new Vector2(0.6f, 0.38f), new Vector2(440, 100));
        Text(offer.Entity, "Watch", "watch a short video", 38, Ink, new Vector2(0.6f, 0.7f), new Vector2(440, 50), bold: false);
        // A bar under the offer drains over the three seconds it stays.
        var timeLeft = Rect(offer.Entity, "TimeLeft", new Vector2(0.05f, 1.12f), new Vector2(612, 18));
        timeLeft.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        Image(timeLeft, Gold).Roundness = 1f;
        offer.Entity.Add(new PlayOnShow { Animator = timeLeft.Add<Animator>().Bind("start", Drain) });
        menu.WatchVideoBtn = offer.Entity;
        // Below the offer once it is up: the quick way past it.
        var noThanks = Button(app, card, "NoThanks", "NO THANKS", new Vector2(0.5f, 0.74f), new Vector2(440, 110), Slate, () => { }, 46);
        noThanks.Cancel = true;
        noThanks.Entity.Add(new KeyGuard { Seconds = 0.6f });
        menu.NoThanksObject = noThanks.Entity;
        menu.NoThanksAnimation = noThanks.Entity.Add<Animator>().Bind("start", RiseIn);
        noThanks.Entity.SetActive(false);
        var noAds = Text(card, "NoAds", "PLAY WITHOUT ADS", 36, Cream, new Vector2(0.5f, 0.96f), new Vector2(600, 50)).Entity;
        menu.NoAdds = noAds;
        noAds.SetActive(false);

        // The restart controls that follow the offer.
        var controls = Rect(card, "RestartControls", new Vector2(0.5f, 0.72f), new Vector2(860, 480));
        // Over the controls, under the kills and the rank: it comes with them.
        BestScore(controls, new Vector2(0.5f, -0.065f));
        Button(app, controls, "RetryButton", "TRY AGAIN", new Vector2(0.5f, 0.18f), new Vector2(640, 128), Mint, menu.BTN_Retry, 60);
        var levels = Button(app, controls, "LevelsButton", "LEVELS", new Vector2(0.5f, 0.5f), new Vector2(640, 128), Gold, menu.RestartGame, 60);
        levels.Cancel = true;
        Button(app, controls, "HomeButton", "HOME", new Vector2(0.5f, 0.82f), new Vector2(640, 128), Sky, menu.BTN_Home, 60);
        controls.Add(new KeyGuard());
        // Under the card, with the controls: only once the revive offer has gone.
        Button(app, controls, "WatchReplayButton", "WATCH REPLAY", new Vector2(0.5f, 1.27f), new Vector2(560, 116), Grape, menu.BTN_WatchReplay, 50);
        menu.RestartButton = controls;

        var restart = lose.Add(new RestartActive
        {
            Restart = controls, Video = offer.Entity, Rank = rankRow, Kills = killsRow, YouLose = menu.YouLose, NoAdds = noAds,
        });
        noThanks.AddClick(restart.StartFun);
        noThanks.AddClick(menu.WaitForRestartButton);

        var dead = lose.Add<AudioSource>();
        dead.Clip = GameSounds.Lose;
        menu.PlayerDead = dead;
        menu.LosePanel = lose;
        lose.SetActive(false);
    }

    private static void BuildShop(Ctx c)
    {
        var (app, menu) = (c.App, c.Menu);
        var shop = Backdrop(c.Canvas, "ShopMenu", 0.55f);
        shop.Add(new ShopSystem());
        var card = Card(shop, "Card", new Vector2(0.5f, 0.46f), new Vector2(860, 1100), Gold);
        shop.Add(new CoverUp { Card = card, Under = [menu.pnlMainMenu] });
        Text(card, "Title", "BALLS", 110, Gold, new Vector2(0.5f, 0.08f), new Vector2(720, 140));
        var showcase = Rect(card, "Showcase", new Vector2(0.5f, 0.36f), new Vector2(460, 460));
        Image(showcase, Gold.WithAlpha(0.18f), ImageShape.Circle).Outline = Gold;
        // The look itself, seen from in front, drawn by the host as it draws arena previews.
        var picture = Rect(showcase, "Picture", new Vector2(0.5f, 0.5f), new Vector2(400, 400)).Add(new UiPreview { Yaw = 180 });
        var lockBadge = Rect(showcase, "Lock", new Vector2(0.84f, 0.84f), new Vector2(120, 120));
        Image(lockBadge, Night, ImageShape.Circle).Outline = Gold;
        Icon(lockBadge, "LockIcon", "lock", new Vector2(0.5f, 0.5f), new Vector2(70), Cream);
        lockBadge.SetActive(false);
        var looks = new BallPicker.Look[BallUnlocks.All.Length];
        for (var i = 0; i < looks.Length; i++)
        {
            var u = BallUnlocks.All[i];
            // A ball of the look alone, never in play: the preview reads it though it stays switched off.
            var subject = app.CreateEntity("BallShowcase" + N(i));
            BallLooks.DressPlayer(subject, u.Look);
            subject.SetActive(false);
            looks[i] = new BallPicker.Look(BallLooks.PlayerName(u.Look), u.Title, u.LevelsToWin, subject);
        }
        var name = Text(card, "TextToShow", "", 60, Cream, new Vector2(0.5f, 0.6f), new Vector2(720, 76));
        var progress = Text(card, "CoinText", "", 40, Gold, new Vector2(0.5f, 0.675f), new Vector2(720, 56));
        var status = Text(card, "PriceText", "", 38, Cream.WithAlpha(0.8f), new Vector2(0.5f, 0.74f), new Vector2(720, 56), bold: false);
        menu.TextToShow = name.Entity;
        menu.CoinText = progress.Entity;
        menu.PriceText = status.Entity;
        var picker = shop.Add(new BallPicker
        {
            Looks = looks, Showcase = picture, Title = name, Progress = progress, Status = status, LockBadge = lockBadge,
            LevelsPerMode = ModeLevels.SurvivalBalls.Length,
        });
        menu.PreviousButton = IconButton(app, card, "PreviousBall", "back", new Vector2(0.12f, 0.36f), 120, Slate, picker.Previous).Entity;
        menu.NextButton = IconButton(app, card, "NextBall", "next", new Vector2(0.88f, 0.36f), 120, Slate, picker.Next).Entity;
        var choose = Button(app, card, "SelectButton", "SELECTED", new Vector2(0.5f, 0.87f), new Vector2(560, 140), Mint, picker.ChooseShown, 60);
        picker.Choose = choose;
        picker.ChooseLabel = choose.Entity.FindChild("Label")!.Get<UiText>();
        menu.SelectButton = choose.Entity;
        menu.PurchaseButton = Button(app, card, "PurchaseButton", "BUY", new Vector2(0.5f, 0.87f), new Vector2(560, 140), Gold, () => { }, 60).Entity;
        menu.PurchaseButton.SetActive(false);
        menu.ShopMenu = shop;
        shop.SetActive(false);

        // The shop's way back sits outside it, in the corner where every screen has its back button.
        var back = IconButton(app, c.Canvas, "Backbutton", "back", new Vector2(0.1f, 0.06f), 130, Slate, menu.ExitShopMenu);
        back.Cancel = true;
        menu.Backbutton = back.Entity;
        back.Entity.SetActive(false);
    }

    private static void BuildSettings(Ctx c, AudioSource? music)
    {
        var (app, menu) = (c.App, c.Menu);
        var panel = Backdrop(c.Canvas, "SoundPanel", 0.5f);
        // Rows are placed in card units from the top, so a new row only moves those below it. The card
        // sits between the menu's top row and the banner and covers the outward buttons and their captions:
        // its top and bottom edges cut through nothing.
        const float H = 1500f;
        var card = Card(panel, "Card", new Vector2(0.5f, 950 / 1920f), new Vector2(860, H), Mint);
        menu.SettingPanel = Animated(card);
        panel.Add(new CoverUp { Card = card, Under = [menu.pnlMainMenu] });
        // Kept clear of the close button: the title shrinks into its box rather than run under it.
        Text(card, "Title", "SETTINGS", 100, Mint, new Vector2(0.5f, 80 / H), new Vector2(520, 120));
        var close = IconButton(app, card, "CloseButton", "close", new Vector2(0.9f, 78 / H), 110, Slate, menu.CloseSetting);
        close.Cancel = true;

        var settings = panel.Add(new Settings { BGMusic = music });
        settings.sldSound = SliderRow(card, "Sound", "sound", "SOUND", 232, H, 1f);
        settings.sldMusic = SliderRow(card, "Music", "music", "MUSIC", 396, H, music?.Volume ?? 1f);
        settings.sldSound.AddChanged(_ => settings.SetSound());
        settings.sldMusic.AddChanged(_ => settings.SetMusic());
        // Steering is the input's own setting, kept by the host beside the window, not a saved key.
        var steering = SliderRow(card, "Steering", "retry", "STEERING", 560, H, SteeringSlider.ToSlider(app.Input.PointerSensitivity));
        steering.AddChanged(v => app.Input.PointerSensitivity = SteeringSlider.FromSlider(v));
        // Comfort: the two settings a player may need to play at all, kept by the host like steering.
        var shake = SliderRow(card, "Shake", "target", "SHAKE & FLASH", 724, H, app.Rendering.ShakeAndFlashes);
        shake.AddChanged(v => app.Rendering.ShakeAndFlashes = v);
        Icon(card, "TextSizeIcon", "plus", new Vector2(0.12f, 858 / H), new Vector2(90), Cream);
        Text(card, "TextSizeLabel", "LARGER TEXT", 44, Cream, new Vector2(0.437f, 858 / H), new Vector2(330, 56)).Align = TextAlign.Left;
        var toggle = card.AddChild("TextSizeToggle").Add(new TextSizeToggle { On = Mint, Off = Slate });
        var toggleButton = Button(app, card, "TextSizeButton", "", new Vector2(0.78f, 858 / H), new Vector2(240, 100), Slate, toggle.Toggle, 44);
        toggle.Label = Text(toggleButton.Entity, "Label", "OFF", 44, Color.White, new Vector2(0.5f, 0.5f), new Vector2(240, 100));
        toggle.Button = toggleButton.Entity.Get<UiImage>();

        Button(app, card, "ControlsButton", "CONTROLS", new Vector2(0.5f, 992 / H), new Vector2(640, 100), Gold, menu.OpenControls, 48);
        Button(app, card, "PrivacyButton", "PRIVACY POLICY", new Vector2(0.5f, 1106 / H), new Vector2(640, 100), Sky, menu.PrivacyPolicy, 48);
        Button(app, card, "ResetButton", "RESET STATS", new Vector2(0.5f, 1220 / H), new Vector2(640, 100), Coral, menu.AskReset, 48);
        // Room for two lines of larger text: the question under the button says it whole.
        menu.ResetNote = Text(card, "ResetNote", ResetNoteWords, 30, Cream.WithAlpha(0.75f), new Vector2(0.5f, 1323 / H), new Vector2(720, 90), bold: false);
        menu.ResetDoneColor = Mint;
        Button(app, card, "DoneButton", "DONE", new Vector2(0.5f, 1424 / H), new Vector2(420, 96), Mint, menu.CloseSetting, 48);
        menu.SoundPanel = panel;

        // Nothing is wiped before the player says so.
        var ask = Backdrop(panel, "ResetQuestion", 0.55f);
        var askCard = Card(ask, "Card", new Vector2(0.5f, 0.45f), new Vector2(780, 640), Coral);
        ask.Add(new CoverUp { Card = askCard, Under = [card], All = true });
        Text(askCard, "Title", "RESET STATS?", 92, Coral, new Vector2(0.5f, 0.16f), new Vector2(640, 120));
        Text(askCard, "Question", ResetWords, 40, Cream,
            new Vector2(0.5f, 0.38f), new Vector2(640, 130), bold: false);
        var confirm = Button(app, askCard, "ConfirmReset", "RESET", new Vector2(0.5f, 0.62f), new Vector2(520, 120), Coral, menu.ConfirmReset, 56);
        // A wipe is a deliberate press, never Enter struck out of habit.
        confirm.KeysFrom = float.PositiveInfinity;
        var keep = Button(app, askCard, "CancelReset", "KEEP MY STATS", new Vector2(0.5f, 0.84f), new Vector2(520, 110), Mint, menu.CancelReset, 48);
        keep.Cancel = true;
        menu.ResetQuestion = ask;
        ask.SetActive(false);
        panel.SetActive(false);
    }

    private const string ResetNoteWords = "Score, kills, rank and ball start over. Levels stay.";
    private const string ResetWords = "Score, kills, rank and your ball go back to the start. Unlocked levels stay.";

    /// <summary>
    /// The steering slider's scale: logarithmic from the least to the most sensitivity, so each
    /// stretch of the bar multiplies the turn by the same amount and 1 (as measured) sits mid-bar.
    /// </summary>
    public static class SteeringSlider
    {
        /// <summary>
        /// The natural logarithm of the ratio between the two limits, which is the whole length of
        /// the bar on the logarithmic scale. The limits must be positive and different, since
        /// ToSlider divides by it.
        /// </summary>
        private static readonly float Span = MathF.Log(InputState.MaxSensitivity / InputState.MinSensitivity);

        /// <summary>
        /// A bar at 0 gives the least sensitivity and a bar at 1 the most, because Exp(Span) is the
        /// ratio of the limits. Positions outside the bar are clamped first.
        /// </summary>
        public static float FromSlider(float v) => InputState.MinSensitivity * MathF.Exp(Math.Clamp(v, 0f, 1f) * Span);

        /// <summary>
        /// The inverse of FromSlider. Raising the value to the minimum keeps zero and negative
        /// numbers out of the logarithm, and the clamp keeps values above the maximum at the end of
        /// the bar. If the limits were 0.25 and 4, a sensitivity of 1 would give ln 4 / ln 16 =
        /// 0.5.
        /// </summary>
        public static float ToSlider(float sensitivity) =>
            Math.Clamp(MathF.Log(Math.Max(sensitivity, InputState.MinSensitivity) / InputState.MinSensitivity) / Span, 0f, 1f);
    }

    /// <summary>
    /// Scales the bar's width by what is left of the clip: at t = 0.25 it is 0.75. It only draws
    /// the time and ends nothing, so its three seconds must match how long the offer really stays.
    /// </summary>
    private static readonly AnimationClip Drain = new("Drain", 3f, (e, t) =>
    {
        // Entities without a UiRect are left alone. The lower bound of 0 stops the bar from
        // turning inside out if t goes past 1.
        if (e.Get<UiRect>() is { } r) r.Scale = new Vector2(MathF.Max(0, 1 - t), 1);
    });

    // y is the row's centre in card units from the top of a card h units tall.
    private static UiSlider SliderRow(Entity card, string name, string icon, string label, float y, float h, float value)
    {
        Icon(card, name + "Icon", icon, new Vector2(0.12f, y / h), new Vector2(90), Cream);
        // As wide as the bar under it, so a long label keeps its size with larger text.
        Text(card, name + "Label", label, 44, Cream, new Vector2(0.57f, (y - 56) / h), new Vector2(560, 56)).Align = TextAlign.Left;
        var bar = Rect(card, name + "Slider", new Vector2(0.57f, (y + 26) / h), new Vector2(560, 90));
        var slider = bar.Add(new UiSlider { FillColor = Mint });
        slider.SetValueQuietly(value);
        return slider;
    }

    private static void BuildQuit(Ctx c)
    {
        var (app, menu) = (c.App, c.Menu);
        var panel = Backdrop(c.Canvas, "ExitPanel", 0.55f);
        var card = Card(panel, "Card", new Vector2(0.5f, 0.45f), new Vector2(820, 780), Coral);
        menu.ExitPanelAnimation = Animated(card, "Start", "Stop");
        panel.Add(new CoverUp { Card = card, Under = [menu.pnlMainMenu] });
        Text(card, "Title", "LEAVING?", 110, Coral, new Vector2(0.5f, 0.14f), new Vector2(700, 140));
        Text(card, "Question", "The balls will miss you.", 46, Cream, new Vector2(0.5f, 0.28f), new Vector2(680, 64), bold: false);
        Button(app, card, "QuitButton", "QUIT", new Vector2(0.5f, 0.46f), new Vector2(560, 130), Coral, menu.QuitGame, 60);
        var stay = Button(app, card, "StayButton", "KEEP PLAYING", new Vector2(0.5f, 0.65f), new Vector2(560, 130), Mint, menu.CloseQuitPanel, 56);
        stay.Cancel = true;
        Button(app, card, "ShareButton", "SHARE WITH A FRIEND", new Vector2(0.5f, 0.85f), new Vector2(640, 110), Grape, menu.ShareButtonCode, 44);
        menu.ExitPanel = panel;
        panel.SetActive(false);
    }
}
