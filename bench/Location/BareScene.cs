/*
 * Copies the engine's visible scene to the GPU and draws it with direct GL calls. The constructor
 * does the slow work: it reads the engine's shader source by reflection, picks the lights, and
 * turns each material it keeps into an Item in the opaque or the blended list. Frame calls Draw,
 * which walks the lists through DrawItem, and Begin loads camera, fog and lights whenever the
 * program changes. Transforms and ambient light are fixed at construction, while camera, light,
 * fog and material values are read anew on each draw. The GL context must live from construction
 * to Dispose.
 */
namespace Wraithwatch.Bench.Location;

using System.Numerics;
using System.Reflection;
using Raylib_cs;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Material = WraithEngine.Rendering.Material;
using RL = Raylib_cs.Raylib;
using Texture = WraithEngine.Imaging.Texture;

/// <summary>
/// What the engine draws, uploaded once and drawn every frame by a bare Raylib loop: every visible mesh renderer,
/// (and body), opaque first, then the blended surfaces, in the order found; no culling, no sorting, no depth pre-pass, no state
/// tracking. The same surface shader as the engine's (read from the engine assembly), the same light: the flashlight
/// and the lit point lights nearest the camera (as many as the shader takes) on every mesh, the same fog.
/// </summary>
internal sealed unsafe class BareScene : IDisposable
{
    /// <summary>
    /// One draw: a whole mesh with one material. A renderer with three materials gives three items
    /// that share the same uploaded mesh.
    /// </summary>
    private sealed class Item
    {
        public Raylib_cs.Mesh mesh;
        public Matrix4x4 model;
        public Material material = null!;
        public int program;
        public bool lightmapped, uv2;
        public Vector4 lightmapST;
        /// <summary>
        /// Ambient light as nine RGB coefficients, sent to the shader just for items without a
        /// lightmap.
        /// </summary>
        public Vector3[] sh = new Vector3[9];
    }

    /// <summary>
    /// A linked shader with its uniform locations. A uniform the shader lacks has location -1,
    /// which GL ignores when it is set, so one drawing path serves all variants and even the tiny
    /// counting shader.
    /// </summary>
    private sealed class Program
    {
        public Shader shader;
        public int model, normal, viewProj, texST, lightmapST, useUv2, sh, tex0, tex1, tex2, colDiffuse, emission, specStrength,
            specPower, viewPos, spotPos, spotDir, spotColor, pointPos, pointColor, fogParams, fogColor;
    }

    private readonly List<Item> opaque = new(), blended = new();
    /// <summary>
    /// Indexed by twice the surface kind, plus 0 for the variant with vertex colours or 1 for the
    /// one without; Item.program holds such an index.
    /// </summary>
    private readonly Program[] programs;
    private readonly MethodInfo litProgram;
    private readonly int unlitProgram, spotSlots, pointSlots;
    /// <summary>
    /// Keyed by the engine's texture, so materials that share a picture share one upload, and
    /// Dispose frees it once.
    /// </summary>
    private readonly Dictionary<Texture, Texture2D> textures = new();
    private readonly WraithEngine.Rendering.Camera cam;
    private readonly Light? spot;
    private readonly List<Light> points;
    private readonly Texture2D lmColor, lmDir;
    /// <summary>
    /// Restarts at zero in each Draw and counts the depth pre-pass too, so with it on an opaque
    /// item counts twice.
    /// </summary>
    public int drawCalls { get; private set; }
    public int pointLights => points.Count;

