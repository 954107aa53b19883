using Tarvok.Platform.Core;

namespace Tarvok.Game.flow;

/// <summary>The Custom map screen: one page per arena, turned with next and previous, and a select button.</summary>
public sealed class LevelSelectionCustomMode : Behaviour
{
    /// <summary>One page per map; at least totalMaps entries. Its name is bound: keep the spelling.</summary>
    public Entity?[] pnlMaps = Array.Empty<Entity?>();
    /// <summary>Number of maps in the carousel. Its name is bound: keep the spelling.</summary>
    public int totalMaps = 12;
    private int mapIndex;

    /// <summary>The map page on show; also the level number a selection stores.</summary>
    public int MapIndex => mapIndex;

    // The list opens on the arena last played, where a player who comes back to it left off.
    protected override void OnFirstFrame()
    {
        if (Keys.LevelMode.Read(App.Prefs) != Keys.ModeCustom) return;
        var level = Keys.Level.Read(App.Prefs);
        if ((uint)level < (uint)totalMaps) ShowMap(level);
    }

    public void NextMap() => ShowMap(mapIndex + 1 < totalMaps ? mapIndex + 1 : 0);

    public void PreviousMap()
    {
        var i = mapIndex - 1;
        ShowMap(i < 0 ? totalMaps - 1 : i);
    }

    private void ShowMap(int index)
    {
        for (var i = 0; i < pnlMaps.Length; i++) pnlMaps[i]?.SetActive(false);
        mapIndex = index;
        if ((uint)mapIndex < (uint)pnlMaps.Length) pnlMaps[mapIndex]?.SetActive(true);
    }

    /// <summary>Stores the map on show, closes the screen and starts a match; the map is played from the next load on.</summary>
    public void SelectMap()
    {
        Keys.LevelMode.Write(App.Prefs, Keys.ModeCustom);
        Keys.Level.Write(App.Prefs, mapIndex);
        Entity.SetActive(false);
        if (LevelLoader.instance.IsPresent()) LevelLoader.instance!.SwitchToStoredLevel();
        if (MenuSystem.instance.IsPresent()) MenuSystem.instance!.StartGame();
    }
}
