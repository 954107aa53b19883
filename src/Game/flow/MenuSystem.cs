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
    /// <summary>The lose panel's restart controls; the level loader hides them at every level load. Its name is bound: keep the spelling.</summary>
    public Entity? RestartButton;
    /// <summary>Shop panel's purchase button. Its name is bound: keep the spelling.</summary>
    public Entity? PurchaseButton;
    /// <summary>Shop panel's select button. Its name is bound: keep the spelling.</summary>
    public Entity? SelectButton;
    /// <summary>Shop panel's next button. Its name is bound: keep the spelling.</summary>
    public Entity? NextButton;
    /// <summary>Shop panel's previous button. Its name is bound: keep the spelling.</summary>
    public Entity? PreviousButton;
    /// <summary>Shown with the shop; hidden 0.5 s after a match starts. Its name is bound: keep the spelling.</summary>
    public Entity? Backbutton;
    /// <summary>Shop panel's text. Its name is bound: keep the spelling.</summary>
    public Entity? TextToShow;
    /// <summary>Shop panel's coin text. Its name is bound: keep the spelling.</summary>
    public Entity? CoinText;
    /// <summary>Shop panel's price text. Its name is bound: keep the spelling.</summary>
    public Entity? PriceText;
    /// <summary>Hidden 0.5 s after a match starts. Its name is bound: keep the spelling.</summary>
    public Entity? ShareButton;
    /// <summary>The lose panel's revive offer. Its name is bound: keep the spelling.</summary>
    public Entity? WatchVideoBtn;
    /// <summary>Shop panel. Its name is bound: keep the spelling.</summary>
    public Entity? ShopMenu;
    /// <summary>Markers of the sound toggle's state. Its name is bound: keep the spelling.</summary>
    public Entity? MusicSiderOn;
    /// <summary>Marker shown while sound is off. Its name is bound: keep the spelling.</summary>
    public Entity? MusicSiderOff;
    /// <summary>The lose panel's rank row, kills row and title, shown with the restart controls. Its name is bound: keep the spelling.</summary>
    public Entity? Rank;
    /// <summary>Lose panel's kills row. Its name is bound: keep the spelling.</summary>
    public Entity? Kills;
    /// <summary>Lose panel's title. Its name is bound: keep the spelling.</summary>
    public Entity? YouLose;
    /// <summary>A lose-panel element hidden when the panel opens. Its name is bound: keep the spelling.</summary>
    public Entity? NoAdds;
    /// <summary>Lose panel's no-thanks element. Its name is bound: keep the spelling.</summary>
    public Entity? NoThanksObject;
    /// <summary>The quit confirmation panel. Its name is bound: keep the spelling.</summary>
    public Entity? ExitPanel;
    /// <summary>The settings panel. Its name is bound: keep the spelling.</summary>
    public Entity? SoundPanel;
    /// <summary>Win panel. Its name is bound: keep the spelling.</summary>
    public Entity? WinPanel;
    /// <summary>Lose panel. Its name is bound: keep the spelling.</summary>
    public Entity? LosePanel;
    /// <summary>Overlay of the start sequence: a hint and the labels <see cref="R"/>, <see cref="S"/> and <see cref="G"/>. Its name is bound: keep the spelling.</summary>
    public Entity? Tutorial;
    /// <summary>First label of the sequence (Ready); expected active when the start sequence begins. Its name is bound: keep the spelling.</summary>
    public Entity? R;
    /// <summary>Second label (Set); expected inactive when the start sequence begins. Its name is bound: keep the spelling.</summary>
    public Entity? S;
    /// <summary>Third label (Go); expected inactive when the start sequence begins. Its name is bound: keep the spelling.</summary>
    public Entity? G;
    /// <summary>Pages of the mode carousel, one per mode. Its name is bound: keep the spelling.</summary>
    public Entity?[] pnlModes = Array.Empty<Entity?>();
    /// <summary>Main menu panel. Its name is bound: keep the spelling.</summary>
    public Entity? pnlMainMenu;
    /// <summary>Custom map screen. Its name is bound: keep the spelling.</summary>
    public Entity? pnlCustomLevels;
    /// <summary>Survival level list. Its name is bound: keep the spelling.</summary>
    public Entity? pnlSurvivalLevels;
    /// <summary>Timer level list. Its name is bound: keep the spelling.</summary>
    public Entity? pnlTimerLevels;
    private int modeIndex;
    /// <summary>Number of carousel pages. Its name is bound: keep the spelling.</summary>
    public int totalModes = 3;
    /// <summary>In-match score; the player's ball writes it every physics step. Its name is bound: keep the spelling.</summary>
    public UiText? Score;
    /// <summary>Kills on the lose panel. Its name is bound: keep the spelling.</summary>
    public UiText? KillsLose;
    /// <summary>Rank on the lose panel. Its name is bound: keep the spelling.</summary>
    public UiText? RankLose;
    /// <summary>Kills on the win panel. Its name is bound: keep the spelling.</summary>
    public UiText? KillsWin;
    /// <summary>Rank on the win panel. Its name is bound: keep the spelling.</summary>
    public UiText? RankWin;
    /// <summary>The quit panel's animator: "Start" and "Stop". Its name is bound: keep the spelling.</summary>
    public Animator? ExitPanelAnimation;
    /// <summary>The settings panel's animator: "start" and "stop". Its name is bound: keep the spelling.</summary>
    public Animator? SettingPanel;
    /// <summary>Hint animation of the start sequence, trigger "start". Its name is bound: keep the spelling.</summary>
    public Animator? StartTutorial;
    /// <summary>Animator of the no-thanks element, trigger "start". Its name is bound: keep the spelling.</summary>
    public Animator? NoThanksAnimation;
    /// <summary>Animator of the Ready label, trigger "start". Its name is bound: keep the spelling.</summary>
    public Animator? Re;
    /// <summary>Animator of the Set label, trigger "start". Its name is bound: keep the spelling.</summary>
    public Animator? Se;
    /// <summary>Animator of the Go label, trigger "start". Its name is bound: keep the spelling.</summary>
    public Animator? Go;
    /// <summary>The fallen player's ball: local scale, bump strength and match score, for the revive.</summary>
    [PerRun] public static Vector3 PlayerScale;
    [PerRun] public static float val;
    [PerRun] public static int scor;
    /// <summary>Played when the lose panel opens. Its name is bound: keep the spelling.</summary>
    public AudioSource? PlayerDead;
    /// <summary>Timer-mode clock; the player's ball activates it and writes <see cref="txtTimer"/>. Its name is bound: keep the spelling.</summary>
    public UiImage? imgTimer;
    /// <summary>Seconds left on the Timer-mode clock, written by the player ball. Its name is bound: keep the spelling.</summary>
    public UiText? txtTimer;
    /// <summary>Pause button; its entity is activated when a match starts. Its name is bound: keep the spelling.</summary>
    public UiButton? btnPause;
    /// <summary>Pause panel. Its name is bound: keep the spelling.</summary>
    public Entity? pnlPause;
    /// <summary>The card that lists the controls.</summary>
    public Entity? ControlsPanel;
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
            CallLater("StartGame", 0.01f);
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

    /// <summary>Places the balls for the stored mode and runs the start sequence; the gate opens 3.1 s later. Run by name as a delayed call: keep the spelling.</summary>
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

    /// <summary>The start sequence's "Ready": its call, then "Set" a beat later. Run by name as a delayed call: keep the spelling.</summary>
    public void PlayReady()
    {
        Re?.SetTrigger("start");
        CallLater("PLaySet", countdownBeat);
    }

    /// <summary>Takes the back and share buttons away once a match is under way. Run by name as a delayed call: keep the spelling.</summary>
    public void WaitForStart()
    {
        Backbutton?.SetActive(false);
        ShareButton?.SetActive(false);
    }

    /// <summary>The start sequence's "Set": the label and its call, then "Go" a beat later. Run by name as a delayed call: keep the spelling.</summary>
    public void PLaySet()
    {
        R?.SetActive(false);
        S?.SetActive(true);
        Se?.SetTrigger("start");
        CallLater("PlayGo", countdownBeat);
    }

    /// <summary>The start sequence's "Go": the label and its call, then the gate opens a beat later. Run by name as a delayed call: keep the spelling.</summary>
    public void PlayGo()
    {
        S?.SetActive(false);
        G?.SetActive(true);
        Go?.SetTrigger("start");
        CallLater("WaitToStart", countdownBeat);
    }

    /// <summary>The end of the start sequence: the play gate opens for every ball. Run by name as a delayed call: keep the spelling.</summary>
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
