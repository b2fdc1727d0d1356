namespace WraithEngine.Rendering;
/// <summary>
/// The one surface shader (GLSL 330): per-pixel light from spot, point and one directional light,
/// ambient from light probes (order-2 SH) or a light map, linear fog. World space here is the game's own frame.
/// </summary>
internal static class LitShader
{
    public const int MaxSpots = 4;

    /// <summary>
    /// Program kinds. The lit ones come by ambient source (probes, a light map, a light map with directions) and with
    /// or without the directional light: the software rasteriser runs both sides of every branch for every pixel, so
    /// each surface gets a program holding only its own work, and the vertices hand on only what it reads.
    /// </summary>
    public const int ProgramLit = 0, ProgramLitDirectional = 1, ProgramUnlit = 2, ProgramRevealed = 3,
        ProgramLitLightmap = 4, ProgramLitLightmapDir = 5, ProgramLitDirectionalLightmap = 6, ProgramLitDirectionalLightmapDir = 7,
        ProgramCount = 8;

    /// <summary>The lit program for a surface: <paramref name="lightmapMode"/> 0 probes, 1 a light map, 2 a light map with directions.</summary>
    public static int LitProgram(bool directional, int lightmapMode) => (directional, lightmapMode) switch
    {
        (false, 0) => ProgramLit,
        (true, 0) => ProgramLitDirectional,
        (false, 1) => ProgramLitLightmap,
        (false, _) => ProgramLitLightmapDir,
        (true, 1) => ProgramLitDirectionalLightmap,
        (true, _) => ProgramLitDirectionalLightmapDir,
    };

    /// <summary>
    /// Light slots a program is compiled with for this many lights reaching a surface: fixed counts let the compiler
    /// unroll the loops (a loop bound by a uniform, indexing uniform arrays, costs the software rasteriser about a
    /// sixth of the frame inside the house); unused slots hold lights that give nothing.
    /// </summary>
    public static int SpotSlots(int lights) => lights <= 0 ? 0 : lights <= 2 ? lights : MaxSpots;

    public static int PointSlots(int lights) => lights <= 0 ? 0 : lights <= 2 ? lights : lights <= 4 ? 4 : MaxPoints;

    private static string Defines(int program, int spots, int points, bool vertexColor)
    {
        int mode = program switch { ProgramUnlit => 1, ProgramRevealed => 2, _ => 0 };
        int dir = program is ProgramLitDirectional or ProgramLitDirectionalLightmap or ProgramLitDirectionalLightmapDir ? 1 : 0;
        int lightmap = program switch
        {
            ProgramLitLightmap or ProgramLitDirectionalLightmap => 1,
            ProgramLitLightmapDir or ProgramLitDirectionalLightmapDir => 2,
            _ => 0,
        };
        if (mode == 1) spots = points = 0;
        return $"#version 330\n#define MODE {mode}\n#define HAS_DIR {dir}\n#define LIGHTMAP {lightmap}\n#define SPOTS {spots}\n#define POINTS {points}\n#define VERTEX_COLOR {(vertexColor ? 1 : 0)}\n";
    }

    /// <summary>The fragment source of one program kind with this many spot and point light slots (<see cref="SpotSlots"/>, <see cref="PointSlots"/>).</summary>
    /// Meshes without vertex colours get programs that do not carry them (one value less to interpolate per pixel).
    public static string FragmentFor(int program, int spots, int points, bool vertexColor = true) =>
        Fragment.Replace("#version 330\n", Defines(program, spots, points, vertexColor));

    /// <summary>The vertex source of one program kind.</summary>
    public static string VertexFor(int program, bool vertexColor = true) => Vertex.Replace("#version 330\n", Defines(program, 0, 0, vertexColor));

    /// <summary>Depth only, the same position math as the lit shader (invariant), so the lit pass shades each pixel once.</summary>
    public const string DepthVertex = """
#version 330
layout(location = 0) in vec3 vertexPosition;
uniform mat4 matModel;
uniform mat4 matViewProj;
invariant gl_Position;
void main()
{
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    gl_Position = matViewProj * wp;
}
""";

