using System.Globalization;
using Tarvok.Platform.Core;
using Tarvok.Platform.Storage;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>
/// The BALLS screen: the player's looks one at a time, each shown turning in the showcase, each
/// opened by a number of levels won (Survival and Timer together). Choosing an open one stores
/// its name in "Name", the key the spawner reads, so the next match is played with it.
/// </summary>
public sealed class BallPicker : Behaviour
{
    /// <summary>One look of the picker, in the order it shows them.</summary>
    public sealed record Look(string Name, string Title, int LevelsToWin, Entity Subject);

    public Look[] Looks = Array.Empty<Look>();
    public UiPreview? Showcase;
    public UiText? Title;
    public UiText? Progress;
    public UiText? Status;
    public UiButton? Choose;
    /// <summary>Over the showcase while the look on show is still locked.</summary>
    public Entity? LockBadge;
    public UiText? ChooseLabel;
    private int index;

    /// <summary>The look on show.</summary>
    public int Index => index;

    /// <summary>Levels won in both modes together: each mode's counter, kept within its list.</summary>
    public static int LevelsWon(PrefsStore prefs, int levelsPerMode) =>
        Math.Clamp(Keys.LevelNoSurvivalCompleted.Read(prefs), 0, levelsPerMode) + Math.Clamp(Keys.LevelNoTimerCompleted.Read(prefs), 0, levelsPerMode);

    /// <summary>Levels in each mode's list, for <see cref="LevelsWon"/>.</summary>
    public int LevelsPerMode = 12;

    public bool IsOpen(int i) => (uint)i < (uint)Looks.Length && LevelsWon(App.Prefs, LevelsPerMode) >= Looks[i].LevelsToWin;

    /// <summary>The look the stored name picks; an empty or unknown name is the first, the default ball.</summary>
    public int Chosen()
    {
        var name = Keys.Name.Read(App.Prefs);
        for (var i = 0; i < Looks.Length; i++)
            if (Looks[i].Name == name) return i;
        return 0;
    }

    // Opens on the ball the player has.
    protected override void OnEnabled()
    {
        index = Chosen();
        Show();
    }

    public void Next()
    {
        if (Looks.Length == 0) return;
        index = (index + 1) % Looks.Length;
        Show();
    }

    public void Previous()
    {
        if (Looks.Length == 0) return;
        index = (index + Looks.Length - 1) % Looks.Length;
        Show();
    }

    /// <summary>Makes the look on show the player's, when it is open.</summary>
    public void ChooseShown()
    {
        if (!IsOpen(index)) return;
        Keys.Name.Write(App.Prefs, Looks[index].Name);
        Show();
    }

    private void Show()
    {
        if ((uint)index >= (uint)Looks.Length) return;
        var look = Looks[index];
        var won = LevelsWon(App.Prefs, LevelsPerMode);
        var open = won >= look.LevelsToWin;
        var chosen = Chosen() == index;
        if (Showcase is not null) Showcase.Subject = look.Subject;
        if (Title is not null) Title.Text = look.Title;
        if (Progress is not null) Progress.Text = string.Create(CultureInfo.InvariantCulture, $"LEVELS WON: {won}");
        if (Status is not null)
            Status.Text = !open ? string.Create(CultureInfo.InvariantCulture, $"Win {look.LevelsToWin} {(look.LevelsToWin == 1 ? "level" : "levels")} to unlock ({won} of {look.LevelsToWin})")
                : chosen ? "Your ball" : "Unlocked";
        if (Choose is not null) Choose.Interactable = open && !chosen;
        LockBadge?.SetActive(!open);
        if (ChooseLabel is not null) ChooseLabel.Text = chosen ? "SELECTED" : open ? "CHOOSE" : "LOCKED";
    }
}
