/*
 * Builds the hidden card that lists the game's controls. BuildControls makes one row per Controls
 * entry, stacked downward by the height its text needs, and both the close button and GOT IT call
 * menu.CloseControls. It reads the settings and pause panels from the menu, so BuildSettings and
 * BuildPause have to run first.
 */
using System.Numerics;
using Tarvok.Game.flow;
using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;
using static Tarvok.Game.scenes.UiKit;

namespace Tarvok.Game.scenes;

// The controls card, over everything: opened from the settings panel and the pause panel.
public static partial class MenuScene
{
    /// <summary>What each control does, in the order a new player needs them.</summary>
    public static readonly (string Action, string Keys)[] Controls =
    [
        ("STEER", "Drag left or right  •  A / D  •  ← / →\nGamepad: left stick or d-pad"),
        ("BACK / PAUSE", "Esc  •  Gamepad: Start"),
        ("MAIN BUTTON", "Enter  •  Gamepad: A"),
        ("FULL SCREEN", "F11"),
        ("SCREENSHOT", "F12, into the game's data folder"),
    ];

    private static void BuildControls(Ctx c)
    {
        var (app, menu) = (c.App, c.Menu);
        var panel = Backdrop(c.Canvas, "ControlsPanel", 0.6f);
        const float H = 1070f;
        var card = Card(panel, "Card", new Vector2(0.5f, 0.45f), new Vector2(940, H), Gold);
        // It may open over the pause panel, with time stopped.
        EntranceOnRealTime(panel, card);
        // Both cards are looked up once, here: a panel still null at this point puts null in the
        // list instead of its card.
        panel.Add(new CoverUp { Card = card, Under = [menu.SoundPanel?.FindChild("Card"), menu.pnlPause?.FindChild("Card")], All = true });
        Text(card, "Title", "CONTROLS", 100, Gold, new Vector2(0.5f, 88 / H), new Vector2(700, 130));
        var close = IconButton(app, card, "CloseButton", "close", new Vector2(0.9f, 78 / H), 110, Slate, menu.CloseControls);
        close.Cancel = true;

        // The top edge of the next row, in card units. The last row ends at 876 and GOT IT starts
        // at 935, so one more single-line row (898 to 1006) would run into it.
        var y = 200f;
        for (var i = 0; i < Controls.Length; i++)
        {
            var (action, keys) = Controls[i];
            var lines = keys.Split('\n').Length;
            // 60 for the action, then 48 per line of keys: STEER has two lines, so 156.
            var rowH = 60f + 48f * lines;
            var row = Rect(card, "Row" + i, new Vector2(0.5f, (y + rowH / 2) / H), new Vector2(860, rowH));
            Image(row, Slate.WithAlpha(0.35f));
            Text(row, "Action", action, 38, Gold, new Vector2(0.5f, 30 / rowH), new Vector2(800, 48)).Align = TextAlign.Left;
            Text(row, "Keys", keys, 36, Cream, new Vector2(0.5f, (60 + 24 * lines) / rowH), new Vector2(800, 48 * lines), bold: false).Align = TextAlign.Left;
            y += rowH + 22;
        }
        Button(app, card, "DoneButton", "GOT IT", new Vector2(0.5f, 985 / H), new Vector2(420, 100), Gold, menu.CloseControls, 48);
        menu.ControlsPanel = panel;
        panel.SetActive(false);
    }
}
