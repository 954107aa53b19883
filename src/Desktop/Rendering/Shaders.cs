namespace Tarvok.Desktop.Rendering;

/// <summary>The host's GLSL programs (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    public const int MaxLights = 4;

    /// <summary>
    /// The lit program's two stages for <paramref name="lights"/> lights (1 to <see cref="MaxLights"/>).
    /// Everything a software renderer can leave out is left out at build time rather than branched
    /// over per pixel: the light count is built in (the loops unroll), the water and its plain form
    /// have their own programs, and so has fog. Light that depends only on the surface's direction
    /// (ambient, diffuse, and on solid meshes the rim) is worked out per vertex: on flat faces that
    /// is exact, and the curved meshes are drawn finely enough that it is not seen; highlights,
    /// which move with the eye across a face, stay per pixel.
    /// </summary>
    /// <param name="plain">The shading of the cheaper quality levels: highlights of the first light
    /// (the sun) only, and on the water one layer of ripples without swells.</param>
    public static (string Vertex, string Fragment) Lit(int lights, bool water, bool plain = false, bool fog = false)
    {
        lights = Math.Clamp(lights, 1, MaxLights);
        var defines = $"#version 330\n#define LIGHTS {lights}\n#define HIGHLIGHTS {(plain ? 1 : lights)}\n" + (water ? "#define WATER\n" : "") +
                      (water && plain ? "#define PLAIN_WATER\n" : "") + (fog ? "#define FOG\n" : "");
        return (defines + LitVertexBody, defines + LitFragmentBody);
    }

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int uvMode;        // 0: the mesh's own coordinates, 1: boxed from the object's faces
        uniform vec3 objScale;     // world size of one local unit, for boxed coordinates
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        uniform vec3 viewPos;
        uniform vec3 lightDir[4];
        uniform vec3 diffuseColor[4]; // each light's colour as its diffuse share
        uniform vec3 ambient;
        uniform vec3 groundAmbient;
        uniform vec3 rimColor;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragLight;        // ambient and diffuse light
        out vec3 fragRim;
        out vec4 fragFade;         // each light's highlights, faded toward its horizon
        void main()
        {
            vec2 uv;
            if (uvMode == 1) {
                vec3 p = vertexPosition * objScale;
                vec3 n = abs(vertexNormal);
                if (n.y >= n.x && n.y >= n.z) uv = vec2(p.x, -p.z);
                else if (n.x >= n.z) uv = vec2(-p.z * sign(vertexNormal.x), -p.y);
                else uv = vec2(p.x * sign(vertexNormal.z), -p.y);
            } else uv = vertexTexCoord;
            fragTexCoord = uv * uvScale + uvOffset;
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 N = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragNormal = N;
            vec3 light = mix(groundAmbient, ambient, N.y * 0.5 + 0.5);
            fragFade = vec4(0.0);
            for (int i = 0; i < LIGHTS; i++) {
                float ndl = dot(N, -lightDir[i]);
                fragFade[i] = smoothstep(0.0, 0.15, ndl);
                // Soft cartoon terminator: a broad lit side with a gentle fall into shade.
                light += diffuseColor[i] * (smoothstep(-0.1, 0.5, ndl) * 0.8 + max(ndl, 0.0) * 0.2);
            }
            fragLight = light;
        #ifdef WATER
            fragRim = vec3(0.0); // the swells tilt the water's rim per pixel
        #else
            float facing = 1.0 - max(dot(N, normalize(viewPos - fragPos)), 0.0);
            fragRim = rimColor * (facing * facing * facing * smoothstep(-0.3, 0.6, N.y + 0.4));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentBody = """
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragLight;
        in vec3 fragRim;
        in vec4 fragFade;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 secondColor;
        uniform vec3 inkColor;
        uniform vec3 emission;
        uniform float specPower;   // the highlight's exponent over 16
        uniform float specSoft;    // the broad highlight's strength
        uniform float specHard;    // the cartoon highlight's strength
        uniform float unlit;
        uniform vec3 viewPos;
        uniform vec3 lightDir[4];
        uniform vec3 specularColor[4]; // each light's colour as its highlights' share
        uniform vec3 horizonColor;
        uniform vec3 rimColor;
        uniform vec3 fogColor;
        uniform float fogAmount;
        uniform float fogNear;
        uniform float fogFar;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
        #if defined(PLAIN_WATER)
            vec4 m = texture(texture0, fragTexCoord + time * vec2(0.013, 0.006));
            m = vec4(m.r, 0.0, m.b, 1.0);
        #elif defined(WATER)
            // A second, slower layer drifting the other way keeps the water alive.
            vec4 m2 = texture(texture0, fragTexCoord * 0.63 + vec2(0.37, 0.11) - time * vec2(0.011, 0.017));
            vec4 m1 = texture(texture0, fragTexCoord + time * vec2(0.013, 0.006));
            vec4 m = vec4(mix(m1.r, m2.r, 0.5), 0.0, max(m1.b, m2.b * 0.8), 1.0);
        #else
            vec4 m = texture(texture0, fragTexCoord);
        #endif
            vec3 base = mix(colDiffuse.rgb, secondColor.rgb, m.r);
            base = mix(base, inkColor, m.g);
            base = mix(base, vec3(1.0), m.b);
            vec3 toEye = viewPos - fragPos;
            float toEye2 = max(dot(toEye, toEye), 1e-10);
            vec3 V = toEye * inversesqrt(toEye2);
            // Back faces are culled: every shaded pixel faces the eye.
        #ifdef WATER
            vec3 N = fragNormal; // level: the same unit normal at every corner
        #else
            vec3 N = normalize(fragNormal);
        #endif
        #if defined(WATER) && !defined(PLAIN_WATER)
            // Slow swells tilt the surface, so highlights and the sky's sheen roll across it.
            vec2 w = fragPos.xz;
            // Two sines and two cosines (sines a quarter turn on), each as a parabola a half turn
            // refined once: within 0.001 of the true curve, at a third of the cost of sin().
            vec4 turn = vec4(w.x * 0.9 + time * 1.3, w.y * 0.45 - time * 0.8, w.y * 0.8 + time * 1.1 + 1.5707963, w.x * 0.4 + time * 0.7 + 1.5707963);
            turn = fract(turn * 0.15915494 + 0.5) * 2.0 - 1.0;
            vec4 wave = 4.0 * turn * (1.0 - abs(turn));
            wave += 0.225 * (wave * abs(wave) - wave);
            N = normalize(N + vec3(wave.x + 0.5 * wave.y, 0.0, wave.z + 0.5 * wave.w) * 0.07);
        #endif
            vec3 color;
            if (unlit > 0.5) {
                color = base;
            } else {
                vec3 specular = vec3(0.0);
                for (int i = 0; i < HIGHLIGHTS; i++) {
                    vec3 L = -lightDir[i];
                    vec3 H = normalize(L + V);
                    // pow(x, n) as exp(n ln x), with ln x to second order about 1, and exp(y) as
                    // (1 + y/16)^16: four products instead of a log and an exp, the same highlight.
                    float t = min(dot(N, H), 1.0) - 1.0;
                    float s = max(1.0 + specPower * max(t - 0.5 * t * t, -1.5), 0.0);
                    s *= s;
                    s *= s;
                    s *= s;
                    s *= s;
        #ifdef WATER
                    // The fall of highlights toward the light's horizon is in the colour (the water is level).
                    specular += specularColor[i] * (s * specSoft + smoothstep(0.55, 0.8, s) * specHard);
        #else
                    specular += specularColor[i] * ((s * specSoft + smoothstep(0.55, 0.8, s) * specHard) * fragFade[i]);
        #endif
                }
                color = base * fragLight + specular;
        #ifdef WATER
                // The water is level: the rim's rise with the surface's slope is always full.
                float facing = 1.0 - max(dot(N, V), 0.0);
                float f2 = facing * facing;
                color += rimColor * (f2 * facing);
                color = mix(color, horizonColor, f2 * f2 * 0.55);
        #else
                color += fragRim;
        #endif
            }
            color += emission;
            // A soft shoulder instead of clipping: bright surfaces keep their hue instead of turning white.
            // (1 - exp(-x) as 1 - 1 / (1 + x + x²/2), without a branch, folded into one division.)
            float peak = max(color.r, max(color.g, color.b));
            float over = max(peak - 0.8, 0.0) * 5.0;
            float q = 1.0 + over + 0.5 * over * over;
            color *= min((q - 0.2) / (q * max(peak, 1e-4)), 1.0);
        #ifdef FOG
            color = mix(color, fogColor, fogAmount * smoothstep(fogNear, fogFar, sqrt(toEye2)));
        #endif
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragDir;
        void main()
        {
            fragDir = vertexPosition;
            // On the far plane: drawn after the opaque meshes, the sky is shaded only where it shows.
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(clip.xy, clip.w * 0.999999, clip.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragDir;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform float stars;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 fogColor;
        uniform float fogAmount;
        uniform float time;
        out vec4 finalColor;
        float hash(vec3 p)
        {
            p = fract(p * vec3(443.897, 441.423, 437.195));
            p += dot(p, p.yzx + 19.19);
            return fract((p.x + p.y) * p.z);
        }
        void main()
        {
            vec3 d = normalize(fragDir);
            float h = d.y;
            vec3 col;
            if (h >= 0.0) col = mix(horizonColor, topColor, pow(h, 0.6));
            else col = mix(horizonColor, horizonColor * 0.72, pow(min(-h * 3.0, 1.0), 0.7));
            // A soft glow where the sun (or moon) is.
            float sd = max(dot(d, -sunDir), 0.0);
            col += sunColor * (pow(sd, 24.0) * 0.35 + pow(sd, 600.0) * 0.9) * (1.0 - stars * 0.5);
            if (stars > 0.5 && h > 0.0) {
                vec3 p = d * 90.0;
                vec3 cell = floor(p);
                float r = hash(cell);
                if (r > 0.93) {
                    vec3 centre = cell + 0.5 + (vec3(hash(cell + 1.7), hash(cell + 3.1), hash(cell + 5.3)) - 0.5) * 0.6;
                    float dist = length(p - centre);
                    float size = 0.06 + 0.12 * hash(cell + 9.2);
                    float twinkle = 0.65 + 0.35 * sin(time * (1.5 + 3.0 * r) + r * 40.0);
                    float star = smoothstep(size, 0.0, dist) * twinkle * smoothstep(0.0, 0.25, h);
                    col += vec3(0.95, 0.95, 1.0) * star * 1.4;
                }
            }
            col = mix(col, fogColor, fogAmount * (1.0 - smoothstep(0.0, 0.35, abs(h))));
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>Antialiased rounded rectangles with an optional outline and a soft edge (drop shadows).</summary>
    public const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShapeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 quadSize;    // pixels drawn, the shape plus room for a soft edge
        uniform vec2 rectSize;    // pixels of the shape itself
        uniform float radius;     // corner radius in pixels
        uniform float outline;    // pixels; 0 for none
        uniform vec4 outlineColor;
        uniform float softness;   // pixels of blur (0: crisp)
        out vec4 finalColor;
        void main()
        {
            vec2 p = (fragTexCoord - 0.5) * quadSize;
            vec2 q = abs(p) - rectSize * 0.5 + radius;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            float aa = max(softness, 1.0);
            float cover = clamp(0.5 - d / aa, 0.0, 1.0);
            vec4 c = fragColor;
            if (outline > 0.0) c = mix(outlineColor, fragColor, clamp(0.5 - (d + outline) / aa, 0.0, 1.0));
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;

    /// <summary>
    /// A whole texture in a rounded frame (the arena previews): corners cut antialiased, an outline
    /// band inside the edge. The quad is the rectangle, so its texture coordinates are its place.
    /// </summary>
    public const string PictureFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 rectSize;    // pixels
        uniform float radius;     // corner radius in pixels
        uniform float outline;    // pixels; 0 for none
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            vec2 p = (fragTexCoord - 0.5) * rectSize;
            vec2 q = abs(p) - rectSize * 0.5 + radius;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            float cover = clamp(0.5 - d, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (outline > 0.0) c = mix(outlineColor, c, clamp(0.5 - (d + outline), 0.0, 1.0));
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;

    /// <summary>Text from a signed-distance font atlas: crisp at any size; bold is a thicker cut.</summary>
    public const string TextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            float dist = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(dist), 1e-4) * 0.75;
            float a = smoothstep(threshold - w, threshold + w, dist);
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;
}

// The uniforms each program is given; ShaderProgram finds each by its name in camel case.
internal enum LitUniform
{
    UvMode, ObjScale, UvScale, UvOffset, SecondColor, InkColor, Emission, SpecPower, SpecSoft, SpecHard, Unlit,
    ViewPos, LightDir, DiffuseColor, SpecularColor, Ambient, GroundAmbient, HorizonColor, RimColor, FogColor, FogAmount, FogNear, FogFar, Time,
    ColDiffuse, Mvp, MatModel, MatNormal,
}

internal enum SkyUniform { TopColor, HorizonColor, Stars, SunDir, SunColor, FogColor, FogAmount, Time }

internal enum ShapeUniform { QuadSize, RectSize, Radius, Outline, OutlineColor, Softness }

internal enum TextUniform { Threshold }

internal enum PictureUniform { RectSize, Radius, Outline, OutlineColor }
