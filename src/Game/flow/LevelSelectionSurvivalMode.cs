using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>
/// The Survival level list. A button calls <see cref="SelectLevel"/> with its index, then
/// <see cref="TotalEnimeis"/> with its ball count, which starts the match.
/// </summary>
public sealed class LevelSelectionSurvivalMode : Behaviour
{
    /// <summary>The level buttons; the index is the level number. Authored locked.</summary>
    public UiButton?[] Levels = Array.Empty<UiButton?>();

    protected override void OnFirstFrame() => LevelList.Unlock(Levels, Keys.LevelNoSurvivalCompleted.Read(App.Prefs));

    public void SelectLevel(int LevelIndex)
    {
        Keys.LevelMode.Write(App.Prefs, Keys.ModeSurvival);
        Keys.LevelNoSurvival.Write(App.Prefs, LevelIndex);
    }

    public void TotalEnimeis(int TotalEnemies)
    {
        Keys.TotalEnemies.Write(App.Prefs, TotalEnemies);
        if (MenuSystem.instance.IsPresent()) MenuSystem.instance!.StartGame();
        Entity.SetActive(false);
    }
}
