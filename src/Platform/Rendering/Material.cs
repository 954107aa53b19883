using System.Numerics;

namespace Tarvok.Platform.Rendering;

/// <summary>Procedural surface patterns the host knows how to paint.</summary>
public enum SurfacePattern
{
    Plain, Checker, Stripes, Dots, Grid, Water, Planks, Face, SkyGradient, Stars,
    /// <summary>Diagonal warning bands.</summary>
    Hazard,
}

/// <summary>How a surface looks. Renderers share a material until one asks for its own instance.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector2> _offsets = new();
    private Color? _ink;

    private static int _made;

    public Material(string name)
    {
        Name = name;
        Serial = Interlocked.Increment(ref _made);
    }

    /// <summary>
    /// Order of making: a key for grouping draws by material that is the same in every run that
    /// builds the same scene (an identity hash is not, and a replay must draw as its match did).
    /// </summary>
    public int Serial { get; }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Second colour of a pattern (stripes, checks, the sky's horizon).</summary>
    public Color SecondColor { get; set; } = Color.Black;
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Seams, lines and a face's features. Unless a look sets its own, a darker shade of <see cref="Color"/> that follows it.</summary>
    public Color InkColor { get => _ink ?? Color.Scaled(0.45f); set => _ink = value; }
    public SurfacePattern Pattern { get; set; }
    /// <summary>How many times the pattern repeats across the surface.</summary>
    public float PatternScale { get; set; } = 1f;
    public float Glossiness { get; set; } = 0.3f;
    /// <summary>Draw without lighting (effects, sky, water shimmer).</summary>
    public bool Unlit { get; set; }
    /// <summary>Bumped on every change; the host re-bakes its textures when it moves.</summary>
    public int Version { get; private set; }

    public Vector2 GetTextureOffset(string property) => _offsets.TryGetValue(property, out var v) ? v : Vector2.Zero;

    public void SetTextureOffset(string property, Vector2 offset) => _offsets[property] = offset;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (Instance)")
        {
            Color = Color, SecondColor = SecondColor, Emission = Emission, Pattern = Pattern,
            PatternScale = PatternScale, Glossiness = Glossiness, Unlit = Unlit, _ink = _ink,
        };
        foreach (var kv in _offsets) m._offsets[kv.Key] = kv.Value;
        return m;
    }

    public void Touch() => Version++;
}
