namespace WraithEngine.Native;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Input;
using WraithEngine.Rendering;
using RL = Raylib_cs;

/// <summary>
/// Draws the scene through Raylib: every enabled camera by depth (those with a target texture into it, the others
/// into the window, at the render scale), then the interface (<see cref="Engine.DrawUI"/>), then a pending screenshot.
/// The GPU sees the world in the game's own left-handed frame: the view transform negates Z for GL's right-handed
/// camera space and meshes are uploaded with their triangles reversed. Nothing else knows.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IRenderBackend
{
    private sealed class Program
    {
        public RL.Shader shader;
        public required Locations loc;
        public int passStamp = -1;
        public int lastRenderer = -1;
        public bool fogBlack;
        public int spots, points; // light slots compiled in
    }

    // By kind and light slots, compiled on first use.
    private readonly Dictionary<int, Program> programs = new();
    private Program current = null!;
    private Locations loc = null!;
    private int passStamp;
    private Matrix4x4 passViewProj;
    private Vector3 passCamPos;
    private Light? passDirectional;
    private RL.Shader depthShader;
    private readonly int depthModelLoc, depthViewProjLoc;

    /// <summary>
    /// Lays down depth for opaque surfaces first, so the lit shader runs once per visible pixel (the software
    /// rasteriser pays per shaded pixel, and rooms hide rooms), in views whose surfaces stack deep enough to pay for
    /// sending every triangle twice (<see cref="prepassCover"/>). False: never.
    /// </summary>
    public bool depthPrepass = true;

    /// <summary>
    /// The <see cref="overdrawEstimate"/> from which a view gets the depth pre-pass. Measured on the house: from the
    /// yard 22 (the pre-pass cost 12% of the frame there), inside the rooms 110 to 160 (it saved 35% to 50%).
    /// </summary>
    public float prepassCover = 48f;

    /// <summary>
    /// Metres from the eye within which surfaces go into the depth pre-pass. The near walls hide the most; the far
    /// ones are depth-tested against them in the lit pass, so sending them twice costs more than it saves.
    /// </summary>
    public float prepassReach = 6f;

    /// <summary>
    /// Smallest renderer (width + height + depth of its bounds, metres) that goes into the depth pre-pass: a switch or a
    /// vase costs the software rasteriser a draw there, about as much as the pixels it would save.
    /// </summary>
    public float prepassMinSize = 1.5f;

    /// <summary>
    /// Set by the host while nobody can see the window (hidden, minimised): frames still end (the window's events
    /// are read there) but nothing is drawn, so a game left in the background costs next to nothing.
    /// </summary>
    public bool drawNothing;

    /// <summary>Whether the last camera drew a depth pre-pass.</summary>
    public bool usedPrepass { get; private set; }
    private RL.RenderTexture2D sceneTarget;
    private RL.Shader gradeShader;
    private int gradeGammaLoc;
    private string? pendingShot;
    private Texture? particleDot;
    private bool unloaded;

    /// <summary>Shaded mesh draw calls of the last frame (all cameras; the depth pass not counted), for benchmarks.</summary>
    public int drawCalls { get; private set; }
    /// <summary>Renderers that passed culling in the last frame.</summary>
    public int renderersDrawn { get; private set; }
    public int trianglesDrawn { get; private set; }

    private int frameDrawCalls, frameRenderers, frameTriangles;

    /// <summary>For profiling: called as each pass of a camera ends ("depth", "opaque", "transparent", "particles") and after the interface ("ui").</summary>
    public Action<string>? passEnded;

    private static readonly Matrix4x4 flipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public RaylibRenderer()
    {
        // The common kinds now, so a shader fault shows at start-up; the rest as surfaces need them.
        for (int kind = 0; kind < LitShader.ProgramCount; kind++) GetProgram(kind, 0, 0);
        current = GetProgram(LitShader.ProgramLit, 1, 0);
        loc = current.loc;
        depthShader = RL.Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        if (!RL.Raylib.IsShaderValid(depthShader)) throw new InvalidOperationException("the depth shader did not compile");
        depthModelLoc = RL.Raylib.GetShaderLocation(depthShader, "matModel");
        depthViewProjLoc = RL.Raylib.GetShaderLocation(depthShader, "matViewProj");
        gradeShader = RL.Raylib.LoadShaderFromMemory(null, LitShader.GradeFragment);
        if (!RL.Raylib.IsShaderValid(gradeShader)) throw new InvalidOperationException("the grading shader did not compile");
        gradeGammaLoc = RL.Raylib.GetShaderLocation(gradeShader, "invGamma");
        RenderBackend.current = this;
        // Measured in the house under Xvfb (llvmpipe, 15 threads): every 4,000 triangles took the yard from 0.92 to
        // 1.17 of the bare loop's rate and the hall from 1.08 to 1.27. A GPU gains nothing from it.
        if (IsSoftwareRenderer(GlRenderer())) flushEveryTriangles = 4000;
    }

    // Frame ----------------------------------------------------------------------------------------------

    public void Render()
    {
        if (drawNothing && pendingShot == null)
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.EndDrawing();
            drawCalls = renderersDrawn = trianglesDrawn = 0;
            return;
        }
        int w = Math.Max(1, RL.Raylib.GetScreenWidth()), h = Math.Max(1, RL.Raylib.GetScreenHeight());
        Input.windowSize = new Vector2(w, h);
        GpuResources.Sweep();
        SweepTargets();
        frameDrawCalls = frameRenderers = frameTriangles = 0;
        var cameras = Camera.allCameras;

        RL.Raylib.BeginDrawing();
        foreach (var cam in cameras)
            if (cam.targetTexture != null) DrawIntoTexture(cam);

        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
        float scale = RenderSettings.renderScale;
        bool any = cameras.Exists(c => c.targetTexture == null);
        // The player's brightness is graded over the whole scene, after its lights, so the view goes through the target then too.
        bool graded = MathF.Abs(RenderSettings.brightness - 1f) > 0.001f;
        if (any && (scale < 0.999f || graded))
        {
            int sw = Math.Max(1, (int)MathF.Round(w * scale)), sh = Math.Max(1, (int)MathF.Round(h * scale));
            if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != sw || sceneTarget.Texture.Height != sh)
            {
                if (sceneTarget.Id != 0) RL.Raylib.UnloadRenderTexture(sceneTarget);
                sceneTarget = RL.Raylib.LoadRenderTexture(sw, sh);
                RL.Raylib.SetTextureFilter(sceneTarget.Texture, RL.TextureFilter.Bilinear);
            }
            RL.Raylib.BeginTextureMode(sceneTarget);
            RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
            foreach (var cam in cameras) if (cam.targetTexture == null) DrawScene(cam, sw, sh);
            RL.Raylib.EndTextureMode();
            if (graded)
            {
                RL.Raylib.SetShaderValue(gradeShader, gradeGammaLoc, 1f / RenderSettings.brightness, RL.ShaderUniformDataType.Float);
                RL.Raylib.BeginShaderMode(gradeShader);
            }
            // Render textures read bottom-up: a negative source height turns it the right way.
            RL.Raylib.DrawTexturePro(sceneTarget.Texture, new RL.Rectangle(0, 0, sw, -sh), new RL.Rectangle(0, 0, w, h), Vector2.Zero, 0f, new RL.Color(255, 255, 255, 255));
            if (graded) RL.Raylib.EndShaderMode();
        }
        else if (any)
        {
            // Back at full scale: the target's pixels (colour and depth, held by the driver) go back too.
            if (sceneTarget.Id != 0)
            {
                RL.Raylib.UnloadRenderTexture(sceneTarget);
                sceneTarget = default;
            }
            foreach (var cam in cameras) if (cam.targetTexture == null) DrawScene(cam, w, h);
        }

        Engine.InvokeDrawUI();
        passEnded?.Invoke("ui");
        if (pendingShot != null)
        {
            SaveScreen(pendingShot);
            pendingShot = null;
        }
        RL.Raylib.EndDrawing();
        drawCalls = frameDrawCalls;
        renderersDrawn = frameRenderers;
        trianglesDrawn = frameTriangles;
    }

    public void Screenshot(string path) => pendingShot = path;

    /// <summary>Saves what is on screen now as a PNG (folders created); false when it could not be written.</summary>
    public static bool SaveScreen(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        RL.Rlgl.DrawRenderBatchActive(); // what is batched is not on screen until flushed
        var image = RL.Raylib.LoadImageFromScreen();
        bool ok = RL.Raylib.ExportImage(image, full);
        RL.Raylib.UnloadImage(image);
        if (ok) Log.Info($"Screenshot saved: {full}");
        else Log.Error($"Screenshot could not be written: {full}");
        return ok;
    }

    // Render textures ------------------------------------------------------------------------------------

    private sealed class TargetBox
    {
        public RL.RenderTexture2D target;
    }

    // Render textures dropped without Release are freed here once collected.
    private static readonly List<(WeakReference<RenderTexture> key, TargetBox box)> targets = new();
    private int targetSweep;

    internal static RL.RenderTexture2D Target(RenderTexture rt)
    {
        if (rt.gpu is TargetBox box) return box.target;
        var t = RL.Raylib.LoadRenderTexture(rt.width, rt.height);
        RL.Raylib.SetTextureFilter(t.Texture, RL.TextureFilter.Bilinear);
        var made = new TargetBox { target = t };
        rt.gpu = made;
        targets.Add((new WeakReference<RenderTexture>(rt), made));
        return t;
    }

    private void SweepTargets()
    {
        if (++targetSweep < 300) return;
        targetSweep = 0;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            if (targets[i].key.TryGetTarget(out var rt) && rt.gpu == targets[i].box) continue;
            if (targets[i].box.target.Id != 0 && !targets[i].key.TryGetTarget(out _)) RL.Raylib.UnloadRenderTexture(targets[i].box.target);
            targets.RemoveAt(i);
        }
    }

    private void DrawIntoTexture(Camera cam)
    {
        var rt = cam.targetTexture!;
        RL.Raylib.BeginTextureMode(Target(rt));
        DrawScene(cam, rt.width, rt.height);
        RL.Raylib.EndTextureMode();
        rt.lastRenderedFrame = Time.frameCount;
    }

    bool IRenderBackend.RenderCamera(Camera camera)
    {
        if (unloaded || camera.targetTexture == null || !RL.Raylib.IsWindowReady()) return false;
        DrawIntoTexture(camera);
        return true;
    }

    Image? IRenderBackend.ReadPixels(RenderTexture texture)
    {
        if (unloaded || texture.gpu is not TargetBox box || texture.lastRenderedFrame < 0) return null;
        RL.Rlgl.DrawRenderBatchActive();
        var img = RL.Raylib.LoadImageFromTexture(box.target.Texture);
        try
        {
            if (img.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
            RL.Raylib.ImageFlipVertical(ref img);
            var result = new Image(img.Width, img.Height);
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(result.pixels);
            // A photo is opaque whatever blending left in the alpha channel.
            for (int i = 3; i < result.pixels.Length; i += 4) result.pixels[i] = 255;
            return result;
        }
        finally
        {
            RL.Raylib.UnloadImage(img);
        }
    }

    void IRenderBackend.Release(RenderTexture texture)
    {
        if (texture.gpu is TargetBox box && !unloaded)
        {
            RL.Raylib.UnloadRenderTexture(box.target);
            box.target = default;
        }
        texture.gpu = null;
        texture.lastRenderedFrame = -1;
    }

    // One camera -----------------------------------------------------------------------------------------

    private struct DrawItem
    {
        public Renderer renderer;
        public Material material;
        public int subMesh;
        public int order;
        public float distance;
        public int rendererSlot;
        /// <summary>Indices of a clustered mesh's runs in view (from the start of its index buffer); -1 the whole submesh.</summary>
        public int shownIndices;
        /// <summary>Indices (from the start) the depth pre-pass draws: the runs near the eye; -1 all of the submesh, 0 none.</summary>
        public int prepassIndices;
    }

    private struct RendererState
    {
        public int lightMask;
        public SphericalHarmonicsL2 sh;
        public int lightmap; // index into the light maps, -1 none
        public int lightmapMode; // 0 probes, 1 colour, 2 colour and direction
    }

    private readonly List<DrawItem> opaque = new();
    private readonly List<DrawItem> blended = new();
    private readonly List<RendererState> states = new();
    private readonly List<Light> spots = new();
    private readonly List<Light> points = new();
    private readonly List<(Light light, float score)> candidates = new();
    private readonly List<(ParticleEmitter emitter, float distance)> emitters = new();

    private void DrawScene(Camera cam, int vw, int vh)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedModelview = RL.Rlgl.GetMatrixModelview();

        var cc = (Color32)cam.clearColor;
        if (cam.clearColorBuffer)
        {
            RL.Rlgl.ClearColor(cc.r, cc.g, cc.b, 255);
            RL.Rlgl.ClearScreenBuffers();
        }
        else
        {
            // Depth only: the colour mask keeps the picture of the cameras before.
            RL.Rlgl.ColorMask(false, false, false, false);
            RL.Rlgl.ClearScreenBuffers();
            RL.Rlgl.ColorMask(true, true, true, true);
        }

        float aspect = (float)vw / vh;
        var view = cam.worldToCameraMatrix;
        var proj = Camera.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        var viewProj = view * proj;
        var frustum = Frustum.FromMatrix(viewProj);
        var camPos = cam.transform.position;

        // The one place where handedness changes: GL's camera looks down -Z, ours down +Z.
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view * flipZ));
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(flipZ * proj));

        ChooseLights(frustum, camPos, out var directional);
        collectViewProj = viewProj;
        Collect(cam, frustum, camPos);
        overdrawEstimate = cover;

        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        currentCull = 1;
        currentBlend = -1;
        SetBlend(additive: false, blended: false);
        bool prepass = depthPrepass && opaque.Count > 0 && cover >= prepassCover;
        usedPrepass = prepass;
        if (prepass)
        {
            // Depth writes stay on: what lies beyond the pre-pass's reach still has to hide what is behind it.
            DepthPass(viewProj);
            passEnded?.Invoke("depth");
        }
        passStamp++;
        passViewProj = viewProj;
        passCamPos = camPos;
        passDirectional = directional;
        PackLights();
        current = null!;

        foreach (var item in opaque) DrawItemNow(item);
        passEnded?.Invoke("opaque");

        if (blended.Count > 0)
        {
            RL.Rlgl.DisableDepthMask();
            foreach (var item in blended) DrawItemNow(item);
        }
        passEnded?.Invoke("transparent");
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableShader();
        RL.Rlgl.ActiveTextureSlot(0);
        SetBlend(additive: false, blended: false);

        DrawParticles(cam, frustum, camPos);
        passEnded?.Invoke("particles");

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(savedModelview);
    }

    private void DepthPass(Matrix4x4 viewProj)
    {
        RL.Rlgl.EnableShader(depthShader.Id);
        RL.Rlgl.SetUniformMatrix(depthViewProjLoc, Matrix4x4.Transpose(viewProj));
        RL.Rlgl.ColorMask(false, false, false, false);
        Renderer? last = null;
        foreach (var item in opaque)
        {
            var gpu = GpuResources.Get(item.renderer.drawnMesh!);
            if (gpu == null) continue;
            if (item.renderer != last)
            {
                last = item.renderer;
                RL.Rlgl.SetUniformMatrix(depthModelLoc, Matrix4x4.Transpose(item.renderer.transform.localToWorldMatrix));
            }
            int cull = item.material.doubleSided ? 0 : 1;
            if (cull != currentCull)
            {
                if (cull == 1) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling();
                currentCull = cull;
            }
            foreach (var piece in gpu.pieces)
            {
                var (offset, count) = item.shownIndices >= 0 ? (0, item.prepassIndices) : item.prepassIndices == 0 ? (0, 0) : piece.subMeshes[item.subMesh];
                if (count == 0 || !RL.Rlgl.EnableVertexArray(piece.mesh.VaoId)) continue;
                RL.Rlgl.DrawVertexArrayElements(offset, count, null);
                Sent(count / 3);
            }
        }
        RL.Rlgl.ColorMask(true, true, true, true);
    }

    private void ChooseLights(Frustum frustum, Vector3 camPos, out Light? directional)
    {
        directional = null;
        spots.Clear();
        points.Clear();
        candidates.Clear();
        foreach (var l in Light.registry)
        {
            if (!l.isLit) continue;
            if (l.type == LightType.Directional)
            {
                directional ??= l;
                continue;
            }
            var p = l.transform.position;
            if (!frustum.Contains(p, l.range)) continue;
            candidates.Add((l, Vector3.Distance(p, camPos) - l.range));
        }
        // Spots first in their own list (flashlights matter most), then the nearest points.
        candidates.Sort((a, b) => a.score.CompareTo(b.score));
        foreach (var (l, _) in candidates)
        {
            if (l.type == LightType.Spot) { if (spots.Count < LitShader.MaxSpots) spots.Add(l); }
            else if (points.Count < LitShader.MaxPoints) points.Add(l);
        }
    }

    private void Collect(Camera cam, Frustum frustum, Vector3 camPos)
    {
        opaque.Clear();
        blended.Clear();
        states.Clear();
        cover = 0f;
        int order = 0;
        foreach (var r in Renderer.registry)
        {
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = r.drawnMesh;
            if (mesh == null || mesh.vertexCount == 0 || r.materials.Count == 0) continue;
            var b = r.bounds;
            if (!frustum.Intersects(b)) continue;
            float near = Vector3.Distance(camPos, b.ClosestPoint(camPos));
            int shown = -1, prepassShown;
            if (mesh.validClusters is { } clusters && GpuResources.Get(mesh) is { pieces.Count: 1 } gpu && gpu.pieces[0].indices != null)
            {
                shown = ShowClusters(r, clusters, gpu.pieces[0], frustum, camPos, ref near, out prepassShown);
                if (shown == 0) continue;
            }
            // Small things hide little behind them: in the pre-pass they would cost a draw each and save next to nothing.
            else prepassShown = near < prepassReach && b.size.X + b.size.Y + b.size.Z >= prepassMinSize ? -1 : 0;
            if (shown < 0 && r.materials[0] is { isBlended: false }) cover += ScreenCover(b);
            int slot = states.Count;
            states.Add(StateFor(r, b));
            frameRenderers++;
            float centre = Vector3.Distance(camPos, b.center);
            for (int i = 0; i < r.materials.Count; i++)
            {
                var m = r.materials[i];
                if (m == null) continue;
                var item = new DrawItem { renderer = r, material = m, subMesh = Math.Min(i, mesh.subMeshCount - 1), order = order++, rendererSlot = slot, shownIndices = shown, prepassIndices = prepassShown };
                if (m.isBlended) { item.distance = centre; blended.Add(item); }
                else { item.distance = near; opaque.Add(item); }
            }
        }
        // Near opaque surfaces first, so the depth test spares the far ones; blended far to near.
        opaque.Sort((a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.order.CompareTo(b.order));
        blended.Sort((a, b) => a.distance != b.distance ? b.distance.CompareTo(a.distance) : a.order.CompareTo(b.order));
    }

    private readonly List<(float distance, int cluster)> shownClusters = new();

    /// <summary>
    /// Puts the runs of a clustered mesh that are in view and can face the eye into its index buffer, nearest first,
    /// and returns how many indices they make (0: nothing to draw). <paramref name="near"/> becomes the nearest run's distance.
    /// </summary>
    private int ShowClusters(Renderer r, MeshCluster[] clusters, GpuMesh.Piece piece, Frustum frustum, Vector3 camPos, ref float near, out int nearIndices)
    {
        nearIndices = 0;
        var world = r.transform.localToWorldMatrix;
        // Which way a triangle faces survives the object's transform only when it keeps the winding.
        bool byFacing = Matrix4x4.Invert(world, out var inverse) && world.GetDeterminant() > 0f;
        if (byFacing)
            foreach (var m in r.materials)
                if (m != null && m.doubleSided) { byFacing = false; break; }
        var eye = byFacing ? Vector3.Transform(camPos, inverse) : Vector3.Zero;
        bool opaqueCover = r.materials.Count > 0 && r.materials[0] is { isBlended: false };
        shownClusters.Clear();
        for (int i = 0; i < clusters.Length; i++)
        {
            ref readonly var c = ref clusters[i];
            if (byFacing && !c.CanFace(eye)) continue;
            var wb = Renderer.TransformBounds(c.bounds, world);
            if (!frustum.Intersects(wb)) continue;
            shownClusters.Add((Vector3.Distance(camPos, wb.ClosestPoint(camPos)), i));
            if (opaqueCover) cover += ScreenCover(wb);
        }
        if (shownClusters.Count == 0) return 0;
        // Near runs first, so the depth test spares what lies behind them.
        shownClusters.Sort((a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.cluster.CompareTo(b.cluster));
        near = shownClusters[0].distance;
        for (int i = 0; i < shownClusters.Count && shownClusters[i].distance < prepassReach; i++) nearIndices += clusters[shownClusters[i].cluster].count;
        bool same = piece.shownCount == shownClusters.Count;
        for (int i = 0; same && i < shownClusters.Count; i++) same = piece.shownClusters[i] == shownClusters[i].cluster;
        if (same) return piece.shownIndices;
        if (piece.shownClusters.Length < shownClusters.Count) piece.shownClusters = new int[clusters.Length];
        var all = piece.indices!;
        piece.scratch ??= new ushort[all.Length];
        int o = 0;
        for (int i = 0; i < shownClusters.Count; i++)
        {
            var c = clusters[shownClusters[i].cluster];
            Array.Copy(all, c.start, piece.scratch, o, c.count);
            o += c.count;
            piece.shownClusters[i] = shownClusters[i].cluster;
        }
        piece.shownCount = shownClusters.Count;
        piece.shownIndices = o;
        // No vertex array bound while the element buffer is rebound, or that array would take it.
        RL.Rlgl.DisableVertexArray();
        fixed (ushort* p = piece.scratch)
            RL.Rlgl.UpdateVertexBufferElements(piece.mesh.VboId[RL.Mesh.VboIdIndexIndices], p, o * sizeof(ushort), 0);
        return o;
    }

    private float cover;
    private Matrix4x4 collectViewProj;

    /// <summary>The share of the view a box covers on screen (1 when it reaches behind the eye).</summary>
    private float ScreenCover(Bounds b)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        var mn = b.min;
        var mx = b.max;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector4((k & 1) != 0 ? mx.X : mn.X, (k & 2) != 0 ? mx.Y : mn.Y, (k & 4) != 0 ? mx.Z : mn.Z, 1f);
            var clip = Vector4.Transform(corner, collectViewProj);
            if (clip.W <= 1e-3f) return 1f;
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            lo = Vector2.Min(lo, ndc);
            hi = Vector2.Max(hi, ndc);
        }
        lo = Vector2.Clamp(lo, -Vector2.One, Vector2.One);
        hi = Vector2.Clamp(hi, -Vector2.One, Vector2.One);
        var size = Vector2.Max(hi - lo, Vector2.Zero);
        return size.X * size.Y * 0.25f;
    }

    /// <summary>The opaque surfaces' screen cover of the last camera, summed (boxes around them): how deep the view's surfaces stack.</summary>
    public float overdrawEstimate { get; private set; }

    private RendererState StateFor(Renderer r, Bounds b)
    {
        int mask = 0;
        for (int i = 0; i < spots.Count; i++)
            if (SphereTouchesBox(spots[i].transform.position, spots[i].range, b)) mask |= 1 << i;
        for (int i = 0; i < points.Count; i++)
            if (SphereTouchesBox(points[i].transform.position, points[i].range, b)) mask |= 1 << (4 + i);
        var maps = RenderSettings.lightmaps;
        int lm = r.lightmapIndex >= 0 && r.lightmapIndex < maps.Length && maps[r.lightmapIndex]?.lightmapColor?.image != null ? r.lightmapIndex : -1;
        int lmMode = lm < 0 ? 0 : maps[lm].lightmapDir?.image != null ? 2 : 1;
        var state = new RendererState { lightMask = mask, lightmap = lm, lightmapMode = lmMode };
        if (lm < 0) state.sh = RenderSettings.SampleAmbient(b.center);
        return state;
    }

    private static bool SphereTouchesBox(Vector3 c, float radius, Bounds b) =>
        Vector3.DistanceSquared(c, b.ClosestPoint(c)) <= radius * radius;

    private int RevealKindMask(string kind)
    {
        int mask = 0;
        for (int i = 0; i < spots.Count; i++) if (spots[i].kind == kind) mask |= 1 << i;
        for (int i = 0; i < points.Count; i++) if (points[i].kind == kind) mask |= 1 << (4 + i);
        return mask;
    }

    private void PackLights()
    {
        for (int i = 0; i < spots.Count; i++)
        {
            var l = spots[i];
            var (cosOuter, cosInner) = Light.ConeCosines(l.spotAngle, l.innerSpotAngle);
            var c = l.color * l.intensity;
            frameSpots[i] = new Vector4(l.transform.position, MathF.Max(0.01f, l.range));
            frameSpots[LitShader.MaxSpots + i] = new Vector4(l.transform.forward, cosOuter);
            frameSpots[2 * LitShader.MaxSpots + i] = new Vector4(c.r, c.g, c.b, cosInner);
        }
        for (int i = 0; i < points.Count; i++)
        {
            var l = points[i];
            var c = l.color * l.intensity;
            float range = MathF.Max(0.01f, l.range);
            framePoints[i] = new Vector4(l.transform.position, range);
            framePoints[LitShader.MaxPoints + i] = new Vector4(c.r, c.g, c.b, 1f / (range * range));
        }
        fogRgb = RenderSettings.fogColor.ToVector3();
    }

    /// <summary>The surface programs compiled so far, by key (kind, vertex colours, spot and point slots).</summary>
    public IReadOnlyCollection<int> programKeys => programs.Keys;

    /// <summary>
    /// Compiles the programs of these keys that are not compiled yet (at most <paramref name="limit"/>), so that a
    /// view with more lights than the first ones does not compile its program mid-mission. Keys that name no program
    /// are skipped. Returns how many were compiled.
    /// </summary>
    public int Prewarm(IEnumerable<int> keys, int limit = 64)
    {
        int made = 0;
        foreach (var key in keys)
        {
            if (made >= limit) break;
            if (key < 0 || programs.ContainsKey(key)) continue;
            int points = key % 10, spots = key / 10 % 10, rest = key / 100;
            int kind = rest / 2;
            if (kind >= LitShader.ProgramCount || spots > LitShader.MaxSpots || points > LitShader.MaxPoints) continue;
            GetProgram(kind, spots, points, rest % 2 == 1);
            made++;
        }
        return made;
    }

    private Program GetProgram(int kind, int spots, int points, bool vertexColor = true)
    {
        int key = (kind * 2 + (vertexColor ? 1 : 0)) * 100 + spots * 10 + points;
        if (programs.TryGetValue(key, out var p)) return p;
        var sh = RL.Raylib.LoadShaderFromMemory(LitShader.VertexFor(kind, vertexColor), LitShader.FragmentFor(kind, spots, points, vertexColor));
        if (!RL.Raylib.IsShaderValid(sh)) throw new InvalidOperationException($"the surface shader {kind} ({spots} spots, {points} points) did not compile");
        p = new Program { shader = sh, loc = new Locations(sh), spots = spots, points = points };
        programs[key] = p;
        return p;
    }

    /// <summary>Makes a program current; the first time in a camera pass it also gets the pass's uniforms.</summary>
    private void Use(Program p)
    {
        if (current == p) return;
        current = p;
        loc = p.loc;
        RL.Rlgl.EnableShader(p.shader.Id);
        if (p.passStamp == passStamp) return;
        p.passStamp = passStamp;
        p.lastRenderer = -1;
        p.fogBlack = false;
        RL.Rlgl.SetUniformMatrix(loc.viewProj, Matrix4x4.Transpose(passViewProj));
        SetVec3(loc.viewPos, passCamPos);
        int one = 1, two = 2, zero = 0;
        RL.Rlgl.SetUniform(loc.texture0, &zero, (int)RL.ShaderUniformDataType.Int, 1);
        RL.Rlgl.SetUniform(loc.lightmapColorTex, &one, (int)RL.ShaderUniformDataType.Int, 1);
        RL.Rlgl.SetUniform(loc.lightmapDirTex, &two, (int)RL.ShaderUniformDataType.Int, 1);
        if (passDirectional != null)
        {
            var c = passDirectional.color * passDirectional.intensity;
            SetVec3(loc.dirToLight, -passDirectional.transform.forward);
            SetVec3(loc.dirColor, new Vector3(c.r, c.g, c.b));
        }
        else SetVec3(loc.dirColor, Vector3.Zero);
        float start = RenderSettings.fogStartDistance, end = RenderSettings.fogEndDistance;
        var fog = new Vector4(start, 1f / MathF.Max(1e-3f, end - start), RenderSettings.fog ? 1f : 0f, 0f);
        RL.Rlgl.SetUniform(loc.fogParams, &fog, (int)RL.ShaderUniformDataType.Vec4, 1);
        SetVec3(loc.fogColor, fogRgb);
    }

    private Vector3 fogRgb;
    private readonly Vector4[] frameSpots = new Vector4[LitShader.MaxSpots * 3];
    private readonly Vector4[] framePoints = new Vector4[LitShader.MaxPoints * 2];
    private readonly int[] drawnSpots = new int[LitShader.MaxSpots];
    private readonly int[] drawnPoints = new int[LitShader.MaxPoints];
    private int drawnSpotCount, drawnPointCount;

    /// <summary>
    /// Uploads the frame's lights that reach the next object, packed to the front, into the current program's slots;
    /// slots left over get lights that give nothing (no colour, out of reach, finite everywhere).
    /// </summary>
    private void UploadLights(int mask)
    {
        int ss = current.spots, ps = current.points;
        var sp = stackalloc Vector4[LitShader.MaxSpots * 3];
        int sc = 0;
        for (int i = 0; i < spots.Count && sc < ss; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            for (int k = 0; k < 3; k++) sp[k * LitShader.MaxSpots + sc] = frameSpots[k * LitShader.MaxSpots + i];
            drawnSpots[sc++] = i;
        }
        drawnSpotCount = sc;
        for (; sc < ss; sc++)
        {
            sp[sc] = new Vector4(0f, -1e4f, 0f, 1f);
            sp[LitShader.MaxSpots + sc] = new Vector4(0f, 0f, 1f, 2f);
            sp[2 * LitShader.MaxSpots + sc] = new Vector4(0f, 0f, 0f, 3f);
        }
        var pp = stackalloc Vector4[LitShader.MaxPoints * 2];
        int pc = 0;
        for (int i = 0; i < points.Count && pc < ps; i++)
        {
            if ((mask & (1 << (4 + i))) == 0) continue;
            pp[pc] = framePoints[i];
            pp[LitShader.MaxPoints + pc] = framePoints[LitShader.MaxPoints + i];
            drawnPoints[pc++] = i;
        }
        drawnPointCount = pc;
        for (; pc < ps; pc++)
        {
            pp[pc] = new Vector4(0f, -1e4f, 0f, 1f);
            pp[LitShader.MaxPoints + pc] = new Vector4(0f, 0f, 0f, 1f);
        }
        if (ss > 0)
        {
            RL.Rlgl.SetUniform(loc.spotPos, sp, (int)RL.ShaderUniformDataType.Vec4, ss);
            RL.Rlgl.SetUniform(loc.spotDir, sp + LitShader.MaxSpots, (int)RL.ShaderUniformDataType.Vec4, ss);
            RL.Rlgl.SetUniform(loc.spotColor, sp + 2 * LitShader.MaxSpots, (int)RL.ShaderUniformDataType.Vec4, ss);
        }
        if (ps > 0)
        {
            RL.Rlgl.SetUniform(loc.pointPos, pp, (int)RL.ShaderUniformDataType.Vec4, ps);
            RL.Rlgl.SetUniform(loc.pointColor, pp + LitShader.MaxPoints, (int)RL.ShaderUniformDataType.Vec4, ps);
        }
    }

    /// <summary>Bits of the uploaded lights of one kind, in upload order.</summary>
    private int RevealBits(string kind)
    {
        int mask = 0;
        for (int j = 0; j < drawnSpotCount; j++) if (spots[drawnSpots[j]].kind == kind) mask |= 1 << j;
        for (int j = 0; j < drawnPointCount; j++) if (points[drawnPoints[j]].kind == kind) mask |= 1 << (4 + j);
        return mask;
    }
    private int currentCull = -1; // 1 culling on, 0 off
    private int currentBlend = -1; // 0 opaque, 1 alpha, 2 additive

    private void DrawItemNow(in DrawItem item)
    {
        var r = item.renderer;
        var gpu = GpuResources.Get(r.drawnMesh!);
        if (gpu == null) return;
        var state = states[item.rendererSlot];
        var m = item.material;
        if (m.renderMode == RenderMode.RevealedByLight && (RevealKindMask(m.revealLightKind) & state.lightMask) == 0)
            return; // no light of its kind reaches it: nothing to see
        int kind = m.renderMode switch
        {
            RenderMode.Unlit => LitShader.ProgramUnlit,
            RenderMode.RevealedByLight => LitShader.ProgramRevealed,
            _ => LitShader.LitProgram(passDirectional != null, state.lightmapMode),
        };
        bool unlit = kind == LitShader.ProgramUnlit;
        Use(GetProgram(kind, unlit ? 0 : LitShader.SpotSlots(BitOperations.PopCount((uint)state.lightMask & 0xFu)),
            unlit ? 0 : LitShader.PointSlots(BitOperations.PopCount(((uint)state.lightMask >> 4) & 0xFFu)), r.drawnMesh!.colors != null));
        // Blend changes flush Raylib's batch, which unbinds shader, vertex array and texture: change them first.
        if (SetBlend(m.additive, m.isBlended)) RL.Rlgl.EnableShader(current.shader.Id);
        int cull = m.doubleSided ? 0 : 1;
        if (cull != currentCull)
        {
            if (cull == 1) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling();
            currentCull = cull;
        }
        if (item.rendererSlot != current.lastRenderer)
        {
            current.lastRenderer = item.rendererSlot;
            var model = r.transform.localToWorldMatrix;
            RL.Rlgl.SetUniformMatrix(loc.model, Matrix4x4.Transpose(model));
            RL.Rlgl.SetUniformMatrix(loc.normal, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
            UploadLights(state.lightMask);
            if (state.lightmap >= 0)
            {
                var data = RenderSettings.lightmaps[state.lightmap];
                RL.Rlgl.ActiveTextureSlot(1);
                RL.Rlgl.EnableTexture(GpuResources.TextureId(data.lightmapColor));
                if (state.lightmapMode == 2)
                {
                    RL.Rlgl.ActiveTextureSlot(2);
                    RL.Rlgl.EnableTexture(GpuResources.TextureId(data.lightmapDir));
                }
                var st = r.lightmapScaleOffset;
                RL.Rlgl.SetUniform(loc.lightmapST, &st, (int)RL.ShaderUniformDataType.Vec4, 1);
                int useUv2 = r.drawnMesh!.uv2 != null ? 1 : 0;
                RL.Rlgl.SetUniform(loc.useUv2, &useUv2, (int)RL.ShaderUniformDataType.Int, 1);
            }
            else
            {
                var shv = stackalloc Vector3[9];
                for (int i = 0; i < 9; i++) shv[i] = new Vector3(state.sh[0, i], state.sh[1, i], state.sh[2, i]);
                RL.Rlgl.SetUniform(loc.sh, shv, (int)RL.ShaderUniformDataType.Vec3, 9);
            }
        }

        var col = m.color.ToVector4();
        RL.Rlgl.SetUniform(loc.colDiffuse, &col, (int)RL.ShaderUniformDataType.Vec4, 1);
        SetVec3(loc.emission, m.emissionColor.ToVector3());
        float s = Mathf.Clamp01(m.smoothness);
        float specStrength = s * 0.6f, specPower = 4f + s * s * 124f;
        RL.Rlgl.SetUniform(loc.specStrength, &specStrength, (int)RL.ShaderUniformDataType.Float, 1);
        RL.Rlgl.SetUniform(loc.specPower, &specPower, (int)RL.ShaderUniformDataType.Float, 1);
        var texST = new Vector4(m.textureScale, m.textureOffset.X, m.textureOffset.Y);
        RL.Rlgl.SetUniform(loc.texST, &texST, (int)RL.ShaderUniformDataType.Vec4, 1);
        if (m.renderMode == RenderMode.RevealedByLight)
        {
            int reveal = RevealBits(m.revealLightKind);
            RL.Rlgl.SetUniform(loc.revealMask, &reveal, (int)RL.ShaderUniformDataType.Int, 1);
        }
        RL.Rlgl.ActiveTextureSlot(0);
        RL.Rlgl.EnableTexture(GpuResources.TextureId(m.texture));

        // Additive light fades into nothing in fog, not into the fog's colour.
        bool wantBlackFog = m.additive;
        if (wantBlackFog != current.fogBlack)
        {
            SetVec3(loc.fogColor, wantBlackFog ? Vector3.Zero : fogRgb);
            current.fogBlack = wantBlackFog;
        }

        foreach (var piece in gpu.pieces)
        {
            var (offset, count) = item.shownIndices >= 0 ? (0, item.shownIndices) : piece.subMeshes[item.subMesh];
            if (count == 0) continue;
            if (!RL.Rlgl.EnableVertexArray(piece.mesh.VaoId)) continue;
            RL.Rlgl.DrawVertexArrayElements(offset, count, null);
            Sent(count / 3);
            frameDrawCalls++;
            frameTriangles += count / 3;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFlush();

    /// <summary>
    /// Triangles after which the GL is told to start on what it has (0: never). A software rasteriser only starts
    /// drawing at a flush, while this thread shades and bins the vertices of what follows; flushing along the way
    /// lets its threads draw the first part of the frame while the rest is handed over.
    /// </summary>
    public int flushEveryTriangles;
    private int sentSinceFlush;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(int name);

    /// <summary>The GL's own name for its renderer ("llvmpipe (LLVM 15.0.6, 256 bits)"); empty when it cannot be asked.</summary>
    public static string GlRenderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(glGetString(0x1F01)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>Mesa's software rasterisers, which draw on the CPU's threads only once flushed.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    private void Sent(int triangles)
    {
        if (flushEveryTriangles <= 0 || (sentSinceFlush += triangles) < flushEveryTriangles) return;
        sentSinceFlush = 0;
        try { glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { flushEveryTriangles = 0; }
    }

    /// <summary>True when the mode changed (and Raylib's batch was flushed).</summary>
    private bool SetBlend(bool additive, bool blended)
    {
        int want = !blended ? 0 : additive ? 2 : 1;
        if (want == currentBlend) return false;
        currentBlend = want;
        // Colour blends; the target's alpha stays as the opaque pass left it, so render textures stay opaque.
        const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, Zero = 0, Add = 0x8006;
        if (want == 0) RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        else
        {
            RL.Rlgl.SetBlendFactorsSeparate(SrcAlpha, want == 2 ? One : OneMinusSrcAlpha, Zero, One, Add, Add);
            RL.Rlgl.SetBlendMode(RL.BlendMode.CustomSeparate);
        }
        return true;
    }

    private void SetVec3(int location, Vector3 v) => RL.Rlgl.SetUniform(location, &v, (int)RL.ShaderUniformDataType.Vec3, 1);

    // Particles ----------------------------------------------------------------------------------------

    private void DrawParticles(Camera cam, Frustum frustum, Vector3 camPos)
    {
        emitters.Clear();
        foreach (var e in ParticleEmitter.registry)
        {
            if (e.particleCount == 0 || (cam.cullingMask & (1 << e.gameObject.layer)) == 0) continue;
            emitters.Add((e, Vector3.DistanceSquared(camPos, e.transform.position)));
        }
        if (emitters.Count == 0) return;
        emitters.Sort((a, b) => b.distance.CompareTo(a.distance));
        var right = cam.transform.right;
        var up = cam.transform.up;
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        foreach (var (e, _) in emitters)
        {
            var m = e.material;
            bool additive = m?.additive ?? false;
            RL.Rlgl.DrawRenderBatchActive();
            currentBlend = -1;
            SetBlend(additive, blended: true);
            uint tex = m?.texture?.image != null ? GpuResources.TextureId(m.texture) : GpuResources.TextureId(particleDot ??= MakeDot());
            var tint = m?.color ?? Color.white;
            foreach (ref readonly var p in e.liveParticles)
            {
                var (size, c) = e.Appearance(p);
                if (size <= 0f || !frustum.Contains(p.position, size)) continue;
                c *= tint;
                float fog = RenderSettings.FogFactor(Vector3.Distance(camPos, p.position));
                if (additive) c.a *= 1f - fog;
                else c = new Color(Mathf.LerpUnclamped(c.r, fogRgb.X, fog), Mathf.LerpUnclamped(c.g, fogRgb.Y, fog), Mathf.LerpUnclamped(c.b, fogRgb.Z, fog), c.a);
                Color32 b = c;
                var rx = right * (size * 0.5f);
                var uy = up * (size * 0.5f);
                RL.Rlgl.CheckRenderBatchLimit(4);
                RL.Rlgl.SetTexture(tex);
                RL.Rlgl.Begin(RL.DrawMode.Quads);
                RL.Rlgl.Color4ub(b.r, b.g, b.b, b.a);
                Vertex(p.position - rx - uy, 0, 1);
                Vertex(p.position + rx - uy, 1, 1);
                Vertex(p.position + rx + uy, 1, 0);
                Vertex(p.position - rx + uy, 0, 0);
                RL.Rlgl.End();
            }
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.SetTexture(0);
        }
        currentBlend = -1;
        currentCull = -1;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Texture MakeDot()
    {
        const int n = 32;
        var img = new Image(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                img.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * 255)));
            }
        return new Texture(img) { name = "particle dot" };
    }

    // Lifetime -------------------------------------------------------------------------------------------

    internal void Unload()
    {
        if (unloaded) return;
        unloaded = true;
        if (RenderBackend.current == this) RenderBackend.current = null;
        if (sceneTarget.Id != 0) RL.Raylib.UnloadRenderTexture(sceneTarget);
        if (gradeShader.Id != 0) RL.Raylib.UnloadShader(gradeShader);
        foreach (var (key, box) in targets)
        {
            if (box.target.Id != 0) RL.Raylib.UnloadRenderTexture(box.target);
            if (key.TryGetTarget(out var rt) && rt.gpu == box) { rt.gpu = null; rt.lastRenderedFrame = -1; }
        }
        targets.Clear();
        GpuResources.UnloadAll();
        foreach (var p in programs.Values) RL.Raylib.UnloadShader(p.shader);
        RL.Raylib.UnloadShader(depthShader);
    }

    private sealed class Locations
    {
        public readonly int model, normal, viewProj, texST, lightmapST, useUv2, texture0, lightmapColorTex, lightmapDirTex,
            colDiffuse, emission, specStrength, specPower, viewPos, sh, spotPos, spotDir, spotColor,
            pointPos, pointColor, dirToLight, dirColor, revealMask, fogParams, fogColor;

        public Locations(RL.Shader s)
        {
            int L(string name) => RL.Raylib.GetShaderLocation(s, name);
            model = L("matModel"); normal = L("matNormal"); viewProj = L("matViewProj");
            texST = L("texST"); lightmapST = L("lightmapST"); useUv2 = L("useUv2");
            texture0 = L("texture0"); lightmapColorTex = L("lightmapColorTex"); lightmapDirTex = L("lightmapDirTex");
            colDiffuse = L("colDiffuse"); emission = L("emission");
            specStrength = L("specStrength"); specPower = L("specPower"); viewPos = L("viewPos");
            sh = L("sh");
            spotPos = L("spotPos"); spotDir = L("spotDir"); spotColor = L("spotColor");
            pointPos = L("pointPos"); pointColor = L("pointColor");
            dirToLight = L("dirToLight"); dirColor = L("dirColor");
            revealMask = L("revealMask");
            fogParams = L("fogParams"); fogColor = L("fogColor");
        }
    }
}
