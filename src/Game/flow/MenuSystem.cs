using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvok.Game.ads;
using Tarvok.Game.arena;
using Tarvok.Game.fx;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Services;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>
/// The match flow of the main scene: a start panel, the start of a match (balls placed, Ready,
/// Set, Go, then the play gate opens), pause, and the win and lose panels with Retry and Home.
/// Holds the fallen ball's size, strength and score for a revive.
/// </summary>
public sealed class MenuSystem : Behaviour
{
    /// <summary>The lose panel's restart controls; the level loader hides them at every level load.</summary>
    public Entity? RestartButton;
    public Entity? WinPanel;
    public Entity? LosePanel;
    /// <summary>Overlay of the start sequence with the labels <see cref="R"/>, <see cref="S"/> and <see cref="G"/>.</summary>
    public Entity? Tutorial;
    public Entity? R;
    public Entity? S;
    public Entity? G;
    /// <summary>The start panel with the mode buttons.</summary>
    public Entity? pnlMainMenu;
    /// <summary>In-match score; the player's ball writes it.</summary>
    public UiText? Score;
    /// <summary>The kills box of the match HUD, hidden on the menus.</summary>
    public Entity? ScoreBox;
    public UiText? KillsLose;
    public UiText? RankLose;
    public UiText? KillsWin;
    public UiText? RankWin;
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
    private float adShownelapsedTime;
    [PerRun] private static bool isGameStarted;
    private bool isFail = true;

    /// <summary>What the start panel's buttons choose.</summary>
    public int SurvivalBalls = 6;
    public float TimerSeconds = 60f;
    /// <summary>Beeps of the start sequence and the win jingle.</summary>
    public AudioClip? ReadyClip;
    public AudioClip? SetClip;
    public AudioClip? GoClip;
    public AudioClip? WinClip;

    protected override void OnCreated()
    {
        App.Clock.TimeScale = 1f;
        if (instance.IsPresent())
        {
            Entity.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        App.Clock.TimeScale = 1f;
        pnlMainMenu?.SetActive(false);
        StartRoutine(CheckAdLoad());
    }

    /// <summary>
    /// The opening wait behind the ad loader screen: on a cold start until the app-open ad is over
    /// (at most about 10 s), after a reload for just over 3 s, without internet not at all.
    /// </summary>
    private IEnumerator CheckAdLoad()
    {
        elapsedTime = 0;
        adShownelapsedTime = 0;
        var ads = Ads_Manager.Instance;
        if (!ads.IsInternetConnection())
        {
            ShowMenu();
            yield break;
        }
        while (!isGameStarted)
        {
            if (Ads_Manager.isAppOpenLoaded || elapsedTime > 10)
            {
                ShowAdLoader(ads, false);
                ShowMenu();
                yield break;
            }
            elapsedTime += Clock.Delta;
            ShowAdLoader(ads, true);
            yield return null;
        }
        while (true)
        {
            if (adShownelapsedTime > 3)
            {
                ShowAdLoader(ads, false);
                ShowMenu();
                yield break;
            }
            ShowAdLoader(ads, true);
            adShownelapsedTime += Clock.Delta;
            yield return null;
        }
    }

    private static void ShowAdLoader(Ads_Manager ads, bool show)
    {
        if (ads.adLoader.IsPresent()) ads.adLoader!.SetActive(show);
    }

    /// <summary>Shows the start panel, or starts a match at once after a retry.</summary>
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

        // There are no level lists yet: a restart instruction shows the start panel.
        if (restart == 1) Keys.RestartGame.Write(App.Prefs, 0);

        Keys.Kills.Write(App.Prefs, 0);
        WinPanel?.SetActive(false);
        LosePanel?.SetActive(false);

        if (retry == 1)
        {
            pnlMainMenu?.SetActive(false);
            CallLater("StartGame", 0.01f);
            Keys.RetryLevel.Write(App.Prefs, 0);
        }
        Ads_Manager.Instance.ShowSmallBanner();
    }

    /// <summary>A Custom match on the arena on show.</summary>
    public void BTN_Custom()
    {
        Keys.LevelMode.Write(App.Prefs, Keys.ModeCustom);
        Keys.Level.Write(App.Prefs, LevelLoader.instance.IsPresent() ? LevelLoader.instance!.LevelIndex : Keys.Level.Read(App.Prefs));
        CloseMenuAndStart();
    }

    /// <summary>A Survival match of <see cref="SurvivalBalls"/> balls.</summary>
    public void BTN_Survival()
    {
        Keys.LevelMode.Write(App.Prefs, Keys.ModeSurvival);
        Keys.LevelNoSurvival.Write(App.Prefs, 0);
        Keys.TotalEnemies.Write(App.Prefs, SurvivalBalls);
        CloseMenuAndStart();
    }

    /// <summary>A Timer match of <see cref="TimerSeconds"/> seconds.</summary>
    public void BTN_Timer()
    {
        Keys.LevelMode.Write(App.Prefs, Keys.ModeTimer);
        Keys.LevelNoTimer.Write(App.Prefs, 0);
        Keys.LevelTime.Write(App.Prefs, TimerSeconds);
        CloseMenuAndStart();
    }

    private void CloseMenuAndStart()
    {
        pnlMainMenu?.SetActive(false);
        StartGame();
    }

