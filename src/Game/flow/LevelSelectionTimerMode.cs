using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>
/// The Timer level list. A button calls <see cref="SelectLevel"/> with its index, then
/// <see cref="LevelTime"/> with its time limit, which starts the match.
/// </summary>
public sealed class LevelSelectionTimerMode : Behaviour
{
    /// <summary>The level buttons; the index is the level number. Authored locked.</summary>
    public UiButton?[] Levels = Array.Empty<UiButton?>();

    protected override void OnFirstFrame() => LevelList.Unlock(Levels, Keys.LevelNoTimerCompleted.Read(App.Prefs));

    public void SelectLevel(int LevelIndex)
    {
        Keys.LevelMode.Write(App.Prefs, Keys.ModeTimer);
        Keys.LevelNoTimer.Write(App.Prefs, LevelIndex);
    }

    public void LevelTime(float LevelTime)
    {
        Keys.LevelTime.Write(App.Prefs, LevelTime);
        if (MenuSystem.instance.IsPresent()) MenuSystem.instance!.StartGame();
        Entity.SetActive(false);
    }
}
