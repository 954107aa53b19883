using System.Collections;
using System.Numerics;
using Tarvok.Game.ads;
using Tarvok.Game.arena;
using Tarvok.Game.fx;
using Tarvok.Game.replay;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>
/// The one controller of the main scene's menus and of the match flow: the opening wait behind
/// the ad loader screen, the main menu with its mode carousel, the start of a match (balls
/// placed, Ready, Set, Go, then the play gate opens), pause, the match-end panels with the revive
/// and the reloads, the sound toggle and settings panel, the quit panel, sharing, links and the
/// shop panel. It never creates widgets: it switches the scene's entities, writes texts and fires
/// animator triggers. Split by concern: this file holds the data, the opening wait, the carousel,
/// the start sequence and pause; the match end, the settings and the outward actions have their own files.
/// </summary>
public sealed partial class MenuSystem : Behaviour
{
    /// <summary>The lose panel's restart controls; the level loader hides them at every level load.</summary>
    public Entity? RestartButton;
    public Entity? PurchaseButton;
    public Entity? SelectButton;
    public Entity? NextButton;
    public Entity? PreviousButton;
    /// <summary>Shown with the shop; hidden 0.5 s after a match starts.</summary>
    public Entity? Backbutton;
    public Entity? TextToShow;
    public Entity? CoinText;
    public Entity? PriceText;
    /// <summary>Hidden 0.5 s after a match starts.</summary>
    public Entity? ShareButton;
    /// <summary>The lose panel's revive offer.</summary>
    public Entity? WatchVideoBtn;
    public Entity? ShopMenu;
    /// <summary>Markers of the sound toggle's state.</summary>
    public Entity? MusicSiderOn;
    public Entity? MusicSiderOff;
    /// <summary>The lose panel's rank row, kills row and title, shown with the restart controls.</summary>
    public Entity? Rank;
    public Entity? Kills;
    public Entity? YouLose;
    /// <summary>A lose-panel element hidden when the panel opens.</summary>
    public Entity? NoAdds;
    public Entity? NoThanksObject;
    /// <summary>The quit confirmation panel.</summary>
    public Entity? ExitPanel;
    /// <summary>The settings panel.</summary>
    public Entity? SoundPanel;
    public Entity? WinPanel;
    public Entity? LosePanel;
    /// <summary>Overlay of the start sequence: a hint and the labels <see cref="R"/>, <see cref="S"/> and <see cref="G"/>.</summary>
    public Entity? Tutorial;
    public Entity? R;
    public Entity? S;
    public Entity? G;
    /// <summary>Pages of the mode carousel, one per mode.</summary>
    public Entity?[] pnlModes = Array.Empty<Entity?>();
    public Entity? pnlMainMenu;
    public Entity? pnlCustomLevels;
    public Entity? pnlSurvivalLevels;
    public Entity? pnlTimerLevels;
    private int modeIndex;
    public int totalModes = 3;
    /// <summary>In-match score; the player's ball writes it every physics step.</summary>
    public UiText? Score;
    public UiText? KillsLose;
    public UiText? RankLose;
    public UiText? KillsWin;
    public UiText? RankWin;
    /// <summary>The quit panel's animator: "Start" and "Stop".</summary>
    public Animator? ExitPanelAnimation;
    /// <summary>The settings panel's animator: "start" and "stop".</summary>
    public Animator? SettingPanel;
    public Animator? StartTutorial;
    public Animator? NoThanksAnimation;
    public Animator? Re;
    public Animator? Se;
    public Animator? Go;
    /// <summary>The fallen player's ball: local scale, bump strength and match score, for the revive.</summary>
    [PerRun] public static Vector3 PlayerScale;
    [PerRun] public static float val;
    [PerRun] public static int scor;
    /// <summary>Played when the lose panel opens.</summary>
    public AudioSource? PlayerDead;
    /// <summary>Timer-mode clock; the player's ball activates it and writes <see cref="txtTimer"/>.</summary>
    public UiImage? imgTimer;
    public UiText? txtTimer;
    public UiButton? btnPause;
    public Entity? pnlPause;
    private PlayersSpwanersScript? playerSpwaner;
    private CameraController? cameraController;
    [PerRun] public static MenuSystem? instance;
    private float elapsedTime;
    // The longest a cold start waits for the app-open ad.
    private const float AppOpenWait = 10f;
    // Seconds between Ready, Set, Go and the gate; a retry, whose player has just seen them, halves it.
    private float countdownBeat = FullBeat;