    /// <param name="fragmentEdit">Changes the engine's fragment shaders, or stands in for them (to price their parts).</param>
    /// <param name="visibleOnly">
    /// Only the renderers whose bounds the camera's view holds now, as the engine's culling keeps them: the loop then
    /// draws the engine's visible set, and its rate against the engine's is the engine's own overhead.
    /// </param>
    public BareScene(WraithEngine.Rendering.Camera cam, Func<string, string>? fragmentEdit = null, bool visibleOnly = false)
    {
        this.cam = cam;
        // Null planes mean that no renderer is culled. The planes are taken from the camera as it
        // stands now, so a later turn of the camera does not change which items exist.
        var planes = visibleOnly ? FrustumPlanes(cam.worldToCameraMatrix * cam.projectionMatrix) : null;
        // The engine's own programs, one per kind of surface, as the engine picks them.
        var lit = typeof(Renderer).Assembly.GetType("WraithEngine.Rendering.LitShader")!;
        var vertexFor = lit.GetMethod("VertexFor", BindingFlags.Public | BindingFlags.Static)!;
        var fragmentFor = lit.GetMethod("FragmentFor", BindingFlags.Public | BindingFlags.Static)!;
        litProgram = lit.GetMethod("LitProgram", BindingFlags.Public | BindingFlags.Static)!;
        unlitProgram = (int)lit.GetField("ProgramUnlit")!.GetRawConstantValue()!;
        int count = (int)lit.GetField("ProgramCount")!.GetRawConstantValue()!;
        int maxPoints = (int)lit.GetField("MaxPoints")!.GetRawConstantValue()!;
        spot = Light.allLights.FirstOrDefault(l => l.isLit && l.type == LightType.Spot);
        var eye = cam.transform.position;
        // Distance less range ranks lights by how near the edge of their reach is: one 10 away
        // with range 8 scores 2 and comes before one 5 away with range 1, which scores 4. The
        // score is negative when the eye is inside the reach.
        points = Light.allLights.Where(l => l.isLit && l.type == LightType.Point)
            .OrderBy(l => Vector3.Distance(l.transform.position, eye) - l.range).Take(maxPoints).ToList();
        // Every mesh gets every light, so one light-slot count serves all.
        spotSlots = (int)lit.GetMethod("SpotSlots")!.Invoke(null, [spot != null ? 1 : 0])!;
        // The slot counts are built into the shader source, so they must be known before the
        // programs are loaded. There may be more slots than lights; Begin fills the rest.
        pointSlots = (int)lit.GetMethod("PointSlots")!.Invoke(null, [points.Count])!;
        // Kinds by twos: with vertex colours, without (for meshes that have none).
        programs = new Program[count * 2];
        // Index 5, for example, is kind 2 without vertex colours, since 5 / 2 is 2 and 5 is odd.
        for (int i = 0; i < count * 2; i++)
        {
            bool vertexColor = i % 2 == 0;
            string fs = (string)fragmentFor.Invoke(null, [i / 2, spotSlots, pointSlots, vertexColor])!;
            programs[i] = Load((string)vertexFor.Invoke(null, [i / 2, vertexColor])!, fragmentEdit != null ? fragmentEdit(fs) : fs);
        }
        var maps = RenderSettings.lightmaps;
        // A default texture has Id 0, which the rest of the class takes to mean that there is no
        // such map. Both maps must be loaded before the items, whose program depends on them.
        lmColor = maps.Length > 0 && maps[0].lightmapColor?.image != null ? Upload(maps[0].lightmapColor!) : default;
        lmDir = maps.Length > 0 && maps[0].lightmapDir?.image != null ? Upload(maps[0].lightmapDir!) : default;
        var renderers = GameObject.FindObjectsOfType<MeshRenderer>().Select(r => (renderer: (Renderer)r, mesh: r.mesh))
            .Concat(GameObject.FindObjectsOfType<SkinnedMeshRenderer>().Select(r => (renderer: (Renderer)r, mesh: r.sharedMesh)));
        foreach (var (r, sourceMesh) in renderers)
        {
            if (!r.isVisible || sourceMesh == null || sourceMesh.vertexCount == 0) continue;
            // The layer picks one bit of the camera's mask: layer 5 tests bit 32. This test and
            // the bounds test apply only when culling was asked for.
            if (planes != null && ((cam.cullingMask & (1 << r.gameObject.layer)) == 0 || !Inside(planes, r.bounds))) continue;
            var mesh = UploadMesh(sourceMesh);
            for (int i = 0; i < r.materials.Count; i++)
            {
                var m = r.materials[i];
                // What only another kind of light shows (hand prints under the UV lamp) is not there for the flashlight.
                if (m == null || m.renderMode == RenderMode.RevealedByLight) continue;
                var item = new Item
                {
                    mesh = mesh, model = r.transform.localToWorldMatrix, material = m,
                    lightmapped = r.lightmapIndex >= 0 && lmColor.Id != 0, uv2 = sourceMesh.uv2 != null, lightmapST = r.lightmapScaleOffset,
                };
                // The lighting variant is 0 without a lightmap, 1 with a colour map alone and 2
                // with a direction map as well. The kind is then doubled and the vertex colour
                // choice added, so kind 1 without colours gives program 3.
                item.program = 2 * (m.renderMode == RenderMode.Unlit ? unlitProgram
                    : (int)litProgram.Invoke(null, [false, item.lightmapped ? (lmDir.Id != 0 ? 2 : 1) : 0])!) + (sourceMesh.colors != null ? 0 : 1);
                // Sampled once at the centre of the bounds, then regrouped from [channel,
                // coefficient] into one RGB vector per coefficient, the layout of the shader's
                // vec3 array.
                var sh = RenderSettings.SampleAmbient(r.bounds.center);
                for (int c = 0; c < 9; c++) item.sh[c] = new Vector3(sh[0, c], sh[1, c], sh[2, c]);
                if (m.texture?.image != null && !textures.ContainsKey(m.texture)) textures[m.texture] = Upload(m.texture);
                (m.isBlended ? blended : opaque).Add(item);
            }
        }
    }

