using System.Globalization;
using System.Numerics;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using static Tarvok.Game.scenes.UiKit;

namespace Tarvok.Game.scenes;

// The three level screens: the Custom map carousel with its random-map button, and the Survival
// and Timer lists of level buttons that unlock one by one.
public static partial class MenuScene
{
    /// <summary>
    /// Turns each arena in c.Levels into a page and hands the pages to LevelSelectionCustomMode,
    /// whose methods the arrows and the play button call. The number of pages follows the number of
    /// arenas, so a new arena needs no change here.
    /// </summary>
    private static void BuildCustomLevels(Ctx c)
    {
        var (app, menu) = (c.App, c.Menu);
        var screen = Backdrop(c.Canvas, "CustomLevels", 0.45f);
        menu.pnlCustomLevels = screen;
        // The back action reads menu.pnlMainMenu when it is clicked and not while the screen is
        // built, so this screen does not depend on the main menu being built first.
        Header(c, screen, "CHOOSE AN ARENA", () => Show(screen, menu.pnlMainMenu));

        var maps = new Entity?[c.Levels.Count];
        for (var i = 0; i < maps.Length; i++)
        {
            var level = c.Levels[i];
            // All pages share one anchor and size and so lie on top of each other. The colour
            // tells day arenas (Gold) from night ones (Grape).
            var page = Card(screen, "Map" + N(i), new Vector2(0.5f, 0.43f), new Vector2(820, 960), level.Day ? Gold : Grape);
            // The host draws the arena itself, framed, into this rectangle.
            Rect(page, "Preview", new Vector2(0.5f, 0.4f), new Vector2(760, 700)).Add(new UiPreview { Subject = level.Root });
            Text(page, "MapTitle", level.Title.ToUpperInvariant(), 64, Cream, new Vector2(0.5f, 0.84f), new Vector2(780, 80));
            // Arenas are counted from one for the player: with 12 arenas, index 0 reads "ARENA 1
            // OF 12".
            var info = string.Create(CultureInfo.InvariantCulture, $"ARENA {i + 1} OF {maps.Length}  ·  {level.Balls} BALLS  ·  {(level.Day ? "DAY" : "NIGHT")}");
            Text(page, "MapInfo", info, 36, Cream.WithAlpha(0.8f), new Vector2(0.5f, 0.92f), new Vector2(780, 50), bold: false);
            // Only the first page starts active; with more than one on, the stacked cards would
            // cover each other.
            page.SetActive(i == 0);
            maps[i] = page;
        }

        // Made before the buttons below, because their click handlers are methods of this very
        // instance and of the random picker.
        var custom = screen.Add(new LevelSelectionCustomMode { pnlMaps = maps, totalMaps = maps.Length });
        var random = screen.Add(new CustomTest());
        IconButton(app, screen, "PreviousMap", "back", new Vector2(0.075f, 0.43f), 120, Slate.WithAlpha(0.9f), custom.PreviousMap);
        IconButton(app, screen, "NextMap", "next", new Vector2(0.925f, 0.43f), 120, Slate.WithAlpha(0.9f), custom.NextMap);
        Button(app, screen, "SelectMap", "PLAY THIS ARENA", new Vector2(0.5f, 0.75f), new Vector2(720, 150), Mint, custom.SelectMap, 64);
        Button(app, screen, "RandomMap", "SURPRISE ME", new Vector2(0.5f, 0.84f), new Vector2(520, 110), Grape, random.SelectMap, 48);
        screen.SetActive(false);
    }

    private static void BuildSurvivalLevels(Ctx c)
    {
        var screen = Backdrop(c.Canvas, "SurvivalLevels", 0.45f);
        c.Menu.pnlSurvivalLevels = screen;
        Header(c, screen, "SURVIVAL", () => Show(screen, c.Menu.pnlMainMenu));
        Text(screen, "Hint", "Knock every other ball off. Win a level to open the next.", 36, Cream, new Vector2(0.5f, 0.13f), new Vector2(940, 50), bold: false);
        var list = screen.Add(new LevelSelectionSurvivalMode());
        list.Levels = LevelGrid(c, screen, ModeLevels.SurvivalBalls.Length, Coral, ModeLevels.SurvivalNames,
            i => ModeLevels.SurvivalBalls[i].ToString(CultureInfo.InvariantCulture) + " BALLS",
            i => { list.SelectLevel(i); list.TotalEnimeis(ModeLevels.SurvivalBalls[i]); });
        screen.SetActive(false);
    }

