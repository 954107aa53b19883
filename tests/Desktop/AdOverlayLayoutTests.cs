using Tarvok.Desktop.Ads;
using Tarvok.Desktop.Ui;
using Rect = Tarvok.Desktop.Ui.OverlayRect;

namespace Tarvok.Tests.Desktop;

// The full-screen ad's and its question's boxes on the canvas: each holds a line of the least
// print at the smallest window (text in a thinner box ran over its edges there), and the texts on
// show together lie clear of each other.
public class AdOverlayLayoutTests
{
    // A line of 10 px print, 1.18 lines high, at the smallest window (320 px for 1920 units).
    private const float LeastLine = OverlayKit.MinPrint * 1.18f * 1920 / 320;

    private static bool Apart(Rect a, Rect b) => a.Y + a.H <= b.Y || b.Y + b.H <= a.Y || a.X + a.W <= b.X || b.X + b.W <= a.X;

    public static TheoryData<string> Screens => new() { "house ad", "rewarded video", "close question", "consent form" };

    private static (string Name, Rect Box)[] Texts(string screen) => screen switch
    {
        "house ad" => [("badge", AdOverlays.Badge), ("sponsor", AdOverlays.Sponsor), ("welcome", AdOverlays.Welcome), ("title", AdOverlays.Title),
            ("tagline", AdOverlays.Tagline), ("pitch", AdOverlays.Pitch), ("pill", AdOverlays.Tag), ("hint", AdOverlays.Hint)],
        "rewarded video" => [("badge", AdOverlays.Badge), ("sponsor", AdOverlays.Sponsor), ("title", AdOverlays.Title), ("tagline", AdOverlays.Tagline),
            ("pitch", AdOverlays.Pitch), ("bar", AdOverlays.Bar), ("bar text", AdOverlays.BarText), ("hint", AdOverlays.Hint)],
        "close question" => [("title", AdOverlays.AskTitle), ("text", AdOverlays.AskText), ("keep watching", AdOverlays.KeepWatching),
            ("close anyway", AdOverlays.CloseAnyway)],
        _ => [("title", AdOverlays.FormTitle), ("text", AdOverlays.FormText), ("allow", AdOverlays.Allow), ("don't allow", AdOverlays.DontAllow)],
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachTextBoxHoldsALineOfTheLeastPrint_AndClearsTheOthers(string screen)
    {
        var texts = Texts(screen);
        foreach (var (name, box) in texts.Where(t => t.Name != "bar"))
            Assert.True(box.H >= LeastLine, $"the {screen}'s {name} ({box.H} units) is thinner than a line of the least print ({LeastLine:0})");
        for (var i = 0; i < texts.Length; i++)
            for (var k = i + 1; k < texts.Length; k++)
                Assert.True(Apart(texts[i].Box, texts[k].Box), $"the {screen}'s {texts[i].Name} meets its {texts[k].Name}");
    }
}
