/*
 * Steps the mode carousel forward and back by clicks on the main menu's own buttons, then compares
 * the cards' text with literal values, so a changed level list fails here until its card is
 * reworded.
 */
namespace Tarvok.Tests.Flow;

public class CarouselTests
{
    [Fact]
    public void TheModeCarousel_WrapsBothWays_ShowingOnePageAtATime()
    {
        using var run = new MenuRun().InMainGame();
        var menu = run.Menu;
        var main = menu.pnlMainMenu!;
        int Shown()
        {
            // FindIndex alone would miss a second page left on, so Single first requires that
            // exactly one is active.
            Assert.Single(menu.pnlModes, p => p!.ActiveSelf);
            return Array.FindIndex(menu.pnlModes, p => p!.ActiveSelf);
        }
        Assert.Equal(3, menu.totalModes);
        Assert.Equal(0, Shown());

        var seen = new List<int>();
        for (var i = 0; i < 4; i++) { MenuRun.Click(main, "NextMode"); seen.Add(Shown()); }
        // Three pages, four clicks: from 0 to 1, 2, then round to 0 and 1.
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
        seen.Clear();
        for (var i = 0; i < 4; i++) { MenuRun.Click(main, "PreviousMode"); seen.Add(Shown()); }
        Assert.Equal(new[] { 0, 2, 1, 0 }, seen);
        Assert.Equal(0, menu.ModeIndex);
    }

    [Fact]
    public void TheModeCards_TellTheLevelListsAsTheyAre()
    {
        using var run = new MenuRun().InMainGame();
        string Line(int page) => run.Menu.pnlModes[page]!.FindChild("Line1")!.Get<Tarvok.Platform.Ui.UiText>()!.Text;
        Assert.Equal("Pick any of the 12 arenas", Line(0));
        Assert.Equal("12 levels, from 2 to 16 balls", Line(1));
    }
}