    private static void BuildTimerLevels(Ctx c)
    {
        var screen = Backdrop(c.Canvas, "TimerLevels", 0.45f);
        c.Menu.pnlTimerLevels = screen;
        Header(c, screen, "TIMER", () => Show(screen, c.Menu.pnlMainMenu));
        Text(screen, "Hint", "Stay on the arena until the clock runs out.", 36, Cream, new Vector2(0.5f, 0.13f), new Vector2(940, 50), bold: false);
        var list = screen.Add(new LevelSelectionTimerMode());
        list.Levels = LevelGrid(c, screen, ModeLevels.TimerSeconds.Length, Sky, ModeLevels.TimerNames,
            i => TimeLabel(ModeLevels.TimerSeconds[i]),
            i => { list.SelectLevel(i); list.LevelTime(ModeLevels.TimerSeconds[i]); });
        screen.SetActive(false);
    }

    /// <summary>
    /// Writes a time as plain seconds below one minute and as minutes and seconds from there on: 45
    /// gives "45 SEC", 60 gives "1:00 MIN" and 90 gives "1:30 MIN".
    /// </summary>
    private static string TimeLabel(float seconds)
    {
        // The cast drops the fraction and does not round, so 59.9 is shown as "59 SEC".
        var s = (int)seconds;
        return s < 60 ? string.Create(CultureInfo.InvariantCulture, $"{s} SEC")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00} MIN");
    }

    /// <summary>
    /// Level buttons in rows of three, authored locked: a number, a line under it and, as the
    /// third child, the lock mark that the list takes away when the level opens; then the level's
    /// name over the number, and the mark of a level won, which the list shows. A tap on a locked
    /// level says which win opens it.
    /// </summary>
    // The number's (and its lock's) centre on a level button 240 units tall.
    private const float NumberY = 140 / 240f;

    private static UiButton?[] LevelGrid(Ctx c, Entity screen, int count, Color color, string[] names, Func<int, string> line, Action<int> choose)
    {
        var buttons = new UiButton?[count];
        for (var i = 0; i < count; i++)
        {
            var index = i;
            var anchor = new Vector2(0.2f + 0.3f * (i % 3), 0.25f + 0.145f * (i / 3));
            var b = Button(c.App, screen, "Level" + N(i), "", anchor, new Vector2(290, 240), color, () => choose(index));
            b.Interactable = false;
            // Top to bottom: the name (room for two lines of larger text), the number, the line.
            Text(b.Entity, "Number", N(i + 1), 90, Color.White, new Vector2(0.5f, NumberY), new Vector2(280, 96));
            Text(b.Entity, "Line", line(i), 36, Cream, new Vector2(0.5f, 214 / 240f), new Vector2(280, 44));
            // The lock covers the number; the line under it still says what the level holds.
            var lockMark = Rect(b.Entity, "Lock", new Vector2(0.5f, NumberY), new Vector2(190, 96));
            Image(lockMark, Night).Roundness = 0.4f;
            Icon(lockMark, "LockIcon", "lock", new Vector2(0.5f, 0.5f), new Vector2(100), Cream.WithAlpha(0.8f));
            Text(b.Entity, "Name", i < names.Length ? names[i] : "", 28, Cream, new Vector2(0.5f, 46 / 240f), new Vector2(270, 84));
            // Beside the number, clear of the name above it.
            var beaten = Rect(b.Entity, LevelList.BeatenMark, new Vector2(0.8f, NumberY), new Vector2(68, 68));
            Image(beaten, Mint, ImageShape.Circle).Outline = Cream;
            Icon(beaten, "Check", "check", new Vector2(0.5f, 0.5f), new Vector2(48), Color.White);
            beaten.SetActive(false);
            b.AddLockedTap(() => c.Menu.ShowNote(MenuSystem.LockedNote(index, HighestOpen(buttons))));
            buttons[i] = b;
        }
        return buttons;
    }

    private static int HighestOpen(UiButton?[] buttons)
    {
        var open = -1;
        for (var i = 0; i < buttons.Length; i++)
            if (buttons[i] is { Interactable: true }) open = i;
        return open;
    }

    /// <summary>
    /// Entity names count from zero while the printed number adds one, so the button named "Level0"
    /// shows 1.
    /// </summary>
    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);
}
