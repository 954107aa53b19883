using System.Globalization;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

// What tells the player they are getting somewhere: the win panel's way on to the next level,
// the short notes over the menus (why a level is locked, that the stats were reset), and the
// reset's question before anything is wiped.
public sealed partial class MenuSystem
{
    /// <summary>Balls of each Survival level and seconds of each Timer level, as the lists offer them.</summary>
    public int[] SurvivalBalls = Array.Empty<int>();
    public float[] TimerSeconds = Array.Empty<float>();
    /// <summary>Arenas of the Custom carousel; the next after the last is the first.</summary>
    public int CustomArenas;
    /// <summary>Under the rank on each end panel: the kills still wanted for the next rank.</summary>
    public UiText? RankNextWin;
    public UiText? RankNextLose;
    /// <summary>The win panel's button to the next level; shown when there is one.</summary>
    public Entity? NextLevelButton;
    /// <summary>The question RESET STATS asks first.</summary>
    public Entity? ResetQuestion;
    /// <summary>A short note over the menus, and what it is written in; it hides itself after a moment.</summary>
    public Entity? NotePanel;
    public UiText? Note;

    public const string ResetDoneNote = "Stats reset: a fresh start";

    /// <summary>The level after the one just played in the stored mode, if the mode has one.</summary>
    public bool HasNextLevel()
    {
        var mode = Keys.LevelMode.Read(App.Prefs);
        return mode switch
        {
            Keys.ModeSurvival => Keys.LevelNoSurvival.Read(App.Prefs) is var n && n >= 0 && n + 1 < SurvivalBalls.Length,
            Keys.ModeTimer => Keys.LevelNoTimer.Read(App.Prefs) is var n && n >= 0 && n + 1 < TimerSeconds.Length,
            Keys.ModeCustom => CustomArenas > 1,
            _ => false,
        };
    }

    /// <summary>Stores the next level of the stored mode as the choice and starts it, as a retry does.</summary>
    public void BTN_NextLevel()
    {
        if (!HasNextLevel()) return;
        var prefs = App.Prefs;
        switch (Keys.LevelMode.Read(prefs))
        {
            case Keys.ModeSurvival:
                var s = Keys.LevelNoSurvival.Read(prefs) + 1;
                Keys.LevelNoSurvival.Write(prefs, s);
                Keys.TotalEnemies.Write(prefs, SurvivalBalls[s]);
                break;
            case Keys.ModeTimer:
                var t = Keys.LevelNoTimer.Read(prefs) + 1;
                Keys.LevelNoTimer.Write(prefs, t);
                Keys.LevelTime.Write(prefs, TimerSeconds[t]);
                break;
            case Keys.ModeCustom:
                var level = Keys.Level.Read(prefs);
                Keys.Level.Write(prefs, level >= 0 && level + 1 < CustomArenas ? level + 1 : 0);
                break;
        }
        BTN_Retry();
    }

    /// <summary>Shows <paramref name="text"/> for a moment; a new note replaces the one on show.</summary>
    public void ShowNote(string text)
    {
        if (Note is null || NotePanel is null) return;
        Note.Text = text;
        // Switched on again, it counts its moment from now.
        NotePanel.SetActive(false);
        NotePanel.SetActive(true);
    }

    /// <summary>
    /// The note a tap on locked level <paramref name="level"/> (from 0) shows, when level
    /// <paramref name="open"/> is the highest one open: the win the player needs next, which is
    /// not the level just before the one tapped unless that is the open one.
    /// </summary>
    public static string LockedNote(int level, int open)
    {
        if (level <= 0 || open < 0) return "This level is locked";
        return open + 1 >= level
            ? string.Create(CultureInfo.InvariantCulture, $"Win level {level} to open level {level + 1}")
            : string.Create(CultureInfo.InvariantCulture, $"Levels open one by one: win level {open + 1} next");
    }

    public void AskReset() => ResetQuestion?.SetActive(true);

    public void CancelReset() => ResetQuestion?.SetActive(false);

    /// <summary>The line under RESET STATS on the settings card: it says what the reset did, for a moment, where the player looks.</summary>
    public UiText? ResetNote;
    public Color ResetDoneColor = Color.White;
    private string? resetWords;
    private Color resetColor;

    public void ConfirmReset()
    {
        RestorePurchases();
        ResetQuestion?.SetActive(false);
        // The shared note would lie over the settings card's last row: the card's own line says it.
        if (ResetNote is null || !ResetNote.IsShown)
        {
            ShowNote(ResetDoneNote);
            return;
        }
        resetWords ??= ResetNote.Text;
        if (ResetNote.Text == resetWords) resetColor = ResetNote.Color;
        ResetNote.Text = ResetDoneNote;
        ResetNote.Color = ResetDoneColor;
        CallLater("RestoreResetNote", 3f);
    }

    /// <summary>The reset's line says again what a reset does. Run by name as a delayed call: keep the spelling.</summary>
    public void RestoreResetNote()
    {
        if (ResetNote is null || resetWords is null) return;
        ResetNote.Text = resetWords;
        ResetNote.Color = resetColor;
    }
}
