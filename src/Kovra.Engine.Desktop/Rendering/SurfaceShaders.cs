/*
 * Compiles the four GLSL programs that shade 3D surfaces and hands them out by surface kind. The
 * constructor builds each program from one shared vertex stage and its own fragment stage, then
 * looks up the uniforms that raylib does not fill itself. A caller picks a program with For,
 * writes its uniforms through the Set overloads using the stored locations, and draws with it.
 * Construction, use and disposal all need raylib's window and its graphics context to be open.
 */
using System.Numerics;
using Raylib_cs;

namespace Kovra.Engine.Desktop.Rendering;

/// <summary>
/// The GLSL 330 programs of the 3D surfaces. They take raylib's standard inputs (vertex
/// attributes, mvp, matNormal, colDiffuse, texture0) so raylib's mesh drawing feeds them, plus a
/// few uniforms of their own: the light, whether alpha counts, and the chroma key's numbers.
/// </summary>
internal sealed class SurfaceShaders : IDisposable
{
    /// <summary>
    /// Shared by all four programs, so its outputs must match the inputs every fragment stage
    /// declares. The normal gets w = 0 so that a translation in the matrix cannot shift it, while
    /// the position gets w = 1 so that it does move.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDirection points the way the light travels, hence the minus sign, and it is not
    /// normalised here, so a vector of length 2 would double the directional term. A zero-length
    /// normal stays zero instead of being divided by zero, leaving only ambient light. With base
    /// 0.8, ambient 0.3, white light and a cosine of 0.5, a channel gives 0.8 * (0.3 + 0.5) = 0.64;
    /// facing the light it would reach 1.04 and is capped at 1.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float blended;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            float len = length(fragNormal);
            vec3 n = len > 1e-6 ? fragNormal / len : vec3(0.0);
            // The back of a two-sided surface is lit as its own side.
            if (!gl_FrontFacing) n = -n;
            float lambert = max(dot(n, -lightDirection), 0.0);
            vec3 rgb = base.rgb * (ambientColor + lightColor * lambert);
            finalColor = vec4(min(rgb, vec3(1.0)), blended > 0.5 ? base.a : 1.0);
        }
        """;

    /// <summary>
    /// The normal is declared only to match the vertex stage. With blended at 0 the picture's alpha
    /// is ignored and 1 is written, so an opaque surface stays solid even if its texture has
    /// transparent pixels.
    /// </summary>
    private const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float blended;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(base.rgb, blended > 0.5 ? base.a : 1.0);
        }
        """;

    /// <summary>
    /// A pixel goes see-through when both its chroma (Cb, Cr) and its luma are near the key's;
    /// either one far enough keeps it. Each distance fades in over its tolerance, so edges are soft.
    /// </summary>
    private const string ChromaKeyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 keyColor;
        uniform float chromaDistance;
        uniform float chromaTolerance;
        uniform float lumaDistance;
        uniform float lumaTolerance;
        out vec4 finalColor;

        vec3 ycbcr(vec3 c)
        {
            float y = 0.299 * c.r + 0.587 * c.g + 0.114 * c.b;
            return vec3(y, 0.564 * (c.b - y), 0.713 * (c.r - y));
        }

        // 0 at or below the distance, 1 from distance + tolerance on; a step when there is no tolerance.
        float ramp(float d, float edge, float tolerance)
        {
            if (tolerance <= 0.0) return d > edge ? 1.0 : 0.0;
            return smoothstep(edge, edge + tolerance, d);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 p = ycbcr(base.rgb);
            vec3 k = ycbcr(keyColor.rgb);
            float keep = max(ramp(distance(p.yz, k.yz), chromaDistance, chromaTolerance),
                             ramp(abs(p.x - k.x), lumaDistance, lumaTolerance));
            float alpha = base.a * keep;
            if (alpha < 0.004) discard;
            finalColor = vec4(base.rgb, alpha);
        }
        """;

    /// <summary>
    /// A video frame with colour on the left and alpha as grey on the right shows its left half
    /// with the right half's grey as alpha; without the side-by-side flag the picture's own alpha counts.
    /// </summary>
    private const string VideoAlphaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float sideBySide;
        out vec4 finalColor;
        void main()
        {
            vec4 base;
            if (sideBySide > 0.5)
            {
                // Keep each half's samples inside it, so the seam does not bleed into the edge.
                vec2 size = vec2(textureSize(texture0, 0));
                float u = clamp(fragTexCoord.x, 0.5 / size.x, 1.0 - 0.5 / size.x) * 0.5;
                vec3 rgb = texture(texture0, vec2(u, fragTexCoord.y)).rgb;
                float a = texture(texture0, vec2(u + 0.5, fragTexCoord.y)).g;
                base = vec4(rgb, a) * colDiffuse;
            }
            else base = texture(texture0, fragTexCoord) * colDiffuse;
            if (base.a < 0.004) discard;
            finalColor = base;
        }
        """;

    private readonly Action<string> _warn;

    public SurfaceShaders(Action<string> warn)
    {
        // Must be set before the first Load, which calls it when a program fails to compile.
        _warn = warn;
        Lit = Load("lit", LitFragment);
        Unlit = Load("unlit", UnlitFragment);
        ChromaKey = Load("chroma key", ChromaKeyFragment);
        VideoAlpha = Load("video alpha", VideoAlphaFragment);
        // Locations belong to one linked program, so each lookup has to follow its Load and be
        // used only with that same shader.
        SideBySide = Location(VideoAlpha, "sideBySide");
        LitLight = Location(Lit, "lightDirection");
        LitLightColor = Location(Lit, "lightColor");
        LitAmbient = Location(Lit, "ambientColor");
        LitBlended = Location(Lit, "blended");
        UnlitBlended = Location(Unlit, "blended");
        KeyColor = Location(ChromaKey, "keyColor");
        ChromaDistance = Location(ChromaKey, "chromaDistance");
        ChromaTolerance = Location(ChromaKey, "chromaTolerance");
        LumaDistance = Location(ChromaKey, "lumaDistance");
        LumaTolerance = Location(ChromaKey, "lumaTolerance");
    }

    public Shader Lit { get; }
    public Shader Unlit { get; }
    public Shader ChromaKey { get; }
    public Shader VideoAlpha { get; }
    /// <summary>
    /// A float used as a flag: above 0.5 means the frame holds colour and alpha halves.
    /// </summary>
    public int SideBySide { get; }

    public int LitLight { get; }
    public int LitLightColor { get; }
    public int LitAmbient { get; }
    /// <summary>
    /// A uniform keeps its value in the program between draws, so this has to be written again
    /// whenever a blended surface follows an opaque one or the reverse. The chroma key and video
    /// programs have no such switch, because they always output their alpha.
    /// </summary>
    public int LitBlended { get; }
    public int UnlitBlended { get; }
    /// <summary>
    /// Set as four components, though the shader compares only red, green and blue.
    /// </summary>
    public int KeyColor { get; }
    /// <summary>
    /// Distances and tolerances are in units of colour channels running from 0 to 1. With distance
    /// 0.1 and tolerance 0.1, a pixel whose chroma lies 0.15 from the key gets smoothstep's
    /// midpoint, 0.5, and so half its alpha, provided its luma ramp is no higher.
    /// </summary>
    public int ChromaDistance { get; }
    public int ChromaTolerance { get; }
    public int LumaDistance { get; }
    public int LumaTolerance { get; }

    /// <summary>
    /// Lit is also the answer for any value outside the enum, so a caller always gets a program to
    /// draw with.
    /// </summary>
    public Shader For(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Unlit => Unlit,
        SurfaceKind.ChromaKey => ChromaKey,
        SurfaceKind.VideoAlpha => VideoAlpha,
        _ => Lit,
    };

    private Shader Load(string what, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        // The id is compared as well because the fallback is itself a usable shader and would pass
        // the validity check alone.
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
        // Raylib falls back to its default shader; surfaces still show, only without their shading.
        _warn($"The {what} 3D shader did not compile; those surfaces are drawn plain");
        return shader;
    }

    /// <summary>
    /// Gives -1 when the program has no active uniform of that name, as happens when the default
    /// shader stands in.
    /// </summary>
    private static int Location(Shader shader, string name) => Raylib.GetShaderLocation(shader, name);

    /// <summary>
    /// Skips a location of -1, so callers can set every uniform without first asking whether the
    /// program compiled.
    /// </summary>
    public static void Set(Shader shader, int location, float value)
    {
        if (location >= 0) Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
    }

    public static void Set(Shader shader, int location, Vector3 value)
    {
        if (location >= 0) Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
    }

    public static void Set(Shader shader, int location, Vector4 value)
    {
        if (location >= 0) Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        // The default program belongs to raylib, which goes on drawing with it, so a fallback is
        // left alone here.
        foreach (var s in new[] { Lit, Unlit, ChromaKey, VideoAlpha })
            if (s.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(s);
    }
}
