/*
 * Checks that the notes, badge and banner drawn by the desktop host stay off the game's controls,
 * the banner slots and the match display. Each scene test starts a MenuRun, brings it to the
 * wanted screen, reads widget rectangles through RectOf and compares them with the host's fixed
 * places. Both sides are compared directly as OverlayRect values, so they must use the same canvas
 * units. One further test checks only the spacing inside the share sheet and needs no scene.
 */
using Tarvok.Desktop;
using Tarvok.Desktop.Replay;
using Tarvok.Desktop.Share;
using Tarvok.Desktop.Ui;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;
using Tarvok.Tests.Flow;

namespace Tarvok.Tests.Desktop;

// The host's overlays against the game's own widgets on the real scene: a note or badge never
// lies over something the player reads or presses.
public class OverlayPlacementTests
{
    /// <summary>
    /// Converts the widget's corner and size to the host's rectangle type. The entity must carry a
    /// UiRect.
    /// </summary>
    private static OverlayRect RectOf(Entity e)
    {
        var (min, size) = e.Get<UiRect>()!.CanvasRect;
        return new OverlayRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at X 10 and another starting at X 10 pass.
    /// </summary>
    private static bool Overlap(OverlayRect a, OverlayRect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// An assertion, not an erasing step: it fails with both names and rectangles when the two
    /// overlap.
    /// </summary>
    private static void Clear(OverlayRect note, string noteName, OverlayRect under, string underName) =>
        Assert.False(Overlap(note, under), $"{noteName} {note} lies over {underName} {under}");

    [Fact]
    public void NotesOnTheMenuMissItsBottomButtonsAndCaptions()
    {
        using var run = new MenuRun().InMainGame();
        var main = run.Menu.pnlMainMenu!;
        foreach (var name in new[] { "ShareButton", "ShopButton", "MoreGamesButton", "QuitButton" })
        {
            var button = main.FindChild(name)!;
            // The caption is measured separately because its rectangle need not lie within the
            // button's.
            foreach (var (what, rect) in new[] { (name, RectOf(button)), (name + " caption", RectOf(button.FindChild("Caption")!)) })
            {
                Clear(GameHost.ToastPlace(replay: false), "the toast", rect, what);
                Clear(GameHost.ShotNotePlace(replay: false), "the screenshot note", rect, what);
            }
        }
    }

    [Fact]
    public void ReplayOverlaysMissTheBarTheShareCardAndTheMatchHud()
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        // For the score and the timer the parent is measured, so the box around the text counts
        // and not just the text.
        var hud = new (string, OverlayRect)[]
        {
            ("the steering hint", RectOf(menu.Tutorial!.FindChild("Hint")!)),
            ("the score box", RectOf(menu.Score!.Transform.Parent!.Entity)),
            ("the pause button", RectOf(menu.btnPause!.Entity)),
            ("the timer", RectOf(menu.txtTimer!.Transform.Parent!.Entity)),
        };
        foreach (var (what, rect) in hud) Clear(ReplayViewer.Badge, "the REPLAY badge", rect, what);
        Clear(ReplayViewer.Badge, "the REPLAY badge", ReplayViewer.Bar, "the bar");

        // With replay set to true, the notes take their replay places, which must also avoid the
        // replay's own bar and badge.
        foreach (var (name, note) in new[] { ("the toast", GameHost.ToastPlace(replay: true)), ("the clip note", GameHost.ShotNotePlace(replay: true)) })
        {
            Clear(note, name, ReplayViewer.Bar, "the bar");
            Clear(note, name, ReplayViewer.Badge, "the REPLAY badge");
            // "Clip saved" comes with the share card.
            Clear(note, name, ShareSheet.Card, "the share card");
        }
    }

    [Fact]
    public void TheClipLineHasRoomFromTheWellAndTheCopyButton()
    {
        // Y grows downwards: text well, clip line, copy button, then the card's lower edge. Both
        // gaps around the line must be at least this large.
        const float air = 12;
        Assert.True(ShareSheet.ClipLine.Y - (ShareSheet.Well.Y + ShareSheet.Well.H) >= air, "the clip line touches the text well");
        Assert.True(ShareSheet.CopyButton.Y - (ShareSheet.ClipLine.Y + ShareSheet.ClipLine.H) >= air, "the clip line touches the copy button");
        Assert.True(ShareSheet.Card.Y + ShareSheet.Card.H > ShareSheet.CopyButton.Y + ShareSheet.CopyButton.H, "the copy button leaves the card");
    }

    // Notes against every control a screen shows, the banner slots and the match's score and timer.
    public enum Screen { Menu, Match, Won, ReviveOffer, Lost, Paused }

    [Theory]
    [InlineData(Screen.Menu)]
    [InlineData(Screen.Match)]
    [InlineData(Screen.Won)]
    [InlineData(Screen.ReviveOffer)]
    [InlineData(Screen.Lost)]
    [InlineData(Screen.Paused)]
    public void NotesMissEveryControlOnShowAndTheBannerSlots(Screen screen)
    {
        using var run = new MenuRun().InMainGame();
        var m = run.Menu;
        // Every screen but the menu is reached from a running match, so the match starts first and
        // gets time to run.
        if (screen != Screen.Menu)
        {
            run.PlaySurvival(0);
            run.App.Run(3.2f);
        }
        // Menu and Match need no further action. ReviveOffer and Lost both begin with the same
        // fall and differ only in the time that passes next.
        switch (screen)
        {
            case Screen.Won: m.OpenWinPanel(); break;
            case Screen.ReviveOffer or Screen.Lost: run.Fall(); break;
            case Screen.Paused: m.BTN_Pause(); break;
        }
        // After a fall, 1.2 stops at the revive offer while 3.2 runs on to the lost screen.
        // Shortening the longer wait could test the offer twice.
        run.App.Run(screen switch { Screen.Lost => 3.2f, Screen.ReviveOffer => 1.2f, _ => 0.6f });

        var under = new List<(string, OverlayRect)>();
        var buttons = new List<UiButton>();
        foreach (var c in run.App.Ui.Canvases)
        {
            if (c.WorldSpace) continue;
            // The list is reused for each canvas, so it is emptied to keep earlier buttons from
            // being handled again.
            buttons.Clear();
            c.Entity.GetAllInChildren(buttons);
            // Only buttons on show with a fixed-size rectangle count. The pattern leaves out
            // stretched ones and also those whose Rect is null.
            foreach (var b in buttons.Where(b => b.IsShown && b.Rect is { Stretch: false })) under.Add((b.Entity.Name, RectOf(b.Entity)));
        }
        // These are not found by the button search, so the match adds them by hand.
        if (screen == Screen.Match)
            foreach (var e in new[] { m.Score!.Transform.Parent!.Entity, m.txtTimer!.Transform.Parent!.Entity, m.Tutorial!.FindChild("Hint")! }) under.Add((e.Name, RectOf(e)));
        var ads = run.Ads;
        // The slots are added on every screen, without asking whether a banner is showing.
        under.Add(("the bottom banner slot", RectOf(ads.smallBannerBg!)));
        under.Add(("the large banner slot", RectOf(ads.largeBannerBg!)));
        // The two slots alone would give a count of 2, so at least two more entries are required.
        // This keeps the test from passing when the search finds no controls.
        Assert.True(under.Count > 3);
        foreach (var (name, note) in new[] { ("the toast", GameHost.ToastPlace(replay: false)), ("the screenshot note", GameHost.ShotNotePlace(replay: false)), ("the saved-settings banner", GameHost.BannerPlace) })
            foreach (var (what, rect) in under)
                Assert.False(Overlap(note, rect), $"{name} {note} lies over {what} {rect} on {screen}");
    }
}
