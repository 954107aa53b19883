/*
 * Checks which button PressCancel clicks, what it returns, and how long the button then shows as
 * pressed. Each test builds its own Screen, adds canvases and buttons to it, and runs a frame
 * before pressing. Click handlers append names to Clicks, so the tests can compare both the
 * buttons hit and their order.
 */
using Tarvok.Platform.Ui;

namespace Tarvok.Tests.Ui;

// Esc presses the cancel button a finger could reach on top: the pause, back or close button on screen.
public class CancelButtonTests
{
    private sealed class Screen : IDisposable
    {
        public readonly App App = TestRun.NewApp();
        public readonly Dictionary<string, UiButton> Buttons = new();
        public readonly List<string> Clicks = new();

        public Entity Canvas(string name, int sortOrder)
        {
            var e = App.CreateEntity(name);
            e.Add(new UiCanvas { SortOrder = sortOrder });
            return e;
        }

        /// <summary>
        /// Anchor and pivot are zero, so x and y count from the parent's corner: PauseChild at
        /// (300, 200) inside Pause at (300, 0) starts at (600, 200) on the canvas.
        /// </summary>
        public Entity Rect(Entity parent, string name, float x, float y, float w = 200, float h = 100)
        {
            var e = parent.AddChild(name);
            e.Add(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(x, y), Size = new Vector2(w, h) });
            return e;
        }

        /// <summary>
        /// The name is the key in Buttons as well as the logged text, so keep it unique within a
        /// Screen; a repeat would replace the earlier entry.
        /// </summary>
        public UiButton Button(Entity parent, string name, float x, float y, bool cancel = true)
        {
            var b = Rect(parent, name, x, y).Add(new UiButton { Cancel = cancel });
            b.AddClick(() => Clicks.Add(name));
            Buttons[name] = b;
            return b;
        }

        public void Dispose() => App.Dispose();
    }

    [Fact]
    public void PressCancel_ClicksTheTopmostReachableOne_InDrawingOrder()
    {
        using var s = new Screen();
        // The menu canvas is created last but sorts under the overlay canvas.
        var overlay = s.Canvas("Overlay", 5);
        var menu = s.Canvas("Menu", 0);
        s.Button(menu, "Quit", 0, 0);
        var pause = s.Button(menu, "Pause", 300, 0);
        s.Button(pause.Entity, "PauseChild", 300, 200);
        // Comes after Pause in the same canvas, but lacks the cancel flag, so it must be passed
        // over even when it is the last active button.
        s.Button(menu, "Later sibling", 600, 0, cancel: false);
        s.Button(overlay, "Close", 0, 400);
        s.App.Frame(TestRun.Frame);

        // Each press takes the top one; hiding it uncovers the next one down.
        string[] order = ["Close", "PauseChild", "Pause", "Quit"];
        foreach (var name in order)
        {
            Assert.True(s.App.Ui.PressCancel());
            Assert.Equal(name, s.Clicks[^1]);
            // No frame runs before the next press, so hiding must take effect at once.
            s.Buttons[name].Entity.SetActive(false);
        }
        Assert.False(s.App.Ui.PressCancel());
        Assert.Equal(order, s.Clicks);
    }

    [Fact]
    public void PressCancel_SkipsButtonsThatCannotBeUsedOrAreCoveredByAPanel()
    {
        using var s = new Screen();
        var menu = s.Canvas("Menu", 0);
        // Home comes first among its siblings, so it is clicked only if both later ones are
        // skipped.
        s.Button(menu, "Home", 0, 0);
        s.Button(menu, "Back", 300, 0).Interactable = false;
        s.Button(menu, "Hidden", 600, 0).Enabled = false;
        s.App.Frame(TestRun.Frame);
        Assert.True(s.App.Ui.PressCancel());
        Assert.Equal(["Home"], s.Clicks);

        // A loading screen over everything: its backdrop hides every button, so Esc does nothing.
        var loading = s.Canvas("Loading", 10);
        s.Rect(loading, "Backdrop", 0, 0, 1080, 1920).Add(new UiImage { BlocksPointer = true });
        s.App.Frame(TestRun.Frame);
        Assert.False(s.App.Ui.PressCancel());
        Assert.Equal(["Home"], s.Clicks);
    }

    [Fact]
    public void PressCancel_ShowsTheButtonPressedForAMoment()
    {
        using var s = new Screen();
        var pause = s.Button(s.Canvas("Menu", 0), "Pause", 0, 0);
        s.App.Frame(TestRun.Frame);

        s.App.Ui.PressCancel();
        Assert.True(pause.Pressed);
        s.App.Run(UiSystem.CancelFlashSeconds * 0.5f);
        Assert.True(pause.Pressed);
        // Together with the half above, 1.5 flash times have now passed.
        s.App.Run(UiSystem.CancelFlashSeconds);
        Assert.False(pause.Pressed);
        Assert.Equal(["Pause"], s.Clicks);
    }
}
