/*
 * Builds the main menu screen and hands its parts to the menu system, which changes them later.
 * BuildMainMenu lays out the top row, the title and the outward buttons, and calls BuildModePage
 * once for each entry in Pages. The resulting cards share one spot on screen, so only the first
 * starts switched on, and the arrows call the menu to change the page. A card's PLAY button swaps
 * the main menu for that mode's level screen. The whole screen is left switched off.
 */
using System.Globalization;
using System.Numerics;
using Tarvok.Game.content;
using Tarvok.Game.flow;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using static Tarvok.Game.scenes.UiKit;

namespace Tarvok.Game.scenes;

// The main menu: title, settings and sound, the mode carousel, and the row of outward buttons.
public static partial class MenuScene
{
    private sealed record ModePage(string Title, string Icon, Color Color, string Line1, string Line2);

    /// <summary>
    /// The order is a contract: BuildModePage picks the level screen by index, 0 for custom, 1 for
    /// survival and anything else for timer. Reordering entries, or adding a fourth, means changing
    /// that switch too.
    /// </summary>
    private static readonly ModePage[] Pages =
    [
        new("CUSTOM", "target", Grape, ModeLevels.CustomLine, "and clear it of every ball"),
        new("SURVIVAL", "trophy", Coral, ModeLevels.SurvivalLine, "win one to open the next"),
        new("TIMER", "timer", Sky, "Stay on the arena", "until the clock runs out"),
    ];

    private static void BuildMainMenu(Ctx c)
    {
        var (app, menu) = (c.App, c.Menu);
        var main = Backdrop(c.Canvas, "MainMenu", 0.3f);
        menu.pnlMainMenu = main;

        IconButton(app, main, "SettingsButton", "settings", new Vector2(0.1f, 0.06f), 130, Slate, menu.OpenSetting);
        var sound = IconButton(app, main, "SoundButton", "sound", new Vector2(0.9f, 0.06f), 130, Slate, menu.ToggleSound);
        // The toggle's two markers: the icon on show tells the state.
        menu.MusicSiderOn = sound.Entity.FindChild("Icon");
        // Laid over the button's own icon at the same centre, so just one of the two may be
        // active; sound on is the state built here.
        var off = Icon(sound.Entity, "IconOff", "sound_off", new Vector2(0.5f, 0.5f), new Vector2(80), Cream).Entity;
        menu.MusicSiderOff = off;
        off.SetActive(false);

        BestScore(main, new Vector2(0.5f, 0.06f));
        Text(main, "Title", "TARVOK", 180, Gold, new Vector2(0.5f, 0.17f), new Vector2(900, 210));
        Text(main, "Tagline", "Knock every ball into the water!", 46, Cream, new Vector2(0.5f, 0.245f), new Vector2(1000, 70), bold: false);

        // The carousel: one card per mode between the two arrows.
        var pages = new Entity?[Pages.Length];
        for (var i = 0; i < Pages.Length; i++)
        {
            var page = BuildModePage(c, main, i);
            pages[i] = page;
            page.SetActive(i == 0);
        }
        // The array and its count go over together, both sized from Pages, so the menu's paging
        // has a card for each index below totalModes.
        menu.pnlModes = pages;
        menu.totalModes = Pages.Length;
        IconButton(app, main, "PreviousMode", "back", new Vector2(0.075f, 0.5f), 130, Slate.WithAlpha(0.9f), menu.BTN_Previous_Mode);
        IconButton(app, main, "NextMode", "next", new Vector2(0.925f, 0.5f), 130, Slate.WithAlpha(0.9f), menu.BTN_Next_Mode);

        // Outward buttons above the banner; Esc presses the quit button.
        var share = IconButton(app, main, "ShareButton", "share", new Vector2(0.2f, 0.8f), 120, Mint, menu.ShareButtonCode, "SHARE");
        menu.ShareButton = share.Entity;
        IconButton(app, main, "ShopButton", "crown", new Vector2(0.4f, 0.8f), 120, Gold, menu.EnterShopMenu, "BALLS");
        IconButton(app, main, "MoreGamesButton", "star", new Vector2(0.6f, 0.8f), 120, Sky, menu.AddGame, "MORE GAMES");
        var quit = IconButton(app, main, "QuitButton", "exit", new Vector2(0.8f, 0.8f), 120, Coral, menu.OpenQuitPanel, "QUIT");
        quit.Cancel = true;

        main.SetActive(false);
    }

    private static Entity BuildModePage(Ctx c, Entity main, int i)
    {
        var p = Pages[i];
        var page = Card(main, "Mode" + p.Title, new Vector2(0.5f, 0.5f), new Vector2(720, 800), p.Color);
        // Centred at 0.1 of the card's 800 units and 160 tall, the band spans 0 to 160, flush with
        // the top edge. The medal below starts at 174.
        var band = Rect(page, "Band", new Vector2(0.5f, 0.1f), new Vector2(720, 160));
        Image(band, p.Color).Roundness = 0.2f;
        Text(band, "ModeTitle", p.Title, 96, Color.White, new Vector2(0.5f, 0.5f), new Vector2(700, 120));
        var medal = Rect(page, "Medal", new Vector2(0.5f, 0.38f), new Vector2(260, 260));
        Image(medal, p.Color.WithAlpha(0.25f), ImageShape.Circle).Outline = p.Color;
        Icon(medal, "ModeIcon", p.Icon, new Vector2(0.5f, 0.5f), new Vector2(170), Cream);
        Text(page, "Line1", p.Line1, 44, Cream, new Vector2(0.5f, 0.6f), new Vector2(700, 60), bold: false);
        Text(page, "Line2", p.Line2, 44, Cream, new Vector2(0.5f, 0.67f), new Vector2(700, 60), bold: false);
        var menu = c.Menu;
        // The panels are read from the menu at the click, not now, so the level screens may be
        // built after this one. The index is this method's own parameter, so each button keeps the
        // value for its page.
        Button(c.App, page, "PlayButton", "PLAY", new Vector2(0.5f, 0.85f), new Vector2(520, 150), Mint,
            () => Show(menu.pnlMainMenu, i switch { 0 => menu.pnlCustomLevels, 1 => menu.pnlSurvivalLevels, _ => menu.pnlTimerLevels }), 72);

        // Page dots: this page's dot is the bright one.
        for (var d = 0; d < Pages.Length; d++)
        {
            // The offset d - 1 centres exactly three dots, at 0.44, 0.5 and 0.56 of the card's
            // width; another page count needs another offset. At 1.05 of the height they sit 40
            // units below the card's bottom edge.
            var dot = Rect(page, "Dot" + d.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f + (d - 1) * 0.06f, 1.05f), new Vector2(d == i ? 34 : 24, d == i ? 34 : 24));
            Image(dot, d == i ? Cream : Cream.WithAlpha(0.35f), ImageShape.Circle);
        }
        return page;
    }
}
