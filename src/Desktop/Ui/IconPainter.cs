/*
 * Turns an icon name into a square of alpha bytes by measuring how far each pixel centre lies from
 * geometric shapes. Canonical resolves a loosely written name, and Paint takes the resolved name,
 * finds its recipe in Icons and runs it on a fresh Canvas. The recipe builds distance functions
 * with Circle, Box, Polygon and the like, and Canvas adds or cuts them one after another, so their
 * order decides the result. Names is filled from Icons by a static initializer, so it has to stay
 * declared below Icons.
 */
using System.Numerics;

namespace Tarvok.Desktop.Ui;

/// <summary>
/// Paints the named icons as white shapes with soft edges (alpha only), from signed distances in a
/// unit square (y down). Painted once per icon and tinted when drawn.
/// </summary>
public static partial class IconPainter
{
    /// <summary>
    /// Keys are written without separators because Canonical looks them up after stripping
    /// underscores; a key such as "arrow_left" would not be found. Values are returned unchecked,
    /// so each must match a name in Icons exactly.
    /// </summary>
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

    // Each icon as the shapes it adds and cuts, in order.
    private static readonly (string Name, Action<Canvas> Paint)[] Icons =
    [
        ("pause", c => c.Add(Box(0.36f, 0.5f, 0.085f, 0.3f, 0.04f), Box(0.64f, 0.5f, 0.085f, 0.3f, 0.04f))),
        ("play", c => c.Add(Polygon(0.04f, 0.34f, 0.24f, 0.34f, 0.76f, 0.78f, 0.5f))),
        ("home", c => c
            .Add(Polygon(0.03f, 0.5f, 0.14f, 0.9f, 0.5f, 0.1f, 0.5f), Box(0.5f, 0.64f, 0.26f, 0.2f, 0.03f))
            .Cut(Box(0.5f, 0.74f, 0.075f, 0.12f, 0.03f))),
        ("retry", c => c.Add(Arc(0.5f, 0.53f, 0.27f, 0.1f, -30f, 250f), Polygon(0.01f, 0.62f, 0.12f, 0.86f, 0.3f, 0.6f, 0.44f))),
        ("sound", c => Speaker(c).Add(Arc(0.5f, 0.5f, 0.14f, 0.065f, -50f, 50f), Arc(0.5f, 0.5f, 0.28f, 0.065f, -50f, 50f))),
        ("sound_off", c => Speaker(c).Add(Segment(0.6f, 0.38f, 0.84f, 0.62f, 0.07f), Segment(0.84f, 0.38f, 0.6f, 0.62f, 0.07f))),
        ("music", c => Note(c)),
        ("music_off", c => Slash(Note(c))),
        ("share", c => c
            .Add(Segment(0.3f, 0.5f, 0.7f, 0.27f, 0.06f), Segment(0.3f, 0.5f, 0.7f, 0.73f, 0.06f), Circle(0.29f, 0.5f, 0.11f),
                Circle(0.71f, 0.26f, 0.11f), Circle(0.71f, 0.74f, 0.11f))),
        ("close", c => c.Add(Segment(0.27f, 0.27f, 0.73f, 0.73f, 0.13f), Segment(0.73f, 0.27f, 0.27f, 0.73f, 0.13f))),
        ("star", c => c.Add(Polygon(0.03f, StarPoints(0.5f, 0.53f, 0.42f, 0.19f, 5)))),
        ("lock", c => c
            .Add(Arc(0.5f, 0.42f, 0.17f, 0.085f, 180f, 360f), Segment(0.33f, 0.42f, 0.33f, 0.5f, 0.085f),
                Segment(0.67f, 0.42f, 0.67f, 0.5f, 0.085f), Box(0.5f, 0.66f, 0.27f, 0.2f, 0.06f))
            .Cut(Circle(0.5f, 0.62f, 0.06f), Segment(0.5f, 0.62f, 0.5f, 0.74f, 0.05f))),
        ("settings", c => Gear(c)),
        ("check", c => c.Add(Segment(0.22f, 0.52f, 0.42f, 0.72f, 0.13f), Segment(0.42f, 0.72f, 0.8f, 0.3f, 0.13f))),
        ("back", c => c
            .Add(Segment(0.28f, 0.5f, 0.76f, 0.5f, 0.12f), Segment(0.28f, 0.5f, 0.5f, 0.28f, 0.12f),
                Segment(0.28f, 0.5f, 0.5f, 0.72f, 0.12f))),
        ("next", c => c
            .Add(Segment(0.72f, 0.5f, 0.24f, 0.5f, 0.12f), Segment(0.72f, 0.5f, 0.5f, 0.28f, 0.12f),
                Segment(0.72f, 0.5f, 0.5f, 0.72f, 0.12f))),
        ("heart", c => c
            .Add(Circle(0.34f, 0.38f, 0.18f), Circle(0.66f, 0.38f, 0.18f), Polygon(0.02f, 0.18f, 0.46f, 0.82f, 0.46f, 0.5f, 0.84f))),
        ("trophy", c => c
            .Add(Polygon(0.03f, 0.26f, 0.16f, 0.74f, 0.16f, 0.68f, 0.46f, 0.5f, 0.58f, 0.32f, 0.46f),
                Arc(0.27f, 0.3f, 0.11f, 0.06f, 90f, 270f), Arc(0.73f, 0.3f, 0.11f, 0.06f, -90f, 90f),
                Box(0.5f, 0.66f, 0.05f, 0.1f), Box(0.5f, 0.8f, 0.2f, 0.06f, 0.03f))),
        ("crown", c => c
            .Add(Polygon(0.02f, 0.16f, 0.34f, 0.34f, 0.52f, 0.5f, 0.26f, 0.66f, 0.52f, 0.84f, 0.34f, 0.8f, 0.72f, 0.2f, 0.72f),
                Circle(0.16f, 0.3f, 0.06f), Circle(0.5f, 0.22f, 0.06f), Circle(0.84f, 0.3f, 0.06f),
                Box(0.5f, 0.8f, 0.3f, 0.04f, 0.02f))),
        ("video", c => c
            .Add(Box(0.42f, 0.5f, 0.27f, 0.2f, 0.06f), Polygon(0.02f, 0.66f, 0.5f, 0.88f, 0.32f, 0.88f, 0.68f))
            .Cut(Polygon(0.01f, 0.35f, 0.4f, 0.35f, 0.6f, 0.52f, 0.5f))),
        ("info", c => c.Add(Ring(0.5f, 0.5f, 0.36f, 0.07f), Circle(0.5f, 0.32f, 0.055f), Segment(0.5f, 0.46f, 0.5f, 0.68f, 0.09f))),
        ("plus", c => c.Add(Segment(0.5f, 0.22f, 0.5f, 0.78f, 0.14f), Segment(0.22f, 0.5f, 0.78f, 0.5f, 0.14f))),
        ("minus", c => c.Add(Segment(0.22f, 0.5f, 0.78f, 0.5f, 0.14f))),
        ("timer", c => c
            .Add(Ring(0.5f, 0.56f, 0.3f, 0.075f), Segment(0.5f, 0.56f, 0.5f, 0.38f, 0.07f),
                Segment(0.5f, 0.56f, 0.63f, 0.64f, 0.07f), Box(0.5f, 0.16f, 0.09f, 0.04f, 0.02f))),
        ("exit", c => c
            .Add(Segment(0.2f, 0.2f, 0.2f, 0.8f, 0.08f), Segment(0.2f, 0.2f, 0.5f, 0.2f, 0.08f),
                Segment(0.2f, 0.8f, 0.5f, 0.8f, 0.08f), Segment(0.4f, 0.5f, 0.84f, 0.5f, 0.09f),
                Segment(0.84f, 0.5f, 0.68f, 0.34f, 0.09f), Segment(0.84f, 0.5f, 0.68f, 0.66f, 0.09f))),
        ("menu", c => c
            .Add(Segment(0.22f, 0.3f, 0.78f, 0.3f, 0.1f), Segment(0.22f, 0.5f, 0.78f, 0.5f, 0.1f),
                Segment(0.22f, 0.7f, 0.78f, 0.7f, 0.1f))),
        ("shield", c => c
            .Add(Polygon(0.03f, 0.5f, 0.12f, 0.82f, 0.24f, 0.78f, 0.52f, 0.5f, 0.88f, 0.22f, 0.52f, 0.18f, 0.24f))
            .Cut(Segment(0.36f, 0.5f, 0.47f, 0.62f, 0.07f), Segment(0.47f, 0.62f, 0.66f, 0.38f, 0.07f))),
        ("leaderboard", c => c
            .Add(Box(0.24f, 0.64f, 0.1f, 0.16f, 0.03f), Box(0.5f, 0.52f, 0.1f, 0.28f, 0.03f), Box(0.76f, 0.6f, 0.1f, 0.2f, 0.03f))),
        ("target", c => c.Add(Ring(0.5f, 0.5f, 0.34f, 0.08f), Ring(0.5f, 0.5f, 0.19f, 0.08f), Circle(0.5f, 0.5f, 0.06f))),
    ];