    /// <summary>Seconds between Ready, Set and Go of the coming start sequence.</summary>
    public float CountdownBeat { get => countdownBeat; set => countdownBeat = float.IsFinite(value) && value >= 0 ? value : FullBeat; }
    private const float FullBeat = 1f;
    private const float RetryBeat = 0.5f;
    [PerRun] private static bool isGameStarted;
    private bool isFail = true;

    /// <summary>The carousel page on show.</summary>
    public int ModeIndex => modeIndex;

    protected override void OnCreated()
    {
        App.Clock.TimeScale = 1f;
        if (instance.IsPresent())
        {
            Entity.Destroy();
            return;
        }
        instance = this;
        ShowSavedSound();
    }

    protected override void OnFirstFrame()
    {
        App.Clock.TimeScale = 1f;
        pnlMainMenu?.SetActive(false);
        StartRoutine(CheckAdLoad());
    }

    /// <summary>
    /// The opening wait behind the ad loader screen: on a cold start, while an app-open ad can
    /// still come, until it is over (at most about 10 s; the bar shows how much of that is
    /// spent). After a reload the scene is already built and nothing is left to wait for, and
    /// with ads removed, off or offline no app-open ad is ever asked for: the menu comes at once.
    /// </summary>
    private IEnumerator CheckAdLoad()
    {
        elapsedTime = 0;
        var ads = Ads_Manager.Instance;
        if (ads.IsInternetConnection() && !isGameStarted && ads.AppOpenExpected)
        {
            while (!Ads_Manager.isAppOpenLoaded && elapsedTime <= AppOpenWait)
            {
                ShowAdLoader(ads, true);
                if (ads.LoadingSlider.IsPresent()) ads.LoadingSlider!.Value = elapsedTime / AppOpenWait;
                elapsedTime += Clock.Delta;
                yield return null;
            }
            ShowAdLoader(ads, false);
        }
        ShowMenu();
    }

    private static void ShowAdLoader(Ads_Manager ads, bool show)
    {
        if (ads.adLoader.IsPresent()) ads.adLoader!.SetActive(show);
    }

    /// <summary>Shows the main menu, or acts on the instruction the last reload left: a level list or a match at once.</summary>
    public void ShowMenu()
    {
        isGameStarted = true;
        pnlMainMenu?.SetActive(true);
        playerSpwaner = App.FindFirst<PlayersSpwanersScript>();
        cameraController = App.FindFirst<CameraController>();

        var restart = Keys.RestartGame.Read(App.Prefs);
        var mode = Keys.LevelMode.Read(App.Prefs);
        Log.Info("Level Mode " + mode);
        var retry = Keys.RetryLevel.Read(App.Prefs);

        if (restart == 1)
        {
            // A mode this build does not know keeps the main menu: a screen with no panel is a dead end.
            var list = LevelList(mode);
            if (list is not null)
            {
                pnlMainMenu?.SetActive(false);
                list.SetActive(true);
            }
            Keys.RestartGame.Write(App.Prefs, 0);
        }

        App.Services.NeverSleep = true;
        Keys.Kills.Write(App.Prefs, 0);
        WinPanel?.SetActive(false);
        LosePanel?.SetActive(false);

        if (retry == 1)
        {
            pnlMainMenu?.SetActive(false);
            countdownBeat = RetryBeat;
            // Within this first frame of the new scene, once every first-frame hook has run: a
            // retry waits for nothing.
            CallLater("StartGame", 0f);
            Keys.RetryLevel.Write(App.Prefs, 0);
        }
        Ads_Manager.Instance.ShowSmallBanner();
    }

    private Entity? LevelList(string mode) => mode switch
    {
        Keys.ModeCustom => pnlCustomLevels,
        Keys.ModeSurvival => pnlSurvivalLevels,
        Keys.ModeTimer => pnlTimerLevels,
        _ => null,
    };

    public void BTN_Next_Mode()
    {
        ShowModePage(modeIndex + 1 < totalModes ? modeIndex + 1 : 0);
    }

    public void BTN_Previous_Mode()
    {
        var i = modeIndex - 1;
        ShowModePage(i < 0 ? totalModes - 1 : i);
    }

