using System.Numerics;
using Tarvok.Game.flow;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;
using Tarvok.Tests.Flow;

namespace Tarvok.Tests.Ui;

/// <summary>
/// Panel layout on the canvas. Texts shrink into their boxes at either text size, so a box that
/// is clear of its neighbours and inside its card keeps the drawn text so too.
/// </summary>
public class PanelLayoutTests
{
    private const float Margin = 8;

    private readonly record struct Box(string Name, Vector2 Min, Vector2 Max)
    {
        public static Box Of(Entity e)
        {
            var (min, size) = e.Get<UiRect>()!.CanvasRect;
            return new Box(e.Name, min, min + size);
        }

        public bool Overlaps(Box o, float gap) =>
            Min.X < o.Max.X + gap && o.Min.X < Max.X + gap && Min.Y < o.Max.Y + gap && o.Min.Y < Max.Y + gap;

        public bool Inside(Box o, float margin) => Inside(o, margin, margin);

        public bool Inside(Box o, float mx, float my) =>
            Min.X >= o.Min.X + mx && Min.Y >= o.Min.Y + my && Max.X <= o.Max.X - mx && Max.Y <= o.Max.Y - my;

        public override string ToString() => $"{Name} ({Min.X:0},{Min.Y:0})-({Max.X:0},{Max.Y:0})";
    }

    private static MenuRun OpenSettings(bool largeText)
    {
        var run = new MenuRun().InMainGame();
        run.App.Ui.LargeText = largeText;
        MenuRun.Click(run.Menu.pnlMainMenu!, "SettingsButton");
        run.App.Run(0.6f);
        return run;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SettingsCard_WidgetsLieInsideIt_AndClearOfEachOther(bool largeText)
    {
        using var run = OpenSettings(largeText);
        var card = run.Menu.SoundPanel!.FindChild("Card")!;
        var cardBox = Box.Of(card);
        var boxes = card.Transform.Children.Select(t => t.Entity).Where(e => e.Get<UiRect>() is not null).Select(Box.Of).ToList();
        Assert.True(boxes.Count > 10);
        foreach (var b in boxes) Assert.True(b.Inside(cardBox, Margin), $"{b} is not inside {cardBox}");
        for (var i = 0; i < boxes.Count; i++)
            for (var k = i + 1; k < boxes.Count; k++)
                Assert.False(boxes[i].Overlaps(boxes[k], Margin), $"{boxes[i]} touches {boxes[k]}");
    }

    // The card's top and bottom edges cut through none of the main menu's widgets: each is wholly
    // within the card's height or wholly above or below it.
    [Fact]
    public void SettingsCard_TopAndBottomEdges_CutNoMainMenuWidget()
    {
        using var run = OpenSettings(largeText: false);
        var cardBox = Box.Of(run.Menu.SoundPanel!.FindChild("Card")!);
        var widgets = new List<Widget>();
        run.Menu.pnlMainMenu!.GetAllInChildren(widgets);
        var shown = widgets.Where(w => w.IsShown && w.Rect is { Stretch: false }).Select(w => Box.Of(w.Entity)).ToList();
        Assert.Contains(shown, b => b.Name == "BestScore");
        foreach (var b in shown)
            Assert.True(b.Min.Y >= cardBox.Min.Y + Margin && b.Max.Y <= cardBox.Max.Y - Margin || b.Max.Y + Margin <= cardBox.Min.Y || b.Min.Y >= cardBox.Max.Y + Margin,
                $"{b} is cut by the card's edge {cardBox}");
    }

    [Theory]
    [InlineData("lose title")]
    [InlineData("quit title")]
    [InlineData("survival hint")]
    public void WideTexts_KeepAMarginFromTheSidesOfTheirFrame(string what)
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        var (text, frame) = what switch
        {
            "lose title" => (menu.LosePanel!.FindChild("Title")!, Box.Of(menu.LosePanel!.FindChild("Card")!)),
            "quit title" => (menu.ExitPanel!.FindChild("Title")!, Box.Of(menu.ExitPanel!.FindChild("Card")!)),
            _ => (menu.pnlSurvivalLevels!.FindChild("Hint")!, new Box("screen", Vector2.Zero, UiCanvas.ReferenceSize)),
        };
        // Their sides are where the larger text ran to the edge; a card not yet opened is drawn smaller,
        // so the margin is a share of its width.
        var margin = 0.05f * (frame.Max.X - frame.Min.X);
        Assert.True(Box.Of(text).Inside(frame, margin, 0), $"{Box.Of(text)} comes within {margin:0} of the sides of {frame}");
    }
}
