using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tarvok.Desktop.Rendering;

/// <summary>The GPU plumbing both renderers share: blending, texture uploads, off-screen targets.</summary>
internal static unsafe class Gpu
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// Colour blends by alpha as usual while alpha adds up toward opaque: a picture stays opaque where
    /// see-through things cover it, and a layer cleared to nothing holds premultiplied colour.
    /// </summary>
    public static void BeginCoverageBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>An RGBA texture with its levels made beforehand (no mipmap pass on the GPU), trilinear and anisotropic.</summary>
    public static Texture2D UploadMipmapped(Mipmaps m, TextureWrap wrap = TextureWrap.Repeat)
    {
        Texture2D tex;
        fixed (byte* p = m.Rgba)
        {
            var image = new Image { Data = p, Width = m.Width, Height = m.Height, Mipmaps = m.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X);
        Raylib.SetTextureWrap(tex, wrap);
        return tex;
    }

    /// <summary>An RGBA texture, mipmapped and trilinear or a single bilinear level; it repeats unless told otherwise.</summary>
    public static Texture2D UploadTexture(int w, int h, byte[] rgba, bool mipmaps, TextureWrap wrap = TextureWrap.Repeat)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, wrap);
        return tex;
    }
}

/// <summary>An RGBA picture and its smaller levels down to one pixel, each the box average of the one above.</summary>
internal sealed class Mipmaps
{
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    /// <summary>Every level's pixels, largest first, one after the other.</summary>
    public byte[] Rgba { get; }

    private Mipmaps(int width, int height, int levels, byte[] rgba)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Rgba = rgba;
    }

    public static int LevelsOf(int w, int h) => 1 + (int)Math.Log2(Math.Max(w, h));

    public static int BytesOf(int w, int h, int levels)
    {
        var n = 0;
        for (var l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) n += w * h * 4;
        return n;
    }

    public static Mipmaps Of(int width, int height, byte[] rgba)
    {
        var levels = LevelsOf(width, height);
        var all = new byte[BytesOf(width, height, levels)];
        rgba.AsSpan(0, width * height * 4).CopyTo(all);
        int w = width, h = height, at = 0;
        for (var l = 1; l < levels; l++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = at + w * h * 4;
            for (var y = 0; y < nh; y++)
                for (var x = 0; x < nw; x++)
                    for (var c = 0; c < 4; c++)
                    {
                        int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1), y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                        var sum = all[at + (y0 * w + x0) * 4 + c] + all[at + (y0 * w + x1) * 4 + c] + all[at + (y1 * w + x0) * 4 + c] + all[at + (y1 * w + x1) * 4 + c];
                        all[next + (y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
            at = next;
            w = nw;
            h = nh;
        }
        return new Mipmaps(width, height, levels, all);
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[12 + Rgba.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0), Width);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), Height);
        BitConverter.TryWriteBytes(bytes.AsSpan(8), Levels);
        Rgba.CopyTo(bytes, 12);
        return bytes;
    }

    public static Mipmaps? TryRead(byte[] bytes)
    {
        if (bytes.Length < 12) return null;
        int w = BitConverter.ToInt32(bytes, 0), h = BitConverter.ToInt32(bytes, 4), levels = BitConverter.ToInt32(bytes, 8);
        if (w is < 1 or > 4096 || h is < 1 or > 4096 || levels != LevelsOf(w, h) || bytes.Length != 12 + BytesOf(w, h, levels)) return null;
        return new Mipmaps(w, h, levels, bytes[12..]);
    }
}

/// <summary>An off-screen picture, made again only when its size changes.</summary>
internal sealed class RenderTarget : IDisposable
{
    private RenderTexture2D _target;

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;
    public Texture2D Texture => _target.Texture;

    /// <summary>Makes sure the picture is <paramref name="w"/> by <paramref name="h"/> pixels (its contents are lost when it changes).</summary>
    public void Resize(int w, int h, TextureFilter? filter = null)
    {
        if (w == Width && h == Height && _target.Id != 0) return;
        Dispose();
        _target = Raylib.LoadRenderTexture(w, h);
        if (filter is { } f) Raylib.SetTextureFilter(_target.Texture, f);
    }

    public void Begin() => Raylib.BeginTextureMode(_target);