    private static Program Load(string vs, string fs)
    {
        var s = RL.LoadShaderFromMemory(vs, fs);
        // Stops at once, because timing a scene whose shader failed would give a number that means
        // nothing.
        if (!RL.IsShaderValid(s)) throw new InvalidOperationException("bare shader did not compile");
        int L(string n) => RL.GetShaderLocation(s, n);
        return new Program
        {
            shader = s, model = L("matModel"), normal = L("matNormal"), viewProj = L("matViewProj"), texST = L("texST"), lightmapST = L("lightmapST"),
            useUv2 = L("useUv2"), sh = L("sh"), tex0 = L("texture0"), tex1 = L("lightmapColorTex"), tex2 = L("lightmapDirTex"), colDiffuse = L("colDiffuse"),
            emission = L("emission"), specStrength = L("specStrength"), specPower = L("specPower"), viewPos = L("viewPos"),
            spotPos = L("spotPos"), spotDir = L("spotDir"), spotColor = L("spotColor"), pointPos = L("pointPos"), pointColor = L("pointColor"), fogParams = L("fogParams"), fogColor = L("fogColor"),
        };
    }

    /// <summary>
    /// The texture must have an image, which the callers check first. The pixels stay pinned while
    /// Raylib reads them through the raw pointer, and the caller owns the returned texture.
    /// </summary>
    private static Texture2D Upload(Texture t)
    {
        var img = t.image!;
        fixed (byte* p = img.pixels)
        {
            var rimg = new Raylib_cs.Image { Data = p, Width = img.width, Height = img.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(rimg);
            // A power of two shares no bit with the number below it: 64 & 63 is 0, while 100 & 99
            // is 96. Mipmaps are made only when both sides pass.
            if ((img.width & (img.width - 1)) == 0 && (img.height & (img.height - 1)) == 0) RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, TextureWrap.Repeat);
            return tex;
        }
    }

    /// <summary>
    /// Copies an engine mesh into Raylib's layout and uploads it; BoxesReference uses it too.
    /// Missing normals become straight up, missing texture coordinates zero and missing colours
    /// white. The buffers come from Raylib's allocator because UnloadMesh, which the caller must
    /// call in the end, frees them with it.
    /// </summary>
    internal static Raylib_cs.Mesh UploadMesh(WraithEngine.Rendering.Mesh src)
    {
        int n = src.vertexCount;
        var tris = src.triangles;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
        // Sizes are in bytes: 12 for three floats, 8 for two floats and 4 for four colour bytes
        // per vertex.
        m.Vertices = (float*)RL.MemAlloc((uint)(n * 12));
        m.Normals = (float*)RL.MemAlloc((uint)(n * 12));
        m.TexCoords = (float*)RL.MemAlloc((uint)(n * 8));
        m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        if (src.uv2 != null) m.TexCoords2 = (float*)RL.MemAlloc((uint)(n * 8));
        for (int i = 0; i < n; i++)
        {
            var v = src.vertices[i];
            var nn = src.normals?[i] ?? Vector3.UnitY;
            var uv = src.uv?[i] ?? Vector2.Zero;
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            if (src.uv2 != null) { m.TexCoords2[i * 2] = src.uv2[i].X; m.TexCoords2[i * 2 + 1] = src.uv2[i].Y; }
            Color32 c = src.colors != null ? src.colors[i] : Color32.white;
            m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
        }
        // Indices take two bytes each, so vertex numbers must stay within 0 to 65,535.
        m.Indices = (ushort*)RL.MemAlloc((uint)(tris.Length * 2));
        // The game's front faces wind the other way on GL's screen, as the engine uploads them.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            // Swapping the last two corners reverses the winding without moving a vertex: 4, 5, 6
            // is stored as 4, 6, 5.
            m.Indices[i] = (ushort)tris[i];
            m.Indices[i + 1] = (ushort)tris[i + 2];
            m.Indices[i + 2] = (ushort)tris[i + 1];
        }
        RL.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Lays depth down for the opaque surfaces first, as the engine does in views that stack deep.</summary>
    public bool prepass;