    public const string DepthFragment = """
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(0.0); }
""";

    public const int MaxPoints = 8;

    public const string Vertex = """
#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 5) in vec2 vertexTexCoord2;

uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 matViewProj;
uniform vec4 texST;
uniform vec4 lightmapST;
uniform int useUv2;
uniform vec3 sh[9];

invariant gl_Position;
out vec3 fragPos;
out vec2 fragUV;
#if VERTEX_COLOR
out vec4 fragColor;
#endif
#if MODE == 0
out vec3 fragNormal;
#if LIGHTMAP > 0
out vec2 fragUV2;
#else
out vec3 fragAmbient;

vec3 EvalSH(vec3 n)
{
    vec3 r = sh[0] * 0.282095;
    r += sh[1] * (0.488603 * n.y) + sh[2] * (0.488603 * n.z) + sh[3] * (0.488603 * n.x);
    r += sh[4] * (1.092548 * n.x * n.y) + sh[5] * (1.092548 * n.y * n.z);
    r += sh[6] * (0.315392 * (3.0 * n.z * n.z - 1.0)) + sh[7] * (1.092548 * n.x * n.z);
    r += sh[8] * (0.546274 * (n.x * n.x - n.y * n.y));
    return max(r, vec3(0.0));
}
#endif
#endif

void main()
{
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragPos = wp.xyz;
#if MODE == 0
    fragNormal = mat3(matNormal) * vertexNormal;
#if LIGHTMAP > 0
    vec2 luv = (useUv2 != 0 ? vertexTexCoord2 : vertexTexCoord) * lightmapST.xy + lightmapST.zw;
    fragUV2 = vec2(luv.x, 1.0 - luv.y);
#else
    // Probe light changes slowly over a surface: once a vertex is enough.
    fragAmbient = EvalSH(normalize(fragNormal));
#endif
#endif
    // Our uvs have v up; the GPU's rows start at the top of the picture.
    vec2 uv = vertexTexCoord * texST.xy + texST.zw;
    fragUV = vec2(uv.x, 1.0 - uv.y);
#if VERTEX_COLOR
    fragColor = vertexColor;
#endif
    gl_Position = matViewProj * wp;
}
""";

    /// <summary>The final pass over the drawn scene: the player's brightness as a gamma on each channel.</summary>
    public const string GradeFragment = """
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float invGamma;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(pow(clamp(c.rgb, 0.0, 1.0), vec3(invGamma)), c.a);
}
""";