    private void ShowModePage(int index)
    {
        for (var i = 0; i < pnlModes.Length; i++) pnlModes[i]?.SetActive(false);
        modeIndex = index;
        if ((uint)modeIndex < (uint)pnlModes.Length) pnlModes[modeIndex]?.SetActive(true);
    }

    /// <summary>Places the balls for the stored mode and runs the start sequence; the gate opens 3.1 s later.</summary>
    public void StartGame()
    {
        MatchReplay.MatchStarting(this);
        // A map picked on the Custom screen may have switched the arena since the menu showed.
        if (playerSpwaner.IsMissing() || !playerSpwaner!.IsActiveAndEnabled) playerSpwaner = App.FindFirst<PlayersSpwanersScript>();
        btnPause?.Entity.SetActive(true);
        // A scene without a spawner still runs its start sequence; there is just nothing to place.
        if (playerSpwaner.IsPresent()) playerSpwaner!.SpwanPlayers();
        else Log.Info("No ball spawner in the scene; no balls are placed");
        Tutorial?.SetActive(true);
        PlayTutorial();
        CallLater("WaitForStart", 0.5f);
    }

    /// <summary>In-game music, the hint and the camera's focus at once; Ready, Set and Go follow by delayed calls.</summary>
    public void PlayTutorial()
    {
        if (LevelLoader.instance.IsPresent() && LevelLoader.instance!.BgMusic is { } music)
        {
            music.Clip = LevelLoader.instance.InGameMusic;
            music.Play();
        }
        StartTutorial?.SetTrigger("start");
        if (cameraController.IsMissing()) cameraController = App.FindFirst<CameraController>();
        if (cameraController.IsPresent()) cameraController!.FocusOnCam = true;
        CallLater("PlayReady", 0.1f);
    }

    public void PlayReady()
    {
        Re?.SetTrigger("start");
        CallLater("PLaySet", countdownBeat);
    }

    public void WaitForStart()
    {
        Backbutton?.SetActive(false);
        ShareButton?.SetActive(false);
    }

    public void PLaySet()
    {
        R?.SetActive(false);
        S?.SetActive(true);
        Se?.SetTrigger("start");
        CallLater("PlayGo", countdownBeat);
    }

    public void PlayGo()
    {
        S?.SetActive(false);
        G?.SetActive(true);
        Go?.SetTrigger("start");
        CallLater("WaitToStart", countdownBeat);
    }

    /// <summary>The end of the start sequence: the play gate opens for every ball.</summary>
    public void WaitToStart()
    {
        Tutorial?.SetActive(false);
        G?.SetActive(false);
        if (CountDownTimer.instance.IsPresent()) CountDownTimer.instance!.CanPlay = true;
        App.Clock.TimeScale = 1f;
    }

    /// <summary>Time stops at once; the pause panel comes once the interstitial is over, whatever its outcome.</summary>
    public void BTN_Pause()
    {
        App.Clock.TimeScale = 0f;
        var ads = Ads_Manager.Instance;
        ads.HideAdsFromUI();
        ads.ShowInterstitial(ShowPausePanel, ShowPausePanel);
    }

    private void ShowPausePanel()
    {
        pnlPause?.SetActive(true);
        Ads_Manager.Instance.ShowSmallBanner();
    }

    // A desktop window loses the focus all the time (another window, a notification): a match
    // must not play on unseen. The pause panel comes at once, without the interstitial of the
    // pause button (the player did not ask to pause), and the player resumes from it.
    private void OnFocusChanged(bool focused)
    {
        if (focused || instance != this || !MatchRunning) return;
        App.Clock.TimeScale = 0f;
        Ads_Manager.Instance.HideAdsFromUI();
        ShowPausePanel();
    }

    // Between Ready-Set-Go and the end panels, unpaused, with no full-screen ad over it.
    private bool MatchRunning =>
        btnPause is { IsShown: true, Interactable: true } && pnlPause is { ActiveSelf: false }
        && App.Clock.TimeScale > 0 && App.Ads.Presenting is null;

    private Action<bool>? _onFocusChanged;

    protected override void OnEnabled() => App.Services.FocusChanged += _onFocusChanged ??= OnFocusChanged;

    protected override void OnDisabled() => App.Services.FocusChanged -= _onFocusChanged;

    public void BTN_Resume()
    {
        App.Clock.TimeScale = 1f;
        pnlPause?.SetActive(false);
    }
}
