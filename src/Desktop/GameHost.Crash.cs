using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tarvok.Desktop;

// After a crash: a player who started the game from the desktop never sees stderr, so the window
// itself says what happened and where the report is.
public sealed partial class GameHost
{
    private const double CrashScreenSeconds = 300;

    /// <summary>
    /// Shows what stopped the game and where its report is, until the player presses a key or a
    /// button, closes the window, or five minutes pass. Drawn with Raylib's own font and nothing
    /// of the game's, which may be what broke. Not in runs with a frame budget or a screenshot
    /// (checks and reports); false when it was not shown.
    /// </summary>
    public bool ShowCrash(string what, string? reportPath)
    {
        if (!_windowOpen || _options.Frames is not null || _options.Screenshot is not null) return false;
        try
        {
            // The error may have come in the middle of a picture.
            Raylib.EndTextureMode();
            Raylib.EndShaderMode();
            Raylib.EndScissorMode();
            Raylib.EndBlendMode();
            Rlgl.DisableDepthTest();
            Raylib.SetTargetFPS(30);
            var lines = CrashLines(what, reportPath is null ? null : ShortPath(reportPath));
            var font = CrashFont();
            var until = _clock.Elapsed.TotalSeconds + CrashScreenSeconds;
            var first = true;
            while (_clock.Elapsed.TotalSeconds < until && !QuitSignals.Requested)
            {
                DrawCrash(lines, font);
                if (Raylib.WindowShouldClose()) break;
                // Whatever was held when it stopped does not count as the player's answer.
                var answered = Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left);
                if (answered && !first) break;
                first = false;
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>The crash screen's lines: a title, what stopped the game, where the report is, what to do.</summary>
    internal static List<string> CrashLines(string what, string? reportPath)
    {
        var lines = new List<string> { "Tarvok stopped on an error", "" };
        lines.AddRange(Wrap(what, 44));
        lines.Add("");
        if (reportPath is not null)
        {
            lines.Add("The report is in");
            lines.AddRange(Wrap(reportPath, 44));
        }
        else lines.AddRange(["There is no log file:", "the report went to the terminal."]);
        lines.Add("");
        lines.Add("Your progress was saved as you played.");
        lines.Add("Press any key or close the window.");
        return lines;
    }

    // Lines of at most `width` characters, broken at spaces or path separators where there are any.
    private static IEnumerable<string> Wrap(string text, int width)
    {
        text = text.ReplaceLineEndings(" ");
        if (text.Length > 6 * width) text = text[..(6 * width - 3)] + "...";
        while (text.Length > width)
        {
            var cut = text.LastIndexOfAny([' ', '/', '\\'], width - 1);
            if (cut <= 0) cut = width - 1;
            yield return text[..(cut + 1)].TrimEnd();
            text = text[(cut + 1)..];
        }
        if (text.Length > 0) yield return text;
    }

    // The shipped font at the window's size; Raylib's own where it cannot be loaded.
    private static Font CrashFont()
    {
        var size = CrashTextSize() * 3 / 2;
        if (File.Exists(Ui.FontSet.ShippedRegular))
        {
            var font = Raylib.LoadFontEx(Ui.FontSet.ShippedRegular, size, null, 0);
            if (font.GlyphCount > 0) return font;
        }
        return Raylib.GetFontDefault();
    }

    private static int CrashTextSize() => Math.Max(10, Math.Min(Raylib.GetScreenWidth() / 24, Raylib.GetScreenHeight() / 40));

    private static void DrawCrash(List<string> lines, Font font)
    {
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var size = CrashTextSize();
        var step = size * 3 / 2;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(20, 24, 40, 255));
        var y = (h - lines.Count * step) / 2;
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i];
            var s = i == 0 ? size * 3 / 2 : size;
            var x = (w - Raylib.MeasureTextEx(font, text, s, 1).X) / 2;
            Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(MathF.Max(4, x), y), s, 1, i == 0 ? new RColor(255, 204, 51, 255) : new RColor(240, 236, 224, 255));
            y += i == 0 ? step * 3 / 2 : step;
        }
        Raylib.EndDrawing();
    }
}
