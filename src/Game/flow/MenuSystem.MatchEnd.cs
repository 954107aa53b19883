using System.Globalization;
using Tarvok.Game.ads;
using Tarvok.Game.arena;
using Tarvok.Game.replay;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

// The match end: win and lose panels with kills and rank, the revive for a rewarded video, the
// reloads that leave a match, and the reset of the statistics.
public sealed partial class MenuSystem
{
    /// <summary>Called by the player's ball when no enemy is near or the clock has run out: an interstitial, then the win panel.</summary>
    public void OpenWinPanel()
    {
        // The ball stores its best after this returns: the panel compares against the best before.
        bestBeforeWin = Keys.HighScore.Read(App.Prefs);
        MatchReplay.MatchEnded(App, won: true);
        LeaveMatchHud();
        var ads = Ads_Manager.Instance;
        ads.MatchEnded();
        ads.HideAdsFromUI();
        ads.ShowInterstitial(PanelWin, PanelWin);
    }

    // The match is over: no pause under an end panel, no Ready-Set-Go or steering hint left
    // from a revive that ended at once, and no Timer clock standing over the panel (a revived
    // ball brings it back).
    private void LeaveMatchHud()
    {
        btnPause?.Entity.SetActive(false);
        Tutorial?.SetActive(false);
        imgTimer?.Entity.SetActive(false);
    }

    /// <summary>Progress, the win panel with kills and rank, the small banner.</summary>
    public void PanelWin()
    {
        var mode = Keys.LevelMode.Read(App.Prefs);
        if (mode == Keys.ModeSurvival) Progress(Keys.LevelNoSurvival, Keys.LevelNoSurvivalCompleted);
        else if (mode == Keys.ModeTimer) Progress(Keys.LevelNoTimer, Keys.LevelNoTimerCompleted);
        NextLevelButton?.SetActive(HasNextLevel());
        WinPanel?.SetActive(true);
        WriteKillsAndRank(KillsWin, RankWin, RankNextWin);
        Ads_Manager.Instance.ShowSmallBanner();
    }

    private int bestBeforeWin = int.MaxValue;

    /// <summary>Whether <paramref name="best"/> beats the best score stored before the last win.</summary>
    public bool IsNewBest(int best) => best > bestBeforeWin;

    // Winning the highest level reached unlocks the one after it.
    private void Progress(PrefKey<int> chosenKey, PrefKey<int> counterKey)
    {
        var chosen = chosenKey.Read(App.Prefs);
        if (chosen >= counterKey.Read(App.Prefs)) counterKey.Write(App.Prefs, SavedValues.Saturating(chosen, 1));
    }

