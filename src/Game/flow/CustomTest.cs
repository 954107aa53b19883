using Tarvok.Game.content;
using Tarvok.Platform.Core;

namespace Tarvok.Game.flow;

/// <summary>The random-map button: a Custom match on one of the first eleven arenas.</summary>
public sealed class CustomTest : Behaviour
{
    public void SelectMap()
    {
        Keys.LevelMode.Write(App.Prefs, Keys.ModeCustom);
        Keys.Level.Write(App.Prefs, ArenaLevels.PickRandom(App.Random));
        Entity.SetActive(false);
        if (LevelLoader.instance.IsPresent()) LevelLoader.instance!.SwitchToStoredLevel();
        if (MenuSystem.instance.IsPresent()) MenuSystem.instance!.StartGame();
    }
}
