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

/// <summary>
/// Every text on every panel's card keeps a margin from the card's sides, so larger text (which
/// fills its box) never runs to the edge; and the cards over the main menu cut through nothing left drawn.
/// </summary>
public class CardMarginTests
{
    private const float Side = 60, Top = 16;

    public static TheoryData<string> Cards() => new()
    {
        "PausePanel", "WinPanel", "LosePanel", "ShopMenu", "SoundPanel", "SoundPanel/ResetQuestion", "ExitPanel", "ControlsPanel",
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void EveryTextOnACard_KeepsAMarginFromItsSides(string panel)
    {
        using var run = new MenuRun().InMainGame();
        var e = run.Menu.Entity;
        foreach (var part in panel.Split('/')) e = e.FindChild(part)!;
        var card = e.FindChild("Card")!;
        // As it stands once its entrance has played.
        card.Get<UiRect>()!.Scale = Vector2.One;
        var (min, size) = card.Get<UiRect>()!.CanvasRect;
        var texts = new List<UiText>();
        card.GetAllInChildren(texts);
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            var (tMin, tSize) = t.Rect!.CanvasRect;
            // A button hung under the card (the lose panel's replay) is not on it.
            if (tMin.Y >= min.Y + size.Y) continue;
            Assert.True(tMin.X >= min.X + Side && tMin.X + tSize.X <= min.X + size.X - Side && tMin.Y >= min.Y + Top && tMin.Y + tSize.Y <= min.Y + size.Y - Top,
                $"{t.Entity.Name} ({tMin.X:0},{tMin.Y:0} {tSize.X:0}x{tSize.Y:0}) is within {Side} of the sides of {panel}'s card ({min.X:0},{min.Y:0} {size.X:0}x{size.Y:0})");
        }
    }

    // The win card's rows: the title once touched the kills and rank.
    [Fact]
    public void WinCard_RowsLieClearOfEachOther()
    {
        using var run = new MenuRun().InMainGame();
        var card = run.Menu.WinPanel!.FindChild("Card")!;
        card.Get<UiRect>()!.Scale = Vector2.One;
        var rows = card.Transform.Children.Select(t => t.Entity).Where(e => e.Get<UiRect>() is not null)
            .Select(e => (e.Name, Box: e.Get<UiRect>()!.CanvasRect)).ToList();
        for (var i = 0; i < rows.Count; i++)
            for (var k = i + 1; k < rows.Count; k++)
                Assert.True(Apart(rows[i].Box, rows[k].Box, 8), $"{rows[i].Name} touches {rows[k].Name}");
    }

    private static bool Apart((Vector2 min, Vector2 size) a, (Vector2 min, Vector2 size) b, float gap) =>
        a.min.X + a.size.X + gap <= b.min.X || b.min.X + b.size.X + gap <= a.min.X
        || a.min.Y + a.size.Y + gap <= b.min.Y || b.min.Y + b.size.Y + gap <= a.min.Y;

    public enum EndPhase { Won, ReviveOffer, NoThanks, RestartControls }

    // What an end panel shows at each moment: no two texts' boxes meet, so neither do their letters at any text size.
    [Theory]
    [InlineData(EndPhase.Won)]
    [InlineData(EndPhase.ReviveOffer)]
    [InlineData(EndPhase.NoThanks)]
    [InlineData(EndPhase.RestartControls)]
    public void EndPanel_TextsOnShow_KeepClearOfEachOther(EndPhase phase)
    {
        using var run = new MenuRun().InMainGame();
        var m = run.Menu;
        run.PlaySurvival(0);
        run.App.Run(3.2f);
        if (phase == EndPhase.Won) m.OpenWinPanel();
        else run.Fall();
        run.App.Run(phase switch { EndPhase.NoThanks => 1.2f, EndPhase.RestartControls => 3.2f, _ => 0.6f });
        var texts = new List<UiText>();
        (phase == EndPhase.Won ? m.WinPanel! : m.LosePanel!).GetAllInChildren(texts);
        var boxes = texts.Where(t => t.IsShown).Select(t => (t.Entity.Name, Box: t.Rect!.CanvasRect)).ToList();
        Assert.True(boxes.Count > 2);
        for (var i = 0; i < boxes.Count; i++)
            for (var k = i + 1; k < boxes.Count; k++)
                Assert.True(Apart(boxes[i].Box, boxes[k].Box, 0), $"{boxes[i].Name} meets {boxes[k].Name}");
    }

