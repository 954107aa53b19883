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
    private static OverlayRect RectOf(Entity e)
    {
        var (min, size) = e.Get<UiRect>()!.CanvasRect;
        return new OverlayRect(min.X, min.Y, size.X, size.Y);
    }

    private static bool Overlap(OverlayRect a, OverlayRect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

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
        var hud = new (string, OverlayRect)[]
        {
            ("the steering hint", RectOf(menu.Tutorial!.FindChild("Hint")!)),
            ("the score box", RectOf(menu.Score!.Transform.Parent!.Entity)),
            ("the pause button", RectOf(menu.btnPause!.Entity)),
            ("the timer", RectOf(menu.txtTimer!.Transform.Parent!.Entity)),
        };
        foreach (var (what, rect) in hud) Clear(ReplayViewer.Badge, "the REPLAY badge", rect, what);
        Clear(ReplayViewer.Badge, "the REPLAY badge", ReplayViewer.Bar, "the bar");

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
        const float air = 12;
        Assert.True(ShareSheet.ClipLine.Y - (ShareSheet.Well.Y + ShareSheet.Well.H) >= air, "the clip line touches the text well");
        Assert.True(ShareSheet.CopyButton.Y - (ShareSheet.ClipLine.Y + ShareSheet.ClipLine.H) >= air, "the clip line touches the copy button");
        Assert.True(ShareSheet.Card.Y + ShareSheet.Card.H > ShareSheet.CopyButton.Y + ShareSheet.CopyButton.H, "the copy button leaves the card");
    }
}