    public void Frame()
    {
        RL.BeginDrawing();
        var fc = (Color32)cam.clearColor;
        RL.ClearBackground(new Raylib_cs.Color(fc.r, fc.g, fc.b, (byte)255));
        Draw(prepass: prepass);
        RL.EndDrawing();
    }

    /// <summary>The six planes of a world-to-clip matrix (row vectors), normalised, inside where positive.</summary>
    private static Vector4[] FrustumPlanes(Matrix4x4 m)
    {
        // With row vectors, clip x, y, z and w are the dot products of the point with the matrix's
        // columns, so the columns are gathered here.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when x, y and z each lie between -w and w. Each bound becomes one
        // plane: x >= -w, for instance, is c4 + c1 >= 0.
        var p = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
        for (int i = 0; i < 6; i++) p[i] /= new Vector3(p[i].X, p[i].Y, p[i].Z).Length();
        return p;
    }

    /// <summary>
    /// Rejects a box only when it lies wholly behind one plane. If even the corner furthest along
    /// the normal is behind, the other seven are too. A box outside near an edge of the view may
    /// still pass, which costs a needless draw but loses nothing visible.
    /// </summary>
    private static bool Inside(Vector4[] planes, Bounds b)
    {
        foreach (var pl in planes)
        {
            var n = new Vector3(pl.X, pl.Y, pl.Z);
            // The box's corner furthest along the plane's normal.
            var far = new Vector3(n.X >= 0 ? b.max.X : b.min.X, n.Y >= 0 ? b.max.Y : b.min.Y, n.Z >= 0 ? b.max.Z : b.min.Z);
            if (Vector3.Dot(n, far) + pl.W < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// How many fragments the lit pass shades, per pixel of the window: every surface counted where it passes the
    /// depth test, drawn in the bare order, and with depth laid down first (only what is seen).
    /// </summary>
    public (double bareOrder, double visibleOnly, double covered) CountFragments()
    {
        // Each fragment writes one 255th of red, so under additive blending the red byte of a
        // pixel is the number of fragments shaded there, up to 255.
        const string counter = """
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0 / 255.0, 0.0, 0.0, 1.0); }
""";
        // A second scene is uploaded from the engine's present objects with the counting shader in
        // place of each fragment shader, and is freed when the method returns.
        using var counting = new BareScene(cam, _ => counter);
        double Count(bool prepass)
        {
            RL.BeginDrawing();
            // The background must be pure black, since the counts start from what the clear leaves
            // in red.
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            counting.Draw(additive: true, prepass: prepass);
            Rlgl.DrawRenderBatchActive();
            // Read back before EndDrawing, which swaps the buffers and may leave this frame's
            // pixels undefined.
            var img = RL.LoadImageFromScreen();
            long sum = 0, covered = 0;
            var px = (byte*)img.Data;
            for (int i = 0; i < img.Width * img.Height; i++)
            {
                // Sums layers over the window: pixels holding 3, 0, 1 and 0 give a sum of 4 and 2
                // covered, hence 1.0 fragments per pixel and a coverage of 0.5.
                sum += px[i * 4];
                if (px[i * 4] > 0) covered++;
            }
            lastCovered = (double)covered / (img.Width * img.Height);
            double result = (double)sum / (img.Width * img.Height);
            RL.UnloadImage(img);
            RL.EndDrawing();
            return result;
        }
        double bare = Count(false);
        // Runs last, so lastCovered holds the coverage of this count when the result is put
        // together.
        double visible = Count(true);
        return (bare, visible, lastCovered);
    }

    /// <summary>
    /// Carries the covered share, from 0 to 1, out of the local Count function, and is overwritten
    /// by each call of it.
    /// </summary>
    private double lastCovered;

    private void Draw(bool additive = false, bool prepass = false)
    {
        drawCalls = 0;
        // Flushes what Raylib has batched, so that it is drawn under the old state and not under
        // the settings changed below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var viewProj = cam.worldToCameraMatrix * cam.projectionMatrix;
        // No program has index -1, so the first item always runs Begin. The value carries over
        // from the pre-pass to the later passes, which saves a reload when the program stays the
        // same.
        int current = -1;
        if (prepass)
        {
            // With colour writes off, this pass leaves only depth behind. The opaque items are
            // then drawn again with depth writes off, and fragments behind the nearest surface
            // fail the depth test.
            Rlgl.ColorMask(false, false, false, false);
            foreach (var item in opaque) DrawItem(item, viewProj, ref current);
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthMask();
        }
        if (additive)
        {
            // Source and target both weigh 1, so layers add up. The factors are set before the
            // custom mode because Raylib applies them when the mode is set.
            Rlgl.SetBlendFactors(1, 1, 0x8006);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        else Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var item in opaque) DrawItem(item, viewProj, ref current);
        // Blended surfaces are still hidden by opaque ones, but write no depth, so they do not
        // hide one another.
        Rlgl.DisableDepthMask();
        if (!additive)
        {
            // The alpha factors 0 and 1 leave the window's alpha as it was, while colour is
            // blended by the surface's alpha.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 0, 1, 0x8006, 0x8006);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }
        foreach (var item in blended) DrawItem(item, viewProj, ref current);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Depth writes must be back on before the next frame, because GL's clear obeys the depth
        // mask and would otherwise leave the old depth in place.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Loads what is the same for all items of a program. Uniforms belong to the program, so this
    /// runs on each switch, even back to one used earlier in the frame.
    /// </summary>
    private void Begin(Program p, Matrix4x4 viewProj)
    {
        Rlgl.EnableShader(p.shader.Id);
        Rlgl.SetUniformMatrix(p.viewProj, Matrix4x4.Transpose(viewProj));
        int zero = 0, one = 1, two = 2;
        Rlgl.SetUniform(p.tex0, &zero, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(p.tex1, &one, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(p.tex2, &two, (int)ShaderUniformDataType.Int, 1);
        var eye = cam.transform.position;
        Rlgl.SetUniform(p.viewPos, &eye, (int)ShaderUniformDataType.Vec3, 1);
        float start = RenderSettings.fogStartDistance, end = RenderSettings.fogEndDistance;
        // Holds the start, the inverse length and an on switch: 10 to 60 gives 0.02. The floor of
        // 0.001 avoids a division by zero when the end is not beyond the start.
        var fog = new Vector4(start, 1f / MathF.Max(1e-3f, end - start), RenderSettings.fog ? 1f : 0f, 0f);
        Rlgl.SetUniform(p.fogParams, &fog, (int)ShaderUniformDataType.Vec4, 1);
        var fogColor = RenderSettings.fogColor.ToVector3();
        Rlgl.SetUniform(p.fogColor, &fogColor, (int)ShaderUniformDataType.Vec3, 1);
        int pc = points.Count;
        if (spotSlots > 0)
        {
            // The inner cone is kept at least half a degree narrower than the outer, so the two
            // cosines below differ and leave a band to fade over. An outer angle of 60 limits the
            // inner to 59.5.
            float outer = Math.Clamp(spot!.spotAngle, 1f, 179f), inner = Math.Clamp(spot.innerSpotAngle, 0f, outer - 0.5f);
            var c = spot.color * spot.intensity;
            var pos = new Vector4(spot.transform.position, MathF.Max(0.01f, spot.range));
            var dir = new Vector4(spot.transform.forward, MathF.Cos(outer * 0.5f * Mathf.Deg2Rad));
            var col = new Vector4(c.r, c.g, c.b, MathF.Cos(inner * 0.5f * Mathf.Deg2Rad));
            Rlgl.SetUniform(p.spotPos, &pos, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(p.spotDir, &dir, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(p.spotColor, &col, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (pointSlots > 0)
        {
            // Slots past the lights give nothing.
            var pp = stackalloc Vector4[pointSlots * 2];
            for (int i = 0; i < pointSlots; i++)
            {
                if (i >= pc)
                {
                    // An unused slot gets a black light of range 1 placed 10,000 units down, so it
                    // adds nothing to the surfaces.
                    pp[i] = new Vector4(0f, -1e4f, 0f, 1f);
                    pp[pointSlots + i] = new Vector4(0f, 0f, 0f, 1f);
                    continue;
                }
                var l = points[i];
                var c = l.color * l.intensity;
                float range = MathF.Max(0.01f, l.range);
                pp[i] = new Vector4(l.transform.position, range);
                // The second half of the buffer holds colours, with the inverse square of the
                // range in w: range 7 gives 1/49.
                pp[pointSlots + i] = new Vector4(c.r, c.g, c.b, 1f / (range * range));
            }
            Rlgl.SetUniform(p.pointPos, pp, (int)ShaderUniformDataType.Vec4, pointSlots);
            Rlgl.SetUniform(p.pointColor, pp + pointSlots, (int)ShaderUniformDataType.Vec4, pointSlots);
        }
    }

    private void DrawItem(Item item, Matrix4x4 viewProj, ref int current)
    {
        var p = programs[item.program];
        if (item.program != current)
        {
            Begin(p, viewProj);
            current = item.program;
        }
        Rlgl.SetUniformMatrix(p.model, Matrix4x4.Transpose(item.model));
        // Normals need the inverse transpose, and matrices are transposed on upload, so the two
        // transposes cancel and the plain inverse is passed. A matrix with no inverse, such as one
        // scaled to zero, falls back to identity.
        Rlgl.SetUniformMatrix(p.normal, Matrix4x4.Invert(item.model, out var inv) ? inv : Matrix4x4.Identity);
        var m = item.material;
        var col = m.color.ToVector4();
        Rlgl.SetUniform(p.colDiffuse, &col, (int)ShaderUniformDataType.Vec4, 1);
        var em = m.emissionColor.ToVector3();
        Rlgl.SetUniform(p.emission, &em, (int)ShaderUniformDataType.Vec3, 1);
        // Smoothness 0.5 gives strength 0.3 and power 4 + 0.25 * 124 = 35; a smoother surface has
        // a stronger and tighter highlight.
        float s = Mathf.Clamp01(m.smoothness), ss = s * 0.6f, sp = 4f + s * s * 124f;
        Rlgl.SetUniform(p.specStrength, &ss, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(p.specPower, &sp, (int)ShaderUniformDataType.Float, 1);
        var texST = new Vector4(m.textureScale, m.textureOffset.X, m.textureOffset.Y);
        Rlgl.SetUniform(p.texST, &texST, (int)ShaderUniformDataType.Vec4, 1);
        if (item.lightmapped)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(lmColor.Id);
            Rlgl.ActiveTextureSlot(2);
            // Without a direction map the colour map takes its place, so slot 2 does not keep a
            // texture bound by something else.
            Rlgl.EnableTexture(lmDir.Id != 0 ? lmDir.Id : lmColor.Id);
            var st = item.lightmapST;
            Rlgl.SetUniform(p.lightmapST, &st, (int)ShaderUniformDataType.Vec4, 1);
            int u2 = item.uv2 ? 1 : 0;
            Rlgl.SetUniform(p.useUv2, &u2, (int)ShaderUniformDataType.Int, 1);
        }
        else
        {
            fixed (Vector3* sh = item.sh) Rlgl.SetUniform(p.sh, sh, (int)ShaderUniformDataType.Vec3, 9);
        }
        // The lightmap branch leaves slot 2 active, and EnableTexture binds to the active slot, so
        // slot 0 must be chosen again first.
        Rlgl.ActiveTextureSlot(0);
        // Raylib's default texture is a single white pixel, so a material without a picture shows
        // its plain colour.
        Rlgl.EnableTexture(m.texture != null && textures.TryGetValue(m.texture, out var t) ? t.Id : Rlgl.GetTextureIdDefault());
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        if (Rlgl.EnableVertexArray(item.mesh.VaoId)) Rlgl.DrawVertexArrayElements(0, item.mesh.TriangleCount * 3, null);
        if (m.doubleSided) Rlgl.EnableBackfaceCulling();
        drawCalls++;
    }

    public void Dispose()
    {
        // Items made from one renderer share a mesh, so meshes are told apart by vertex array to
        // free each one once.
        var meshes = opaque.Concat(blended).Select(i => i.mesh).DistinctBy(m => m.VaoId).ToList();
        foreach (var m in meshes) RL.UnloadMesh(m);
        foreach (var t in textures.Values) RL.UnloadTexture(t);
        if (lmColor.Id != 0) RL.UnloadTexture(lmColor);
        if (lmDir.Id != 0) RL.UnloadTexture(lmDir);
        foreach (var p in programs) RL.UnloadShader(p.shader);
    }
}
