using System.Numerics;

namespace Tarvok.Desktop.Ui;

/// <summary>
/// Paints the named icons as white shapes with soft edges (alpha only), from signed distances in a
/// unit square (y down). Painted once per icon and tinted when drawn.
/// </summary>
public static class IconPainter
{
    /// <summary>The icons that exist, by their canonical names.</summary>
    public static readonly string[] Names =
    [
        "pause", "play", "home", "retry", "sound", "sound_off", "music", "music_off", "share", "close",
        "star", "lock", "settings", "check", "back", "next", "heart", "trophy", "crown", "video",
        "info", "plus", "minus", "timer", "exit", "menu", "shield", "leaderboard", "target",
    ];

    private static readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["restart"] = "retry", ["replay"] = "retry", ["reload"] = "retry", ["again"] = "retry",
        ["mute"] = "sound_off", ["soundoff"] = "sound_off", ["nosound"] = "sound_off", ["volume"] = "sound", ["speaker"] = "sound",
        ["musicoff"] = "music_off", ["nomusic"] = "music_off", ["note"] = "music",
        ["gear"] = "settings", ["options"] = "settings", ["setting"] = "settings",
        ["x"] = "close", ["cross"] = "close", ["cancel"] = "close",
        ["ok"] = "check", ["tick"] = "check", ["done"] = "check",
        ["left"] = "back", ["arrowleft"] = "back", ["previous"] = "back", ["prev"] = "back",
        ["right"] = "next", ["arrowright"] = "next", ["forward"] = "next",
        ["resume"] = "play", ["start"] = "play", ["rate"] = "star", ["cup"] = "trophy", ["privacy"] = "shield",
        ["quit"] = "exit", ["ad"] = "video", ["ads"] = "video", ["rewarded"] = "video", ["clock"] = "timer",
        ["locked"] = "lock", ["life"] = "heart", ["revive"] = "heart", ["hamburger"] = "menu", ["scores"] = "leaderboard",
    };

    /// <summary>The canonical name for <paramref name="name"/> ("Sound-Off" is "sound_off"), or null when no such icon exists.</summary>
    public static string? Canonical(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var n = name.Trim().ToLowerInvariant().Replace('-', '_').Replace(' ', '_');
        if (Array.IndexOf(Names, n) >= 0) return n;
        var squashed = n.Replace("_", "");
        foreach (var c in Names) if (c.Replace("_", "") == squashed) return c;
        return Aliases.TryGetValue(squashed, out var a) ? a : null;
    }

    /// <summary>Alpha coverage, <paramref name="size"/> by <paramref name="size"/>, of a canonical icon.</summary>
    public static byte[] Paint(string canonical, int size)
    {
        var canvas = new Canvas(size);
        Draw(canonical, canvas);
        return canvas.Alpha;
    }

    private sealed class Canvas(int size)
    {
        public readonly byte[] Alpha = new byte[size * size];
        private readonly float[] _cover = new float[size * size];

        public void Add(Func<Vector2, float> sdf) => Apply(sdf, cut: false);
        public void Cut(Func<Vector2, float> sdf) => Apply(sdf, cut: true);

        private void Apply(Func<Vector2, float> sdf, bool cut)
        {
            var px = 1f / size;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                    var c = Math.Clamp(0.5f - sdf(p) / px, 0, 1);
                    var i = y * size + x;
                    _cover[i] = cut ? _cover[i] * (1 - c) : MathF.Max(_cover[i], c);
                    Alpha[i] = (byte)MathF.Round(_cover[i] * 255);
                }
        }
    }

    // Signed distances: negative inside.
    private static Func<Vector2, float> Circle(float x, float y, float r) => p => Vector2.Distance(p, new Vector2(x, y)) - r;
    private static Func<Vector2, float> Ring(float x, float y, float r, float w) => p => MathF.Abs(Vector2.Distance(p, new Vector2(x, y)) - r) - w / 2;

    private static Func<Vector2, float> Segment(float ax, float ay, float bx, float by, float w) => p =>
    {
        var a = new Vector2(ax, ay);
        var ba = new Vector2(bx, by) - a;
        var pa = p - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-8f, ba.LengthSquared()), 0, 1);
        return (pa - ba * h).Length() - w / 2;
    };

    private static Func<Vector2, float> Box(float cx, float cy, float hx, float hy, float r = 0) => p =>
    {
        var q = new Vector2(MathF.Abs(p.X - cx) - hx + r, MathF.Abs(p.Y - cy) - hy + r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    };

    /// <summary>An arc of a ring between two angles (degrees, 0 to the right, clockwise on screen), with round ends.</summary>
    private static Func<Vector2, float> Arc(float cx, float cy, float r, float w, float fromDeg, float toDeg) => p =>
    {
        var c = new Vector2(cx, cy);
        var d = p - c;
        var ang = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        var span = toDeg - fromDeg;
        var rel = ((ang - fromDeg) % 360 + 360) % 360;
        if (rel <= span) return MathF.Abs(d.Length() - r) - w / 2;
        var a = End(fromDeg);
        var b = End(toDeg);
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - w / 2;
        Vector2 End(float deg) => c + new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * r;
    };

    private static Func<Vector2, float> Polygon(float round, params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return p =>
        {
            var d = Vector2.DistanceSquared(p, pts[0]);
            var s = 1f;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-8f, e.LengthSquared()), 0, 1);
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= pts[i].Y;
                var c2 = p.Y < pts[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d) - round;
        };
    }

    private static float[] StarPoints(float cx, float cy, float outer, float inner, int points)
    {
        var xy = new float[points * 4];
        for (var i = 0; i < points * 2; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(a) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return xy;
    }

    private static void Speaker(Canvas c)
    {
        c.Add(Box(0.24f, 0.5f, 0.08f, 0.11f, 0.02f));
        c.Add(Polygon(0.015f, 0.26f, 0.39f, 0.48f, 0.2f, 0.48f, 0.8f, 0.26f, 0.61f));
    }

    private static void Note(Canvas c)
    {
        c.Add(Circle(0.31f, 0.72f, 0.1f));
        c.Add(Circle(0.69f, 0.64f, 0.1f));
        c.Add(Segment(0.39f, 0.72f, 0.39f, 0.27f, 0.06f));
        c.Add(Segment(0.77f, 0.64f, 0.77f, 0.19f, 0.06f));
        c.Add(Polygon(0.01f, 0.36f, 0.24f, 0.8f, 0.15f, 0.8f, 0.29f, 0.36f, 0.38f));
    }

    private static void Slash(Canvas c)
    {
        c.Cut(Segment(0.16f, 0.16f, 0.84f, 0.84f, 0.2f));
        c.Add(Segment(0.18f, 0.18f, 0.82f, 0.82f, 0.08f));
    }

    private static void Draw(string name, Canvas c)
    {
        switch (name)
        {
            case "pause":
                c.Add(Box(0.36f, 0.5f, 0.085f, 0.3f, 0.04f));
                c.Add(Box(0.64f, 0.5f, 0.085f, 0.3f, 0.04f));
                break;
            case "play":
                c.Add(Polygon(0.04f, 0.34f, 0.24f, 0.34f, 0.76f, 0.78f, 0.5f));
                break;
            case "home":
                c.Add(Polygon(0.03f, 0.5f, 0.14f, 0.9f, 0.5f, 0.1f, 0.5f));
                c.Add(Box(0.5f, 0.64f, 0.26f, 0.2f, 0.03f));
                c.Cut(Box(0.5f, 0.74f, 0.075f, 0.12f, 0.03f));
                break;
            case "retry":
                c.Add(Arc(0.5f, 0.53f, 0.27f, 0.1f, -30f, 250f));
                c.Add(Polygon(0.01f, 0.62f, 0.12f, 0.86f, 0.3f, 0.6f, 0.44f));
                break;
            case "sound":
                Speaker(c);
                c.Add(Arc(0.5f, 0.5f, 0.14f, 0.065f, -50f, 50f));
                c.Add(Arc(0.5f, 0.5f, 0.28f, 0.065f, -50f, 50f));
                break;
            case "sound_off":
                Speaker(c);
                c.Add(Segment(0.6f, 0.38f, 0.84f, 0.62f, 0.07f));
                c.Add(Segment(0.84f, 0.38f, 0.6f, 0.62f, 0.07f));
                break;
            case "music":
                Note(c);
                break;
            case "music_off":
                Note(c);
                Slash(c);
                break;
            case "share":
                c.Add(Segment(0.3f, 0.5f, 0.7f, 0.27f, 0.06f));
                c.Add(Segment(0.3f, 0.5f, 0.7f, 0.73f, 0.06f));
                c.Add(Circle(0.29f, 0.5f, 0.11f));
                c.Add(Circle(0.71f, 0.26f, 0.11f));
                c.Add(Circle(0.71f, 0.74f, 0.11f));
                break;
            case "close":
                c.Add(Segment(0.27f, 0.27f, 0.73f, 0.73f, 0.13f));
                c.Add(Segment(0.73f, 0.27f, 0.27f, 0.73f, 0.13f));
                break;
            case "star":
                c.Add(Polygon(0.03f, StarPoints(0.5f, 0.53f, 0.42f, 0.19f, 5)));
                break;
            case "lock":
                c.Add(Arc(0.5f, 0.42f, 0.17f, 0.085f, 180f, 360f));
                c.Add(Segment(0.33f, 0.42f, 0.33f, 0.5f, 0.085f));
                c.Add(Segment(0.67f, 0.42f, 0.67f, 0.5f, 0.085f));
                c.Add(Box(0.5f, 0.66f, 0.27f, 0.2f, 0.06f));
                c.Cut(Circle(0.5f, 0.62f, 0.06f));
                c.Cut(Segment(0.5f, 0.62f, 0.5f, 0.74f, 0.05f));
                break;
            case "settings":
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    var (s, co) = MathF.SinCos(a);
                    c.Add(Segment(0.5f + co * 0.2f, 0.5f + s * 0.2f, 0.5f + co * 0.36f, 0.5f + s * 0.36f, 0.13f));
                }
                c.Add(Circle(0.5f, 0.5f, 0.28f));
                c.Cut(Circle(0.5f, 0.5f, 0.11f));
                break;
            case "check":
                c.Add(Segment(0.22f, 0.52f, 0.42f, 0.72f, 0.13f));
                c.Add(Segment(0.42f, 0.72f, 0.8f, 0.3f, 0.13f));
                break;
            case "back":
                c.Add(Segment(0.28f, 0.5f, 0.76f, 0.5f, 0.12f));
                c.Add(Segment(0.28f, 0.5f, 0.5f, 0.28f, 0.12f));
                c.Add(Segment(0.28f, 0.5f, 0.5f, 0.72f, 0.12f));
                break;
            case "next":
                c.Add(Segment(0.72f, 0.5f, 0.24f, 0.5f, 0.12f));
                c.Add(Segment(0.72f, 0.5f, 0.5f, 0.28f, 0.12f));
                c.Add(Segment(0.72f, 0.5f, 0.5f, 0.72f, 0.12f));
                break;
            case "heart":
                c.Add(Circle(0.34f, 0.38f, 0.18f));
                c.Add(Circle(0.66f, 0.38f, 0.18f));
                c.Add(Polygon(0.02f, 0.18f, 0.46f, 0.82f, 0.46f, 0.5f, 0.84f));
                break;
            case "trophy":
                c.Add(Polygon(0.03f, 0.26f, 0.16f, 0.74f, 0.16f, 0.68f, 0.46f, 0.5f, 0.58f, 0.32f, 0.46f));
                c.Add(Arc(0.27f, 0.3f, 0.11f, 0.06f, 90f, 270f));
                c.Add(Arc(0.73f, 0.3f, 0.11f, 0.06f, -90f, 90f));
                c.Add(Box(0.5f, 0.66f, 0.05f, 0.1f));
                c.Add(Box(0.5f, 0.8f, 0.2f, 0.06f, 0.03f));
                break;
            case "crown":
                c.Add(Polygon(0.02f, 0.16f, 0.34f, 0.34f, 0.52f, 0.5f, 0.26f, 0.66f, 0.52f, 0.84f, 0.34f, 0.8f, 0.72f, 0.2f, 0.72f));
                c.Add(Circle(0.16f, 0.3f, 0.06f));
                c.Add(Circle(0.5f, 0.22f, 0.06f));
                c.Add(Circle(0.84f, 0.3f, 0.06f));
                c.Add(Box(0.5f, 0.8f, 0.3f, 0.04f, 0.02f));
                break;
            case "video":
                c.Add(Box(0.42f, 0.5f, 0.27f, 0.2f, 0.06f));
                c.Add(Polygon(0.02f, 0.66f, 0.5f, 0.88f, 0.32f, 0.88f, 0.68f));
                c.Cut(Polygon(0.01f, 0.35f, 0.4f, 0.35f, 0.6f, 0.52f, 0.5f));
                break;
            case "info":
                c.Add(Ring(0.5f, 0.5f, 0.36f, 0.07f));
                c.Add(Circle(0.5f, 0.32f, 0.055f));
                c.Add(Segment(0.5f, 0.46f, 0.5f, 0.68f, 0.09f));
                break;
            case "plus":
                c.Add(Segment(0.5f, 0.22f, 0.5f, 0.78f, 0.14f));
                c.Add(Segment(0.22f, 0.5f, 0.78f, 0.5f, 0.14f));
                break;
            case "minus":
                c.Add(Segment(0.22f, 0.5f, 0.78f, 0.5f, 0.14f));
                break;
            case "timer":
                c.Add(Ring(0.5f, 0.56f, 0.3f, 0.075f));
                c.Add(Segment(0.5f, 0.56f, 0.5f, 0.38f, 0.07f));
                c.Add(Segment(0.5f, 0.56f, 0.63f, 0.64f, 0.07f));
                c.Add(Box(0.5f, 0.16f, 0.09f, 0.04f, 0.02f));
                break;
            case "exit":
                c.Add(Segment(0.2f, 0.2f, 0.2f, 0.8f, 0.08f));
                c.Add(Segment(0.2f, 0.2f, 0.5f, 0.2f, 0.08f));
                c.Add(Segment(0.2f, 0.8f, 0.5f, 0.8f, 0.08f));
                c.Add(Segment(0.4f, 0.5f, 0.84f, 0.5f, 0.09f));
                c.Add(Segment(0.84f, 0.5f, 0.68f, 0.34f, 0.09f));
                c.Add(Segment(0.84f, 0.5f, 0.68f, 0.66f, 0.09f));
                break;
            case "menu":
                c.Add(Segment(0.22f, 0.3f, 0.78f, 0.3f, 0.1f));
                c.Add(Segment(0.22f, 0.5f, 0.78f, 0.5f, 0.1f));
                c.Add(Segment(0.22f, 0.7f, 0.78f, 0.7f, 0.1f));
                break;
            case "shield":
                c.Add(Polygon(0.03f, 0.5f, 0.12f, 0.82f, 0.24f, 0.78f, 0.52f, 0.5f, 0.88f, 0.22f, 0.52f, 0.18f, 0.24f));
                c.Cut(Segment(0.36f, 0.5f, 0.47f, 0.62f, 0.07f));
                c.Cut(Segment(0.47f, 0.62f, 0.66f, 0.38f, 0.07f));
                break;
            case "leaderboard":
                c.Add(Box(0.24f, 0.64f, 0.1f, 0.16f, 0.03f));
                c.Add(Box(0.5f, 0.52f, 0.1f, 0.28f, 0.03f));
                c.Add(Box(0.76f, 0.6f, 0.1f, 0.2f, 0.03f));
                break;
            case "target":
                c.Add(Ring(0.5f, 0.5f, 0.34f, 0.08f));
                c.Add(Ring(0.5f, 0.5f, 0.19f, 0.08f));
                c.Add(Circle(0.5f, 0.5f, 0.06f));
                break;
        }
    }
}