    public enum Over { Settings, Quit, Shop, ResetOverSettings, ControlsOverSettings, ControlsOverPause }

    // What is still drawn behind a card lies wholly inside it or wholly outside it.
    [Theory]
    [InlineData(Over.Settings, false)]
    [InlineData(Over.Settings, true)]
    [InlineData(Over.Quit, true)]
    [InlineData(Over.Shop, true)]
    [InlineData(Over.ResetOverSettings, true)]
    [InlineData(Over.ControlsOverSettings, true)]
    [InlineData(Over.ControlsOverPause, false)]
    public void ACardOverAnotherScreen_CutsThroughNothingDrawnBehindIt(Over over, bool largeText)
    {
        using var run = new MenuRun().InMainGame();
        var m = run.Menu;
        run.App.Ui.LargeText = largeText;
        Entity panel, behind;
        switch (over)
        {
            case Over.Settings: m.OpenSetting(); (panel, behind) = (m.SoundPanel!, m.pnlMainMenu!); break;
            case Over.Quit: m.OpenQuitPanel(); (panel, behind) = (m.ExitPanel!, m.pnlMainMenu!); break;
            case Over.Shop: m.EnterShopMenu(); (panel, behind) = (m.ShopMenu!, m.pnlMainMenu!); break;
            case Over.ResetOverSettings: m.OpenSetting(); m.AskReset(); (panel, behind) = (m.ResetQuestion!, m.SoundPanel!.FindChild("Card")!); break;
            case Over.ControlsOverSettings: m.OpenSetting(); m.OpenControls(); (panel, behind) = (m.ControlsPanel!, m.SoundPanel!.FindChild("Card")!); break;
            default:
                run.PlaySurvival(0);
                run.App.Run(3.2f);
                m.BTN_Pause();
                m.OpenControls();
                (panel, behind) = (m.ControlsPanel!, m.pnlPause!.FindChild("Card")!);
                break;
        }
        run.App.Run(0.6f);
        var (min, size) = panel.FindChild("Card")!.Get<UiRect>()!.CanvasRect;
        var max = min + size;
        var widgets = new List<Widget>();
        behind.GetAllInChildren(widgets);
        foreach (var w in widgets.Where(w => w.IsShown && w.Rect is { Stretch: false }))
        {
            var (wMin, wSize) = w.Rect!.CanvasRect;
            var wMax = wMin + wSize;
            var inside = wMin.X >= min.X && wMin.Y >= min.Y && wMax.X <= max.X && wMax.Y <= max.Y;
            var outside = wMax.X <= min.X || wMin.X >= max.X || wMax.Y <= min.Y || wMin.Y >= max.Y;
            Assert.True(inside || outside, $"{w.Entity.Name} ({wMin.X:0},{wMin.Y:0})-({wMax.X:0},{wMax.Y:0}) is cut by the card ({min.X:0},{min.Y:0})-({max.X:0},{max.Y:0})");
        }
        // Closed, everything behind is drawn again.
        switch (over)
        {
            case Over.Settings: m.CloseSetting(); break;
            case Over.Quit: m.CloseQuitPanel(); break;
            case Over.Shop: m.ExitShopMenu(); break;
            case Over.ResetOverSettings: m.CancelReset(); break;
            default: m.CloseControls(); break;
        }
        run.App.Run(1f);
        Assert.All(widgets, w => Assert.True(w.Enabled, w.Entity.Name + " stays hidden"));
    }
}
