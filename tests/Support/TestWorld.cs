using Tarvok.Game.flow;
using Tarvok.Platform.Animation;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Support;

/// <summary>The parts of a menu a test world may ask for; each rig asks only for what its game code reads.</summary>
[Flags]
internal enum MenuParts
{
    None = 0,
    /// <summary>The score text.</summary>
    Score = 1,
    /// <summary>The Timer-mode clock: its image and its text, shown by the player's ball.</summary>
    Timer = 2,
    /// <summary>Ready, Set, Go: the three labels (the last two hidden) and their animators, under "Tutorial".</summary>
    StartSequence = 4,
    /// <summary>The win and lose panels with their kills and rank texts, and the restart button on the lose panel.</summary>
    EndPanels = 8,
    /// <summary>The pause button and the pause panel.</summary>
    Pause = 16,
    /// <summary>The main menu's panel, hidden.</summary>
    MainPanel = 32,
    /// <summary>A restart button of its own, for a world without end panels.</summary>
    Restart = 64,
    Match = Score | Timer | StartSequence | EndPanels | Pause | MainPanel,
}

/// <summary>
/// The one builder of the game's pieces the tests' small worlds are made of: a menu with the parts
/// asked for, and a level loader over given levels. The scene-level pieces (floors, walls, the
/// gate, the camera rig) are in <see cref="TestScene"/>.
/// </summary>
internal static class TestWorld
{
    /// <summary>A menu system on <paramref name="host"/>, its widgets below it; panels start hidden.</summary>
    public static MenuSystem Menu(Entity host, MenuParts parts)
    {
        Entity Panel(string name, bool active = false)
        {
            var e = host.AddChild(name);
            e.SetActive(active);
            return e;
        }
        var menu = new MenuSystem();
        if (parts.HasFlag(MenuParts.Score)) menu.Score = host.AddChild("Score").Add<UiText>();
        if (parts.HasFlag(MenuParts.Timer))
        {
            var timer = Panel("Timer");
            menu.imgTimer = timer.Add<UiImage>();
            menu.txtTimer = timer.AddChild("Text").Add<UiText>();
        }
        if (parts.HasFlag(MenuParts.StartSequence))
        {
            var tutorial = Panel("Tutorial");
            menu.Tutorial = tutorial;
            (menu.R, menu.S, menu.G) = (tutorial.AddChild("R"), tutorial.AddChild("S"), tutorial.AddChild("G"));
            menu.S.SetActive(false);
            menu.G.SetActive(false);
            (menu.Re, menu.Se, menu.Go) = (menu.R.Add<Animator>(), menu.S.Add<Animator>(), menu.G.Add<Animator>());
        }
        if (parts.HasFlag(MenuParts.EndPanels))
        {
            var win = Panel("WinPanel");
            var lose = Panel("LosePanel");
            (menu.WinPanel, menu.LosePanel) = (win, lose);
            menu.RestartButton = lose.AddChild("Restart");
            (menu.KillsWin, menu.RankWin) = (win.AddChild("Kills").Add<UiText>(), win.AddChild("Rank").Add<UiText>());
            (menu.KillsLose, menu.RankLose) = (lose.AddChild("Kills").Add<UiText>(), lose.AddChild("Rank").Add<UiText>());
            (menu.RankNextWin, menu.RankNextLose) = (win.AddChild("RankNote").Add<UiText>(), lose.AddChild("RankNote").Add<UiText>());
        }
        if (parts.HasFlag(MenuParts.Restart)) menu.RestartButton = host.AddChild("Restart");
        if (parts.HasFlag(MenuParts.MainPanel)) menu.pnlMainMenu = Panel("StartPanel");
        if (parts.HasFlag(MenuParts.Pause))
        {
            menu.btnPause = Panel("Pause").Add<UiButton>();
            menu.pnlPause = Panel("PausePanel");
        }
        return host.Add(menu);
    }

    /// <summary>A level loader over <paramref name="levels"/>, with its music; its creation hook runs at once.</summary>
    public static LevelLoader Loader(App app, Entity?[] levels, Transform?[] placements, Material? day = null, Material? night = null,
        bool test = false, int testLevel = 0)
    {
        var e = app.CreateEntity("LevelLoader");
        var music = e.Add<AudioSource>();
        return e.Add(new LevelLoader
        {
            Test = test, _testLevel = testLevel, Levels = levels, CameraPosition = placements,
            BgMusic = music, MainMenuMusic = TestScene.MenuMusic, InGameMusic = TestScene.MatchMusic, Day = day, Night = night,
        });
    }
}