    /// <summary>
    /// Draws the part <paramref name="source"/> (in picture pixels from the top left) into
    /// <paramref name="dest"/>; render targets are stored bottom-up, so the source is flipped.
    /// </summary>
    public void Draw(Rectangle source, Rectangle dest, Color tint) =>
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(source.X, Height - source.Y - source.Height, source.Width, -source.Height), dest, Vector2.Zero, 0, tint);

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}

/// <summary>
/// A GLSL program and its uniforms, named by <typeparamref name="TUniform"/>: each member is the
/// uniform of the same name in camel case (<c>FogColor</c> is <c>fogColor</c>), looked up once.
/// A uniform the compiler dropped has no location and is not set. Each value is kept, and a set to
/// the value the program already holds costs nothing: a software renderer pays for every change of
/// state. Between <see cref="Bind"/> and <see cref="Unbind"/> values go straight to the bound
/// program; outside, each set binds the program first (as Raylib does).
/// </summary>
internal sealed unsafe class ShaderProgram<TUniform> : IDisposable where TUniform : unmanaged, Enum
{
    private readonly int[] _locations;
    private readonly Vector4[] _values;
    private readonly bool[] _known;
    private bool _bound;

    public Shader Shader { get; private set; }

    public ShaderProgram(string vertex, string fragment)
    {
        if (Unsafe.SizeOf<TUniform>() != sizeof(int)) throw new InvalidOperationException($"{typeof(TUniform).Name} must be an int enum");
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        var names = UniformNames;
        _locations = new int[names.Length];
        _values = new Vector4[names.Length];
        _known = new bool[names.Length];
        for (var i = 0; i < names.Length; i++) _locations[i] = Raylib.GetShaderLocation(Shader, names[i]);
    }

    /// <summary>The GLSL names of the uniforms, in the order of <typeparamref name="TUniform"/>'s members.</summary>
    public static string[] UniformNames => Array.ConvertAll(Enum.GetNames<TUniform>(), n => char.ToLowerInvariant(n[0]) + n[1..]);

    /// <summary>Makes this the GL's current program, for a run of draws with it.</summary>
    public void Bind()
    {
        Rlgl.EnableShader(Shader.Id);
        _bound = true;
    }

    public void Unbind()
    {
        if (!_bound) return;
        _bound = false;
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Forgets the values kept: the next set of each uniform reaches the GL (Raylib's own drawing
    /// writes some of a program's uniforms behind its back, so a view starts from nothing known).
    /// </summary>
    public void ForgetValues() => Array.Clear(_known);

    public void Set(TUniform uniform, int value) => Set(uniform, new Vector4(value, 0, 0, 0), value, ShaderUniformDataType.Int);
    public void Set(TUniform uniform, float value) => Set(uniform, new Vector4(value, 0, 0, 0), value, ShaderUniformDataType.Float);
    public void Set(TUniform uniform, Vector2 value) => Set(uniform, new Vector4(value, 0, 0), value, ShaderUniformDataType.Vec2);
    public void Set(TUniform uniform, Vector3 value) => Set(uniform, new Vector4(value, 0), value, ShaderUniformDataType.Vec3);
    public void Set(TUniform uniform, Vector4 value) => Set(uniform, value, value, ShaderUniformDataType.Vec4);

    /// <summary>A whole uniform array of vectors (not kept: set once a view).</summary>
    public void Set(TUniform uniform, Span<Vector3> values)
    {
        var loc = _locations[Index(uniform)];
        if (loc < 0) return;
        if (_bound)
            fixed (Vector3* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec3, values.Length);
        else Raylib.SetShaderValueV(Shader, loc, values, ShaderUniformDataType.Vec3, values.Length);
    }

    /// <summary>A matrix of the bound program (not kept: matrices change with every draw).</summary>
    public void SetMatrix(TUniform uniform, Matrix4x4 value)
    {
        var loc = _locations[Index(uniform)];
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, value);
    }

    private static int Index(TUniform uniform) => Unsafe.As<TUniform, int>(ref uniform);

    private void Set<T>(TUniform uniform, Vector4 packed, T value, ShaderUniformDataType type) where T : unmanaged
    {
        var i = Index(uniform);
        var loc = _locations[i];
        if (loc < 0 || (_known[i] && _values[i] == packed)) return;
        _values[i] = packed;
        _known[i] = true;
        if (_bound) Rlgl.SetUniform(loc, &value, (int)type, 1);
        else Raylib.SetShaderValue(Shader, loc, value, type);
    }

    public void Dispose()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
        Shader = default;
    }
}
