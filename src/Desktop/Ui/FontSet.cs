using System.Numerics;
using Raylib_cs;
using Tarvok.Desktop.Rendering;
using Tarvok.Platform.Runtime;

namespace Tarvok.Desktop.Ui;

/// <summary>
/// One typeface for the widgets: the TrueType font the game ships (DejaVu Sans, book and bold, in
/// <c>fonts/</c> next to the executable) turned into a signed-distance atlas, which stays crisp at
/// every size the canvas scales it to. A system font stands in only when the shipped files are
/// missing, and Raylib's own small font when there is none at all.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const int BaseSize = 64;

    public sealed class Face
    {
        public Font Font;
        public bool Sdf;
        public readonly Dictionary<int, int> Index = new();
        public int Fallback;
        public float LineHeight => Font.BaseSize * 1.18f;

        public int GlyphIndex(int codepoint) => Index.TryGetValue(codepoint, out var i) ? i : Fallback;

        public float Advance(int glyph)
        {
            var g = Font.Glyphs[glyph];
            return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width;
        }
    }

    public Face Regular { get; private set; } = null!;
    public Face Bold { get; private set; } = null!;
    public string Source { get; private set; } = "built-in";

    /// <summary>The folder of the shipped font files, beside the executable.</summary>
    public const string FontFolder = "fonts";

    internal static readonly string ShippedRegular = Path.Combine(AppContext.BaseDirectory, FontFolder, "DejaVuSans.ttf");
    internal static readonly string ShippedBold = Path.Combine(AppContext.BaseDirectory, FontFolder, "DejaVuSans-Bold.ttf");

    private static readonly string[] RegularCandidates =
    [
        ShippedRegular,
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        ShippedBold,
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>Printable ASCII and Latin-1, and a few signs a game's labels like.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x00D7]);
        return list.Distinct().ToArray();
    }

    // The distance-field atlases take a good part of a second to build; they are built on worker
    // threads while the window opens, and only the upload waits for the GL context.
    internal sealed class Prepared
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
    }

    private bool _begun;
    private string? _shippedMissingFor;
    private string? _regularPath, _boldPath;
    private Task<Prepared?>? _regularWork, _boldWork;

    /// <summary>Finds the font files and starts building their atlases; <see cref="Load"/> finishes.</summary>
    public void BeginLoad()
    {
        if (_begun) return;
        _begun = true;
        var regular = Find(RegularCandidates);
        var bold = Find(BoldCandidates) ?? regular;
        if (regular != ShippedRegular) _shippedMissingFor = regular ?? "the built-in font";
        regular ??= bold;
        _regularPath = regular;
        _boldPath = bold;
        if (regular is not null) _regularWork = Task.Run(() => Prepare(regular));
        if (bold is not null && bold != regular) _boldWork = Task.Run(() => Prepare(bold));
    }

    public void Load()
    {
        BeginLoad();
        if (_shippedMissingFor is { } instead) Log.Platform($"the shipped font is missing from {Path.GetDirectoryName(ShippedRegular)}; using {instead}");
        if (_regularPath is { } regular && Finish(_regularWork) is { } r)
        {
            Regular = r;
            Bold = _boldPath is not null && _boldPath != regular && Finish(_boldWork) is { } b ? b : r;
            Source = Path.GetFileName(regular);
            return;
        }
        Log.Platform("no TrueType font found; the widgets use the built-in font");
        var f = Raylib.GetFontDefault();
        var face = Build(f, sdf: false);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Point);
        Regular = Bold = face;
    }

    private static string? Find(string[] candidates)
    {
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        return null;
    }

    // Worker thread: glyph outlines to distance fields, packed into one image, or that image and
    // the glyphs' measures as the cache folder kept them from an earlier start. No GL here.
    private static Prepared? Prepare(string path) => Prepare(path, StartupCache.Default);

    internal static Prepared? Prepare(string path, StartupCache cache)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        var cps = Codepoints();
        var key = CacheKey(path, bytes, cps);
        if (cache.Read(key) is { } stored && FromCache(stored) is { } kept) return kept;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, cps.Length, FontType.Sdf);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, 0, 1);
            var made = new Prepared { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = cps.Length };
            cache.Write(key, ToCache(made));
            return made;
        }
    }

    // Named by the font's own bytes, the size and the glyph list (a hash that is the same in every process).
    private static string CacheKey(string path, byte[] font, int[] codepoints)
    {
        var extra = new byte[4 * (codepoints.Length + 1)];
        BitConverter.TryWriteBytes(extra, BaseSize);
        for (var i = 0; i < codepoints.Length; i++) BitConverter.TryWriteBytes(extra.AsSpan(4 * (i + 1)), codepoints[i]);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData([.. font, .. extra]).AsSpan(0, 6));
        return $"font-{Path.GetFileNameWithoutExtension(path).ToLowerInvariant()}-{hash}";
    }

    private const int GlyphBytes = 32;

    private static byte[] ToCache(Prepared p)
    {
        var size = Raylib.GetPixelDataSize(p.Atlas.Width, p.Atlas.Height, p.Atlas.Format);
        var bytes = new byte[20 + p.Count * GlyphBytes + size];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write(p.Count);
        w.Write(p.Atlas.Width);
        w.Write(p.Atlas.Height);
        w.Write((int)p.Atlas.Format);
        w.Write(size);
        for (var i = 0; i < p.Count; i++)
        {
            var g = p.Glyphs[i];
            var r = p.Recs[i];
            w.Write(g.Value);
            w.Write(g.OffsetX);
            w.Write(g.OffsetY);
            w.Write(g.AdvanceX);
            w.Write(r.X);
            w.Write(r.Y);
            w.Write(r.Width);
            w.Write(r.Height);
        }
        w.Write(new ReadOnlySpan<byte>(p.Atlas.Data, size));
        return bytes;
    }

    // The glyphs come back without their single images, which only the atlas needed.
    private static Prepared? FromCache(byte[] bytes)
    {
        if (bytes.Length < 20) return null;
        var r = new BinaryReader(new MemoryStream(bytes));
        int count = r.ReadInt32(), width = r.ReadInt32(), height = r.ReadInt32(), format = r.ReadInt32(), size = r.ReadInt32();
        if (count is < 1 or > 65536 || width is < 1 or > 16384 || height is < 1 or > 16384 || !Enum.IsDefined((PixelFormat)format) ||
            size != Raylib.GetPixelDataSize(width, height, (PixelFormat)format) || bytes.Length != 20 + count * GlyphBytes + size)
            return null;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
            recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        }
        var data = Raylib.MemAlloc((uint)size);
        bytes.AsSpan(20 + count * GlyphBytes, size).CopyTo(new Span<byte>(data, size));
        var atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)format };
        return new Prepared { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = count };
    }

    // Main thread, with the window's GL context: the atlas becomes a texture.
    private static Face? Finish(Task<Prepared?>? work)
    {
        if (work?.GetAwaiter().GetResult() is not { } p) return null;
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = p.Count,
            GlyphPadding = 0,
            Glyphs = p.Glyphs,
            Recs = p.Recs,
            Texture = Raylib.LoadTextureFromImage(p.Atlas),
        };
        Raylib.UnloadImage(p.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return Build(font, sdf: true);
    }

    private static Face Build(Font font, bool sdf)
    {
        var face = new Face { Font = font, Sdf = sdf };
        for (var i = 0; i < font.GlyphCount; i++) face.Index.TryAdd(font.Glyphs[i].Value, i);
        face.Fallback = face.Index.TryGetValue('?', out var q) ? q : 0;
        return face;
    }

    public void Dispose()
    {
        // Fonts are released with the window's GL context.
    }
}