    /// <summary>
    /// Called by the player's ball when it has fallen: the revive offer at once, the no-thanks
    /// element at 1 s, the restart controls at 3 s. Only the first loss of a scene load shows an interstitial.
    /// </summary>
    public void OpenLosePanel()
    {
        MatchReplay.MatchEnded(App, won: false);
        LeaveMatchHud();
        PlayerDead?.Play();
        RestartButton?.SetActive(false);
        WatchVideoBtn?.SetActive(true);
        Rank?.SetActive(false);
        Kills?.SetActive(false);
        YouLose?.SetActive(false);
        NoAdds?.SetActive(false);
        WriteKillsAndRank(KillsLose, RankLose, RankNextLose);
        CallLater("PLayNoThanksAnim", 1f);
        if (isFail)
        {
            isFail = false;
            var ads = Ads_Manager.Instance;
            // A fall after a revive is the same match.
            ads.MatchEnded();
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

    /// <summary>Shows the lose panel's no-thanks element with its entrance, then the restart controls 2 s later. Run by name as a delayed call: keep the spelling.</summary>
    public void PLayNoThanksAnim()
    {
        NoThanksObject?.SetActive(true);
        NoThanksAnimation?.SetTrigger("start");
        CallLater("WaitForRestartButton", 2f);
    }

    /// <summary>The revive offer gives way to the restart controls, the rank, the kills and the title. Run by name as a delayed call: keep the spelling.</summary>
    public void WaitForRestartButton()
    {
        NoThanksObject?.SetActive(false);
        RestartButton?.SetActive(true);
        WatchVideoBtn?.SetActive(false);
        Rank?.SetActive(true);
        Kills?.SetActive(true);
        YouLose?.SetActive(true);
    }

    /// <summary>
    /// The kills and the rank (the stored score in steps of 20), storing the rank. A bare "0" told
    /// a newcomer nothing: rank 0 reads as a rookie, and the line under it says how far the next is.
    /// </summary>
    private void WriteKillsAndRank(UiText? kills, UiText? rank, UiText? next)
    {
        if (kills is not null) kills.Text = Keys.Kills.Read(App.Prefs).ToString("0", CultureInfo.InvariantCulture);
        var score = Keys.Score.Read(App.Prefs);
        var value = score < ScorePerRank ? 0 : score / ScorePerRank;
        if (rank is not null) rank.Text = RankText(value);
        if (next is not null) next.Text = ToNextRank(score);
        Keys.Rank.Write(App.Prefs, value);
    }

    /// <summary>Score (kills over every match) that each rank takes.</summary>
    public const int ScorePerRank = 20;

    public const string Unranked = "ROOKIE";

    public static string RankText(int rank) => rank <= 0 ? Unranked : rank.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>"7 KILLS TO RANK 3": what the stored score still lacks for the next rank.</summary>
    public static string ToNextRank(int score)
    {
        score = Math.Max(0, score);
        var rank = score / ScorePerRank;
        if (rank >= int.MaxValue / ScorePerRank - 1) return "";
        var left = (rank + 1) * ScorePerRank - score;
        return string.Create(CultureInfo.InvariantCulture, $"{left} {(left == 1 ? "KILL" : "KILLS")} TO RANK {rank + 1}");
    }

    /// <summary>The revive offer: a rewarded video; the player comes back only when it paid.</summary>
    public void WatchVideo()
    {
        var ads = Ads_Manager.Instance;
        ads.HideAdsFromUI();
        ads.ShowRewarded(NoVideo, RespawnPlayer);
    }

    /// <summary>No video could be shown (offline, ads off, none to be had): the offer stays, and the player is told why nothing happened.</summary>
    private void NoVideo() => App.Services.Notify("No video to watch right now");

    /// <summary>A new player's ball with the fallen one's size, strength and score, and the Ready, Set, Go again.</summary>
    public void RespawnPlayer()
    {
        MatchReplay.Revived();
        LosePanel?.SetActive(false);
        btnPause?.Entity.SetActive(true);
        countdownBeat = FullBeat;
        if (playerSpwaner.IsMissing()) playerSpwaner = App.FindFirst<PlayersSpwanersScript>();
        if (playerSpwaner.IsPresent()) playerSpwaner!.RespwanPlayer();
        R?.SetActive(true);
        S?.SetActive(true);
        G?.SetActive(true);
        S?.SetActive(false);
        G?.SetActive(false);
        Tutorial?.SetActive(true);
        PlayTutorial();
        CallLater("WaitForStart", 0.5f);
    }

    /// <summary>"Watch replay" on the end panels: the match so far, kept, for the host to play.</summary>
    public void BTN_WatchReplay() => MatchReplay.RequestWatch(App);

    /// <summary>Reloads the main scene to the stored mode's level list.</summary>
    public void RestartGame()
    {
        Ads_Manager.Instance.HideAdsFromUI();
        Keys.RestartGame.Write(App.Prefs, 1);
        App.Scenes.ReloadActive();
    }

    /// <summary>Reloads the main scene and starts a new match of the stored mode at once.</summary>
    public void BTN_Retry()
    {
        Ads_Manager.Instance.HideAdsFromUI();
        Keys.RetryLevel.Write(App.Prefs, 1);
        App.Scenes.ReloadActive();
    }

    /// <summary>Reloads the main scene to the main menu.</summary>
    public void BTN_Home()
    {
        Ads_Manager.Instance.HideAdsFromUI();
        App.Scenes.ReloadActive();
    }

    /// <summary>Resets the statistics (rank, score, chosen ball, kills, high score); progress and the ad switch stay.</summary>
    public void RestorePurchases()
    {
        Keys.Rank.Write(App.Prefs, 0);
        Keys.Score.Write(App.Prefs, 0);
        Keys.Name.Write(App.Prefs, "");
        Keys.Kills.Write(App.Prefs, 0);
        Keys.HighScore.Write(App.Prefs, 0);
    }
}
