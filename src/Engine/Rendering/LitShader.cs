namespace WraithEngine;

/// <summary>
/// The one surface shader (GLSL 330): per-pixel light from spot, point and one directional light,
/// ambient from light probes (order-2 SH) or a light map, linear fog. World space here is the game's own frame.
/// </summary>
internal static class LitShader
{
    public const int MaxSpots = 4;

    public const int ProgramLit = 0, ProgramLitDirectional = 1, ProgramUnlit = 2, ProgramRevealed = 3, ProgramCount = 4;

    /// <summary>The fragment source of one program kind.</summary>
    public static string FragmentFor(int program)
    {
        int mode = program switch { ProgramUnlit => 1, ProgramRevealed => 2, _ => 0 };
        int dir = program == ProgramLitDirectional ? 1 : 0;
        return Fragment.Replace("#version 330\n", $"#version 330\n#define MODE {mode}\n#define HAS_DIR {dir}\n");
    }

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
out vec3 fragNormal;
out vec2 fragUV;
out vec2 fragUV2;
out vec4 fragColor;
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

void main()
{
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragPos = wp.xyz;
    fragNormal = mat3(matNormal) * vertexNormal;
    // Probe light changes slowly over a surface: once a vertex is enough.
    fragAmbient = EvalSH(normalize(fragNormal));
    // Our uvs have v up; the GPU's rows start at the top of the picture.
    vec2 uv = vertexTexCoord * texST.xy + texST.zw;
    fragUV = vec2(uv.x, 1.0 - uv.y);
    vec2 luv = (useUv2 != 0 ? vertexTexCoord2 : vertexTexCoord) * lightmapST.xy + lightmapST.zw;
    fragUV2 = vec2(luv.x, 1.0 - luv.y);
    fragColor = vertexColor;
    gl_Position = matViewProj * wp;
}
""";

    public const string Fragment = """
#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragUV;
in vec2 fragUV2;
in vec4 fragColor;
in vec3 fragAmbient;

uniform sampler2D texture0;
uniform sampler2D lightmapColorTex;
uniform sampler2D lightmapDirTex;

uniform vec4 colDiffuse;
uniform vec3 emission;
// MODE (0 lit, 1 unlit, 2 revealed by a light kind) and HAS_DIR are compiled in: the software rasteriser
// runs both sides of a branch, so each kind of surface gets its own program.
uniform float specStrength;
uniform float specPower;
uniform vec3 viewPos;
uniform int lightmapMode;  // 0 none, 1 colour, 2 colour and direction

// Only the lights that reach the object being drawn, so the loops (which the software rasteriser runs for
// every pixel of a block whatever the branches say) stay short.
uniform int spotCount;
uniform vec4 spotPos[4];    // xyz position, w range
uniform vec4 spotDir[4];    // xyz direction, w cos of the outer half angle
uniform vec4 spotColor[4];  // rgb colour times intensity, w cos of the inner half angle
uniform int pointCount;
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
    vec4 albedo = texture(texture0, fragUV) * colDiffuse * fragColor;
    float viewDist = length(viewPos - fragPos);
    float fog = clamp((viewDist - fogParams.x) * fogParams.y, 0.0, 1.0) * fogParams.z;
    vec3 rgb;
    float alpha = albedo.a;

#if MODE == 2
    {
        float reveal = 0.0;
        vec3 L;
        for (int i = 0; i < spotCount; i++)
            if (((revealMask >> i) & 1) != 0) reveal += SpotReach(i, fragPos, L);
        for (int i = 0; i < pointCount; i++)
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
        vec3 ambient;
        if (lightmapMode > 0)
        {
            ambient = texture(lightmapColorTex, fragUV2).rgb;
            if (lightmapMode == 2)
            {
                vec4 dir = texture(lightmapDirTex, fragUV2);
                float halfLambert = dot(n, dir.xyz * 2.0 - 1.0) * 0.5 + 0.5;
                ambient *= mix(1.0, halfLambert / max(0.25, dir.w), dir.w);
            }
        }
        else ambient = fragAmbient;

        vec3 diffuse = ambient;
        vec3 spec = vec3(0.0);
        for (int i = 0; i < spotCount; i++)
        {
            vec3 L;
            float a = SpotReach(i, fragPos, L);
            float ndl = dot(n, L);
            if (a <= 0.0 || ndl <= 0.0) continue;
            diffuse += spotColor[i].rgb * (a * ndl);
            spec += spotColor[i].rgb * (a * pow(max(dot(n, normalize(L + V)), 0.0), specPower));
        }
        // Point lights are the room lamps: diffuse only, the highlight belongs to the flashlight.
        for (int i = 0; i < pointCount; i++)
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
            spec += dirColor * pow(max(dot(n, normalize(dirToLight + V)), 0.0), specPower);
        }
#endif
        rgb = albedo.rgb * diffuse + spec * specStrength + emission;
    }
#endif

    rgb = mix(rgb, fogColor, fog);
    finalColor = vec4(rgb, alpha);
}
""";
}