    /// <summary>The icons that exist, by their canonical names.</summary>
    public static readonly string[] Names = Array.ConvertAll(Icons, i => i.Name);

    /// <summary>The canonical name for <paramref name="name"/> ("Sound-Off" is "sound_off"), or null when no such icon exists.</summary>
    public static string? Canonical(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        // Spaces and hyphens become underscores so that the exact comparison can succeed: "
        // Sound-Off " turns into "sound_off".
        var n = name.Trim().ToLowerInvariant().Replace('-', '_').Replace(' ', '_');
        if (Array.IndexOf(Names, n) >= 0) return n;
        var squashed = n.Replace("_", "");
        // Catches names whose separators are missing or misplaced, such as "SoundOff". Real icon
        // names are tried before aliases, so an alias cannot hide an icon.
        foreach (var c in Names) if (c.Replace("_", "") == squashed) return c;
        return Aliases.TryGetValue(squashed, out var a) ? a : null;
    }

    /// <summary>Alpha coverage, <paramref name="size"/> by <paramref name="size"/>, of a canonical icon.</summary>
    public static byte[] Paint(string canonical, int size)
    {
        var canvas = new Canvas(size);
        // The match is exact and case-sensitive. For an unknown name Find returns a default tuple
        // whose Paint is null, so nothing is drawn and the result is fully transparent.
        Array.Find(Icons, i => i.Name == canonical).Paint?.Invoke(canvas);
        return canvas.Alpha;
    }