    public const string Fragment = """
#version 330
in vec3 fragPos;
in vec2 fragUV;
#if VERTEX_COLOR
in vec4 fragColor;
#endif
#if MODE == 0
in vec3 fragNormal;
#if LIGHTMAP > 0
in vec2 fragUV2;
#else
in vec3 fragAmbient;
#endif
#endif

uniform sampler2D texture0;
uniform sampler2D lightmapColorTex;
uniform sampler2D lightmapDirTex;

uniform vec4 colDiffuse;
uniform vec3 emission;
// MODE (0 lit, 1 unlit, 2 revealed by a light kind), HAS_DIR and LIGHTMAP (0 probes, 1 colour, 2 colour and
// direction) are compiled in: the software rasteriser runs both sides of a branch, so each kind of surface gets
// its own program.
uniform float specStrength;
uniform float specPower;
uniform vec3 viewPos;

// Only the lights that reach the object being drawn, SPOTS and POINTS slots of them (compiled in), so the loops
// (which the software rasteriser runs for every pixel of a block whatever the branches say) stay short.
uniform vec4 spotPos[4];    // xyz position, w range
uniform vec4 spotDir[4];    // xyz direction, w cos of the outer half angle
uniform vec4 spotColor[4];  // rgb colour times intensity, w cos of the inner half angle
uniform vec4 pointPos[8];   // xyz position, w range
uniform vec4 pointColor[8]; // rgb colour times intensity, w 1 / range squared
uniform vec3 dirToLight;
uniform vec3 dirColor;
uniform int revealMask;     // bits 0-3 spots, 4-11 points: the lights of the kind that reveals this material

uniform vec4 fogParams;     // start, 1 / (end - start), on (0 or 1)
uniform vec3 fogColor;

out vec4 finalColor;

float RangeFade(float d, float range)
{
    float x = clamp(d / range, 0.0, 1.0);
    float w = 1.0 - x * x;
    return w * w;
}

float SpotReach(int i, vec3 p, out vec3 L)
{
    vec3 toL = spotPos[i].xyz - p;
    float d = length(toL);
    L = toL / max(d, 1e-4);
    float cd = dot(-L, spotDir[i].xyz);
    float t = clamp((cd - spotDir[i].w) / max(spotColor[i].w - spotDir[i].w, 1e-4), 0.0, 1.0);
    return t * t * (3.0 - 2.0 * t) * RangeFade(d, spotPos[i].w);
}

void main()
{
#if VERTEX_COLOR
    vec4 albedo = texture(texture0, fragUV) * colDiffuse * fragColor;
#else
    vec4 albedo = texture(texture0, fragUV) * colDiffuse;
#endif
    float viewDist = length(viewPos - fragPos);
    float fog = clamp((viewDist - fogParams.x) * fogParams.y, 0.0, 1.0) * fogParams.z;
    vec3 rgb;
    float alpha = albedo.a;

#if MODE == 2
    {
        float reveal = 0.0;
        vec3 L;
        for (int i = 0; i < SPOTS; i++)
            if (((revealMask >> i) & 1) != 0) reveal += SpotReach(i, fragPos, L);
        for (int i = 0; i < POINTS; i++)
            if (((revealMask >> (4 + i)) & 1) != 0)
                reveal += RangeFade(length(pointPos[i].xyz - fragPos), pointPos[i].w);
        // No discard anywhere in this shader: it would turn off early depth testing for every surface.
        alpha *= clamp(reveal, 0.0, 1.0);
        rgb = albedo.rgb + emission;
    }
#elif MODE == 1
    {
        rgb = albedo.rgb + emission;
    }
#else
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        vec3 V = (viewPos - fragPos) / max(viewDist, 1e-4);
#if LIGHTMAP > 0
        vec3 ambient = texture(lightmapColorTex, fragUV2).rgb;
#if LIGHTMAP == 2
        vec4 dir = texture(lightmapDirTex, fragUV2);
        float halfLambert = dot(n, dir.xyz * 2.0 - 1.0) * 0.5 + 0.5;
        ambient *= mix(1.0, halfLambert / max(0.25, dir.w), dir.w);
#endif
#else
        vec3 ambient = fragAmbient;
#endif

        vec3 diffuse = ambient;
        vec3 highlight = vec3(0.0);
        for (int i = 0; i < SPOTS; i++)
        {
            vec3 L;
            float a = SpotReach(i, fragPos, L);
            float ndl = dot(n, L);
            if (a <= 0.0 || ndl <= 0.0) continue;
            diffuse += spotColor[i].rgb * (a * ndl);
            highlight += spotColor[i].rgb * (a * pow(max(dot(n, normalize(L + V)), 0.0), specPower));
        }
        // Point lights are the room lamps: diffuse only, the highlight belongs to the flashlight.
        for (int i = 0; i < POINTS; i++)
        {
            vec3 toL = pointPos[i].xyz - fragPos;
            float d2 = dot(toL, toL);
            float x2 = d2 * pointColor[i].w;
            if (x2 >= 1.0) continue;
            float ndl = dot(n, toL) * inversesqrt(max(d2, 1e-8));
            float w = 1.0 - x2;
            diffuse += pointColor[i].rgb * (w * w * max(ndl, 0.0));
        }
#if HAS_DIR
        float dn = dot(n, dirToLight);
        if (dn > 0.0)
        {
            diffuse += dirColor * dn;
            highlight += dirColor * pow(max(dot(n, normalize(dirToLight + V)), 0.0), specPower);
        }
#endif
        rgb = albedo.rgb * diffuse + highlight * specStrength + emission;
    }
#endif

    rgb = mix(rgb, fogColor, fog);
    finalColor = vec4(rgb, alpha);
}
""";
}
