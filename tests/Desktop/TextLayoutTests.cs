using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvok.Desktop.Ui;

namespace Tarvok.Tests.Desktop;

/// <summary>Line breaking on a made-up font whose every glyph advances 10 units.</summary>
public sealed unsafe class TextLayoutTests : IDisposable
{
    private const string Chars = " abcdefghijklmnopqrstuvwxyz?.";
    private readonly FontSet.Face _face;

    public TextLayoutTests()
    {
        var glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(Chars.Length * sizeof(GlyphInfo)));
        var recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)(Chars.Length * sizeof(Rectangle)));
        for (var i = 0; i < Chars.Length; i++)
        {
            glyphs[i].Value = Chars[i];
            glyphs[i].AdvanceX = 10;
            recs[i] = new Rectangle(0, 0, 8, 12);
        }
        _face = new FontSet.Face { Font = new Font { BaseSize = 16, GlyphCount = Chars.Length, Glyphs = glyphs, Recs = recs } };
        for (var i = 0; i < Chars.Length; i++) _face.Index[Chars[i]] = i;
        _face.Fallback = Chars.IndexOf('?');
    }

    public void Dispose()
    {
        NativeMemory.Free(_face.Font.Glyphs);
        NativeMemory.Free(_face.Font.Recs);
    }

    private string[] Lines(string text, float width)
    {
        var layout = new TextLayout();
        layout.Update(text, _face, width);
        var result = new string[layout.Lines.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var line = layout.Lines[i];
            var chars = new char[line.Count];
            for (var k = 0; k < line.Count; k++)
            {
                var entry = layout.Glyphs[line.Start + k];
                chars[k] = Chars[TextLayout.GlyphOf(entry)];
            }
            result[i] = new string(chars);
            Assert.Equal(line.Count * 10, line.Width);
        }
        return result;
    }

    [Theory]
    [InlineData("aaa bbb ccc", 75, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 1000, new[] { "aaa bbb ccc" })]
    [InlineData("aaa\nbbb", 1000, new[] { "aaa", "bbb" })]
    [InlineData("aaa   ", 1000, new[] { "aaa" })]                       // trailing spaces do not count
    [InlineData("abcdefghij kl", 50, new[] { "abcdefghij", "kl" })]    // a word longer than the line stays whole
    [InlineData("go\n\nnow", 1000, new[] { "go", "", "now" })]
    [InlineData("a\u2603b", 1000, new[] { "a?b" })]                    // a glyph the font lacks shows as '?'
    public void Update_Text_BreaksIntoLines(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    // Glyphs advance 10 units and lines are 16 * 1.18 = 18.9 units high at full size.
    [Theory]
    [InlineData("aaa bbb", 100, 30, 1f, 1)]          // fits on one line
    [InlineData("aaa bbb", 60, 30, 0.857f, 1)]       // would wrap into a box one line high: one smaller line
    [InlineData("aaa bbb", 60, 40, 1f, 2)]           // room for two lines: wraps at full size
    [InlineData("abcdefghij", 80, 30, 0.8f, 1)]      // a word wider than the box shrinks until it fits
    [InlineData("abcdefghijklmnopqrst", 50, 30, TextLayout.MinShrink, 1)] // but no further than the floor
    [InlineData("a\nb\nc", 100, 10, TextLayout.MinShrink, 3)] // new lines stay, and shrink no further either
    public void Fit_TextInABox_ShrinksOnlyWhatOverflows(string text, float width, float height, float shrink, int lines)
    {
        var layout = new TextLayout();

        var s = layout.Fit(text, _face, width, height);

        Assert.True(s <= shrink + 1e-3f && s >= shrink - 0.06f, $"shrink {s}, expected about {shrink}");
        Assert.Equal(lines, layout.Lines.Count);
        Assert.True(layout.Width * s <= width + 0.5f || s == TextLayout.MinShrink, $"width {layout.Width * s} in a box of {width}");
    }

    // A box of 100 by 40 pixels: at 16 px (the font's own size) ten letters a line and two lines.
    [Theory]
    [InlineData("abc", 12f, false, false)]
    [InlineData("aaaa bbbb cccc dddd eeee", 10f, true, false)]   // smaller, whole
    [InlineData("aaaa bbbb cccc dddd eeee ffff gggg hhhh iiii jjjj kkkk llll", 12f, true, true)]   // smallest, then cut
    [InlineData("go aaaaaaaaaaaaaaaaaaaaaaaaa", 12f, true, true)]   // a word longer than the line (a link) is broken too
    public void FitBox_ShrinksThenCuts_AndNeverOverflowsTheBox(string text, float min, bool smaller, bool cut)
    {
        var layout = new TextLayout();
        var shown = layout.FitBox(text, _face, 100, 40, 16, min, out var size);
        Assert.Equal(smaller, size < 16);
        Assert.InRange(size, min, 16);
        Assert.Equal(cut, shown != text);
        if (cut)
        {
            Assert.EndsWith("\u2026", shown);
            Assert.StartsWith(shown[..^1], text);
            Assert.Equal(min, size);
        }
        var scale = size / 16f;
        Assert.True(layout.Lines.Count * _face.LineHeight * scale <= 40.5f, $"{layout.Lines.Count} lines at {size} px");
        Assert.All(layout.Lines, l => Assert.True(l.Width * scale <= 100.5f));
        // Asked again, the same answer without laying it out anew.
        Assert.Same(shown, layout.FitBox(text, _face, 100, 40, 16, min, out _));
    }

    private static string Shown(TextLayout layout)
    {
        var chars = new char[layout.GlyphCount];
        for (var k = 0; k < chars.Length; k++) chars[k] = layout.Glyphs[k] < 0 && layout.Glyphs[k] > -3 ? '\n' : Chars[TextLayout.GlyphOf(layout.Glyphs[k])];
        return new string(chars);
    }

    // An overlay's slot serves a label on one screen and a box on the next (a rewarded video's
    // line, then an interstitial's button): each must come back with its own text.
    [Fact]
    public void ALayout_SharedByALabelAndABox_ShowsWhatWasAskedLast()
    {
        var layout = new TextLayout();
        layout.FitBox("in tarvok now", _face, 100, 40, 16, 8, out _);
        layout.Update("reward earned", _face, 1000);
        Assert.Equal("reward earned", Shown(layout));

        layout.FitBox("in tarvok now", _face, 100, 40, 16, 8, out _);
        Assert.Equal("in tarvok now", Shown(layout));

        layout.Fit("go now", _face, 100, 40);
        layout.Update("reward earned", _face, 1000);
        layout.Fit("go now", _face, 100, 40);
        Assert.Equal("go now", Shown(layout));
    }
}