    private sealed class Canvas(int size)
    {
        /// <summary>
        /// Stored row by row from the top, so pixel (x, y) is at y * size + x.
        /// </summary>
        public readonly byte[] Alpha = new byte[size * size];
        /// <summary>
        /// Unrounded coverage from 0 to 1. Later shapes combine with this and not with the bytes,
        /// so rounding errors don't build up.
        /// </summary>
        private readonly float[] _cover = new float[size * size];

        /// <summary>
        /// Add and Cut return the same canvas to allow chaining. A cut only affects what is already
        /// painted, and a later Add can fill the hole again.
        /// </summary>
        public Canvas Add(params Func<Vector2, float>[] shapes) => Apply(shapes, cut: false);
        public Canvas Cut(params Func<Vector2, float>[] shapes) => Apply(shapes, cut: true);

        private Canvas Apply(Func<Vector2, float>[] shapes, bool cut)
        {
            foreach (var sdf in shapes) Apply(sdf, cut);
            return this;
        }

        private void Apply(Func<Vector2, float> sdf, bool cut)
        {
            var px = 1f / size;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    // Samples at the pixel's centre, hence the half, which keeps a symmetric shape
                    // symmetric on the grid.
                    var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                    // Dividing by px turns the distance into pixels, giving an edge one pixel wide
                    // at whatever size is painted. A centre right on the outline gets 0.5, one a
                    // quarter pixel inside gets 0.75, and from half a pixel outside it is 0.
                    var c = Math.Clamp(0.5f - sdf(p) / px, 0, 1);
                    var i = y * size + x;
                    // Adding keeps the larger coverage, so overlapping shapes merge without their
                    // soft edges summing to a bright seam. Cutting scales what is there: 0.8 under
                    // a half-covering cut becomes 0.4.
                    _cover[i] = cut ? _cover[i] * (1 - c) : MathF.Max(_cover[i], c);
                    Alpha[i] = (byte)MathF.Round(_cover[i] * 255);
                }
        }
    }

    // Signed distances: negative inside.
    private static Func<Vector2, float> Circle(float x, float y, float r) => p => Vector2.Distance(p, new Vector2(x, y)) - r;
    /// <summary>
    /// The radius runs to the middle of the stroke and w is its full width, so radius 0.36 with
    /// width 0.07 fills from 0.325 to 0.395.
    /// </summary>
    private static Func<Vector2, float> Ring(float x, float y, float r, float w) => p => MathF.Abs(Vector2.Distance(p, new Vector2(x, y)) - r) - w / 2;

    private static Func<Vector2, float> Segment(float ax, float ay, float bx, float by, float w) => p =>
    {
        var a = new Vector2(ax, ay);
        var ba = new Vector2(bx, by) - a;
        var pa = p - a;
        // Position of the nearest point along the segment, 0 at a and 1 at b; clamping is what
        // gives the round ends. The tiny floor avoids dividing by zero when both ends coincide,
        // which then yields a disc.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-8f, ba.LengthSquared()), 0, 1);
        return (pa - ba * h).Length() - w / 2;
    };

    /// <summary>
    /// hx and hy are half the width and height, and already include the corner radius r, so
    /// rounding doesn't enlarge the box.
    /// </summary>
    private static Func<Vector2, float> Box(float cx, float cy, float hx, float hy, float r = 0) => p =>
    {
        var q = new Vector2(MathF.Abs(p.X - cx) - hx + r, MathF.Abs(p.Y - cy) - hy + r);
        // The first term measures outside the inner rectangle, the second is negative inside it.
        // At the centre of a box with half sizes 0.085 and 0.3 and radius 0.04, q is (-0.045,
        // -0.26), so the result is -0.045 - 0.04 = -0.085, the depth to the nearer side.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    };

    /// <summary>An arc of a ring between two angles (degrees, 0 to the right, clockwise on screen), with round ends.</summary>
    private static Func<Vector2, float> Arc(float cx, float cy, float r, float w, float fromDeg, float toDeg) => p =>
    {
        var c = new Vector2(cx, cy);
        var d = p - c;
        var ang = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        var span = toDeg - fromDeg;
        // Degrees swept from fromDeg to this point, brought into 0 to 360. The second remainder is
        // needed because % keeps the sign: for an arc from -30 to 250, a point straight up is at
        // -90, giving -60 and then 300. That exceeds the span of 280, so it lies in the gap. toDeg
        // must not be below fromDeg.
        var rel = ((ang - fromDeg) % 360 + 360) % 360;
        if (rel <= span) return MathF.Abs(d.Length() - r) - w / 2;
        var a = End(fromDeg);
        var b = End(toDeg);
        // Beyond the sweep, the distance to the nearer end point forms the round caps.
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - w / 2;
        Vector2 End(float deg) => c + new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * r;
    };

    /// <summary>
    /// xy holds x, y pairs and needs at least one. The outline closes by itself and may wind either
    /// way. round comes first and pushes the outline outwards by that much, softening its outer
    /// corners.
    /// </summary>
    private static Func<Vector2, float> Polygon(float round, params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return p =>
        {
            // Distances stay squared through the loop so that only one square root is taken per
            // sample.
            var d = Vector2.DistanceSquared(p, pts[0]);
            var s = 1f;
            // j trails i and starts at the last point, so the closing edge is included.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-8f, e.LengthSquared()), 0, 1);
                d = MathF.Min(d, b.LengthSquared());
                // Flips the sign for each edge crossed by a ray running right from p; an odd count
                // means inside. Pairing >= with < stops a corner at the ray's height from being
                // counted twice. In "play", the ray from (0.5, 0.5) runs into the corner (0.78,
                // 0.5), yet only one of its two edges flips the sign.
                var c1 = p.Y >= pts[i].Y;
                var c2 = p.Y < pts[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d) - round;
        };
    }

    /// <summary>
    /// Gives x, y pairs ready for Polygon, two corners per star point, alternating between outer
    /// and inner radius. Five points make 10 corners, 36 degrees apart.
    /// </summary>
    private static float[] StarPoints(float cx, float cy, float outer, float inner, int points)
    {
        var xy = new float[points * 4];
        for (var i = 0; i < points * 2; i++)
        {
            // Starts a quarter turn back, which is straight up with y down, so the first corner of
            // the star icon is at (0.5, 0.11).
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(a) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return xy;
    }

    /// <summary>
    /// The body stays left of x = 0.5, leaving the right side for the waves or the cross that the
    /// recipes add.
    /// </summary>
    private static Canvas Speaker(Canvas c) =>
        c.Add(Box(0.24f, 0.5f, 0.08f, 0.11f, 0.02f), Polygon(0.015f, 0.26f, 0.39f, 0.48f, 0.2f, 0.48f, 0.8f, 0.26f, 0.61f));

    /// <summary>
    /// The beam runs from 0.36 to 0.8, the outer edges of the two stems, so moving a stem means
    /// moving the beam's corners too.
    /// </summary>
    private static Canvas Note(Canvas c) =>
        c.Add(Circle(0.31f, 0.72f, 0.1f), Circle(0.69f, 0.64f, 0.1f), Segment(0.39f, 0.72f, 0.39f, 0.27f, 0.06f),
            Segment(0.77f, 0.64f, 0.77f, 0.19f, 0.06f), Polygon(0.01f, 0.36f, 0.24f, 0.8f, 0.15f, 0.8f, 0.29f, 0.36f, 0.38f));

    // Crossed out: a gap cut first, so the stroke stands clear of what it crosses.
    private static Canvas Slash(Canvas c) =>
        c.Cut(Segment(0.16f, 0.16f, 0.84f, 0.84f, 0.2f)).Add(Segment(0.18f, 0.18f, 0.82f, 0.82f, 0.08f));

    private static Canvas Gear(Canvas c)
    {
        for (var i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart. Each starts at radius 0.2, within the disc of 0.28
            // added below, so only its outer part shows.
            var a = i * MathF.PI / 4;
            var (s, co) = MathF.SinCos(a);
            c.Add(Segment(0.5f + co * 0.2f, 0.5f + s * 0.2f, 0.5f + co * 0.36f, 0.5f + s * 0.36f, 0.13f));
        }
        // The hole is cut last, since adding the disc afterwards would fill it.
        return c.Add(Circle(0.5f, 0.5f, 0.28f)).Cut(Circle(0.5f, 0.5f, 0.11f));
    }
}