/// <summary>A widget's text broken into lines, measured once per change of text, size or width.</summary>
public sealed class TextLayout
{
    public struct Line
    {
        public int Start;
        public int Count;
        public float Width; // font units
    }

    private int[] _glyphs = new int[32];
    private readonly List<Line> _lines = new();

    public string? Text { get; private set; }
    public float MaxWidth { get; private set; } = -1;
    public FontSet.Face? Face { get; private set; }
    public int Seen;

    public ReadOnlySpan<int> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public int GlyphCount { get; private set; }
    public IReadOnlyList<Line> Lines => _lines;
    public float Width { get; private set; }

    /// <summary>Lays the text out again only when something that shapes it changed.</summary>
    public void Update(string text, FontSet.Face face, float maxWidthUnits) => Lay(text, face, maxWidthUnits, Caller.Plain);

    // Who lays the text out: a fit's remembered answer holds only while the layout is still its own.
    private enum Caller { Plain, Fit, Box }

    private void Lay(string text, FontSet.Face face, float maxWidthUnits, Caller caller)
    {
        if (ReferenceEquals(face, Face) && MathF.Abs(maxWidthUnits - MaxWidth) < 0.5f && string.Equals(text, Text, StringComparison.Ordinal)) return;
        // One layout shared by a label and a box (an overlay's slot) must not show the other's text.
        if (caller != Caller.Fit) _fitText = null;
        if (caller != Caller.Box)
        {
            _boxText = null;
            _breakWords = false;
        }
        Text = text;
        Face = face;
        MaxWidth = maxWidthUnits;
        if (_glyphs.Length < text.Length) _glyphs = new int[Math.Max(text.Length, _glyphs.Length * 2)];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            _glyphs[n++] = cp == '\n' ? -1 : cp == '\r' ? -2 : cp == ' ' ? -3 - face.GlyphIndex(' ') : face.GlyphIndex(cp);
        }
        GlyphCount = n;
        _lines.Clear();
        Width = 0;
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < n; i++)
        {
            var g = _glyphs[i];
            if (g == -1) { EndLine(i, width); start = i + 1; width = 0; lastSpace = -1; continue; }
            if (g == -2) continue;
            var adv = face.Advance(GlyphOf(g));
            if (g <= -3) { lastSpace = i; widthAtSpace = width; }
            if (maxWidthUnits > 0 && width + adv > maxWidthUnits && g > -3 && lastSpace > start)
            {
                // Break at the last space; the word moves to the next line.
                EndLine(lastSpace, widthAtSpace);
                start = lastSpace + 1;
                width = 0;
                for (var k = start; k < i; k++) width += _glyphs[k] == -2 ? 0 : face.Advance(GlyphOf(_glyphs[k]));
                lastSpace = -1;
            }
            else if (_breakWords && maxWidthUnits > 0 && width + adv > maxWidthUnits && g > -3 && i > start)
            {
                // A word longer than the line (a link) is broken where it reaches the edge.
                EndLine(i, width);
                start = i;
                width = 0;
                lastSpace = -1;
            }
            width += adv;
        }
        EndLine(n, width);

        void EndLine(int end, float w)
        {
            // Trailing spaces do not count toward alignment.
            var e = end;
            while (e > start && _glyphs[e - 1] <= -3) { w -= face.Advance(GlyphOf(_glyphs[e - 1])); e--; }
            _lines.Add(new Line { Start = start, Count = e - start, Width = MathF.Max(0, w) });
            Width = MathF.Max(Width, w);
        }
    }

    /// <summary>The smallest share of its size that <see cref="Fit"/> shrinks text to.</summary>
    public const float MinShrink = 0.6f;

    private string? _fitText;
    private FontSet.Face? _fitFace;
    private float _fitWidth = -1, _fitHeight = -1;

    /// <summary>The share of its size the text was last fitted at (1: as asked).</summary>
    public float Shrink { get; private set; } = 1;

    /// <summary>
    /// Lays the text out in a box of <paramref name="widthUnits"/> by <paramref name="heightUnits"/>
    /// font units at full size, shrinking it (down to <see cref="MinShrink"/>) while a word is wider
    /// than the box or wrapped lines would overflow its height: a title that would break over two
    /// lines it has no room for becomes one smaller line. A single line is never shrunk for height.
    /// Returns the shrink, which scales both the glyphs and the line height.
    /// </summary>
    public float Fit(string text, FontSet.Face face, float widthUnits, float heightUnits)
    {
        if (ReferenceEquals(face, _fitFace) && MathF.Abs(widthUnits - _fitWidth) < 0.5f && MathF.Abs(heightUnits - _fitHeight) < 0.5f &&
            string.Equals(text, _fitText, StringComparison.Ordinal))
            return Shrink;
        _fitText = text;
        _fitFace = face;
        _fitWidth = widthUnits;
        _fitHeight = heightUnits;
        var s = 1f;
        while (true)
        {
            Lay(text, face, widthUnits / s, Caller.Fit);
            var fitsWide = Width <= widthUnits / s + 0.5f;
            var fitsHigh = _lines.Count <= 1 || _lines.Count * face.LineHeight * s <= heightUnits + 0.5f;
            if ((fitsWide && fitsHigh) || s <= MinShrink || widthUnits <= 0) break;
            s = MathF.Max(MinShrink, s * 0.94f);
        }
        Shrink = s;
        return s;
    }

    // Only a box of any text breaks words that do not fit a line; labels keep theirs whole (and shrink).
    private bool _breakWords;
    private string? _boxText;
    private FontSet.Face? _boxFace;
    private float _boxWidth = -1, _boxHeight = -1, _boxSize = -1, _boxMin = -1;
    private string _boxShown = "";
    private float _boxShownSize;

    /// <summary>
    /// Lays out a text that may be longer than its box (window pixels): the size comes down from
    /// <paramref name="pixelSize"/> toward <paramref name="minPixelSize"/> until the wrapped lines
    /// fit the height; what still does not fit is cut after the last whole line that does, which
    /// then ends in an ellipsis. Returns the text as shown (this layout holds it) and its size.
    /// Measured again only when the text, the box or the sizes change.
    /// </summary>
    public string FitBox(string text, FontSet.Face face, float widthPx, float heightPx, float pixelSize, float minPixelSize, out float shownSize)
    {
        if (ReferenceEquals(face, _boxFace) && string.Equals(text, _boxText, StringComparison.Ordinal) && widthPx == _boxWidth &&
            heightPx == _boxHeight && pixelSize == _boxSize && minPixelSize == _boxMin)
        {
            shownSize = _boxShownSize;
            return _boxShown;
        }
        (_boxText, _boxFace, _boxWidth, _boxHeight, _boxSize, _boxMin) = (text, face, widthPx, heightPx, pixelSize, minPixelSize);
        _breakWords = true;
        // The layout's own cache knows nothing of the breaking: lay out afresh.
        Text = null;
        var size = pixelSize;
        int LinesAt(string t, float px)
        {
            var scale = px / face.Font.BaseSize;
            Lay(t, face, widthPx / scale, Caller.Box);
            return _lines.Count;
        }
        int Room(float px) => Math.Max(1, (int)((heightPx + 0.5f) / (face.LineHeight * px / face.Font.BaseSize)));
        while (size > minPixelSize && LinesAt(text, size) > Room(size)) size = MathF.Max(minPixelSize, size * 0.94f);
        var shown = text;
        var room = Room(size);
        if (LinesAt(text, size) > room)
        {
            // The longest start of the text that, with the ellipsis, still fits.
            int lo = 0, hi = text.Length;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (LinesAt(Cut(text, mid), size) <= room) lo = mid;
                else hi = mid - 1;
            }
            shown = Cut(text, lo);
        }
        LinesAt(shown, size);
        _boxShown = shown;
        _boxShownSize = size;
        shownSize = size;
        return shown;
    }

    // A start of the text, never splitting a surrogate pair, without trailing spaces, and the ellipsis.
    private static string Cut(string text, int length)
    {
        if (length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length].TrimEnd() + "\u2026";
    }

    /// <summary>The font glyph behind an entry of <see cref="Glyphs"/> (spaces are stored marked).</summary>
    public static int GlyphOf(int entry) => entry <= -3 ? -3 - entry : entry;
}

internal static class VectorExt
{
    public static Vector2 Round(this Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