    /// <summary>Places the balls for the stored mode and runs the start sequence.</summary>
    public void StartGame()
    {
        if (playerSpwaner.IsMissing() || !playerSpwaner!.IsActiveAndEnabled) playerSpwaner = App.FindFirst<PlayersSpwanersScript>();
        if (playerSpwaner is null)
        {
            Log.Info("No ball spawner on the active level; the match cannot start");
            return;
        }
        btnPause?.Entity.SetActive(true);
        ScoreBox?.SetActive(true);
        playerSpwaner.SpwanPlayers();
        Tutorial?.SetActive(true);
        PlayTutorial();
    }

    /// <summary>In-game music and camera focus at once; Ready, Set and Go follow by delayed calls.</summary>
    public void PlayTutorial()
    {
        if (LevelLoader.instance.IsPresent() && LevelLoader.instance!.BgMusic is { } music)
        {
            music.Clip = LevelLoader.instance.InGameMusic;
            music.Play();
        }
        if (cameraController.IsMissing()) cameraController = App.FindFirst<CameraController>();
        if (cameraController.IsPresent()) cameraController!.FocusOnCam = true;
        CallLater("PlayReady", 0.1f);
    }

    public void PlayReady()
    {
        Re?.SetTrigger("start");
        Beep(ReadyClip);
        CallLater("PLaySet", 1f);
    }

    public void PLaySet()
    {
        R?.SetActive(false);
        S?.SetActive(true);
        Se?.SetTrigger("start");
        Beep(SetClip);
        CallLater("PlayGo", 1f);
    }

    public void PlayGo()
    {
        S?.SetActive(false);
        G?.SetActive(true);
        Go?.SetTrigger("start");
        Beep(GoClip);
        CallLater("WaitToStart", 1f);
    }

    /// <summary>The end of the start sequence: the play gate opens for every ball.</summary>
    public void WaitToStart()
    {
        Tutorial?.SetActive(false);
        G?.SetActive(false);
        if (CountDownTimer.instance.IsPresent()) CountDownTimer.instance!.CanPlay = true;
        App.Clock.TimeScale = 1f;
    }

    // Esc (the "Cancel" button) pauses a running match and resumes a paused one.
    protected override void OnFrame()
    {
        if (!App.Input.GetButtonDown("Cancel")) return;
        if (pnlPause is { ActiveSelf: true }) BTN_Resume();
        else if (btnPause is not null && btnPause.Entity.ActiveInHierarchy) BTN_Pause();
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

    public void BTN_Resume()
    {
        App.Clock.TimeScale = 1f;
        pnlPause?.SetActive(false);
    }

    /// <summary>Called by the player's ball when no enemy is near or the clock has run out.</summary>
    public void OpenWinPanel()
    {
        var ads = Ads_Manager.Instance;
        ads.HideAdsFromUI();
        ads.ShowInterstitial(PanelWin, PanelWin);
    }

    public void PanelWin()
    {
        var mode = Keys.LevelMode.Read(App.Prefs);
        if (mode == Keys.ModeSurvival) Progress(Keys.LevelNoSurvival, Keys.LevelNoSurvivalCompleted);
        else if (mode == Keys.ModeTimer) Progress(Keys.LevelNoTimer, Keys.LevelNoTimerCompleted);
        btnPause?.Entity.SetActive(false);
        WinPanel?.SetActive(true);
        WriteKillsAndRank(KillsWin, RankWin);
        Beep(WinClip);
        Ads_Manager.Instance.ShowSmallBanner();
    }

    // A won level unlocks the one after it.
    private void Progress(PrefKey<int> chosenKey, PrefKey<int> counterKey)
    {
        var chosen = chosenKey.Read(App.Prefs);
        if (chosen >= counterKey.Read(App.Prefs)) counterKey.Write(App.Prefs, chosen + 1);
    }

    /// <summary>Called by the player's ball when it has fallen.</summary>
    public void OpenLosePanel()
    {
        PlayerDead?.Play();
        btnPause?.Entity.SetActive(false);
        WriteKillsAndRank(KillsLose, RankLose);
        RestartButton?.SetActive(true);
        var ads = Ads_Manager.Instance;
        if (isFail)
        {
            // One lose-panel interstitial per scene load; a revived player's second fall skips it.
            isFail = false;
            ads.HideAdsFromUI();
            ads.ShowInterstitial(ShowLosePanel, ShowLosePanel);
        }
        else ShowLosePanel();
    }

    private void ShowLosePanel()
    {
        LosePanel?.SetActive(true);
        Ads_Manager.Instance.ShowSmallBanner();
    }

    private void WriteKillsAndRank(UiText? kills, UiText? rank)
    {
        if (kills is not null) kills.Text = Keys.Kills.Read(App.Prefs).ToString("0", CultureInfo.InvariantCulture);
        var score = Keys.Score.Read(App.Prefs);
        var value = score < 20 ? 0 : score / 20;
        if (rank is not null) rank.Text = value.ToString("0", CultureInfo.InvariantCulture);
        Keys.Rank.Write(App.Prefs, value);
    }

    /// <summary>Reloads the main scene and starts a new match of the stored mode at once.</summary>
    public void BTN_Retry()
    {
        Ads_Manager.Instance.HideAdsFromUI();
        Keys.RetryLevel.Write(App.Prefs, 1);
        App.Scenes.ReloadActive();
    }

    /// <summary>Reloads the main scene to the start panel.</summary>
    public void BTN_Home()
    {
        Ads_Manager.Instance.HideAdsFromUI();
        App.Scenes.ReloadActive();
    }

    private void Beep(AudioClip? clip)
    {
        if (clip is not null) App.Audio.PlayAt(clip, Transform.Position, 0.8f);
    }
}
