namespace WraithEngine.Native;

using System.Numerics;
using System.Runtime.CompilerServices;
using WraithEngine.Core;
using WraithEngine.Imaging;
using WraithEngine.Rendering;
using RL = Raylib_cs;

/// <summary>A mesh on the GPU: one or more pieces of at most 65,535 vertices, each with the index range of every submesh.</summary>
internal sealed class GpuMesh
{
    public int version = -1;
    public readonly List<Piece> pieces = new();

    public sealed class Piece
    {
        public RL.Mesh mesh;
        public (int offset, int count)[] subMeshes = Array.Empty<(int, int)>();
        /// <summary>The indices as uploaded, kept for meshes drawn by clusters (the renderer rewrites the GPU's copy).</summary>
        public ushort[]? indices;
        /// <summary>The clusters now in the GPU's index buffer, in order, and how many indices they make.</summary>
        public int[] shownClusters = Array.Empty<int>();
        public int shownCount = -1, shownIndices;
        public ushort[]? scratch;
    }

    public void Unload()
    {
        foreach (var p in pieces) RL.Raylib.UnloadMesh(p.mesh);
        pieces.Clear();
    }
}

/// <summary>
/// GPU copies of meshes and textures, made on first use and again when their version changes;
/// freed when the managed object is collected (checked every few seconds) or when the window closes.
/// </summary>
internal static unsafe class GpuResources
{
    private static readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    private static readonly List<(WeakReference<Mesh> key, GpuMesh gpu)> meshList = new();
    private static readonly ConditionalWeakTable<Texture, GpuTexture> textures = new();
    private static readonly List<(WeakReference<Texture> key, GpuTexture gpu)> textureList = new();
    private static int sweepFrame;

    internal sealed class GpuTexture
    {
        public int version = -1;
        public RL.Texture2D texture;
    }

    public static GpuMesh? Get(Mesh mesh)
    {
        if (mesh.vertexCount == 0) return null;
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
            meshList.Add((new WeakReference<Mesh>(mesh), gpu));
        }
        if (gpu.version != mesh.version)
        {
            gpu.Unload();
            Upload(mesh, gpu);
            gpu.version = mesh.version;
        }
        return gpu.pieces.Count > 0 ? gpu : null;
    }

    /// <summary>The GPU texture for a picture (white when it has none yet).</summary>
    public static uint TextureId(Texture? texture)
    {
        if (texture?.image == null) return RL.Rlgl.GetTextureIdDefault();
        return GetTexture(texture).Id;
    }

    public static RL.Texture2D GetTexture(Texture texture)
    {
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            textures.Add(texture, gpu);
            textureList.Add((new WeakReference<Texture>(texture), gpu));
        }
        if (gpu.version != texture.version && texture.image != null)
        {
            var img = texture.image;
            if (gpu.texture.Id != 0 && gpu.texture.Width == img.width && gpu.texture.Height == img.height && gpu.texture.Mipmaps <= 1)
            {
                fixed (byte* p = img.pixels) RL.Raylib.UpdateTexture(gpu.texture, p);
            }
            else
            {
                if (gpu.texture.Id != 0) RL.Raylib.UnloadTexture(gpu.texture);
                gpu.texture = Load(img);
            }
            gpu.version = texture.version;
        }
        return gpu.texture;
    }

    private static RL.Texture2D Load(Image img)
    {
        // Mipmaps keep floors and walls from shimmering at a distance (power-of-two pictures only); they are made
        // here rather than by the GL, whose first mipmap generation stalls a software GL for a tenth of a second.
        bool pow2 = (img.width & (img.width - 1)) == 0 && (img.height & (img.height - 1)) == 0;
        bool mipmapped = pow2 && img.width > 1 && img.height > 1;
        var pixels = mipmapped ? MipChain.Build(img) : img.pixels;
        fixed (byte* p = pixels)
        {
            var rimg = new RL.Image
            {
                Data = p, Width = img.width, Height = img.height,
                Mipmaps = mipmapped ? MipChain.LevelCount(img.width, img.height) : 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = RL.Raylib.LoadTextureFromImage(rimg);
            // Bilinear within the nearest mip level: half the fetches of trilinear, no shimmer.
            RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(tex, RL.TextureWrap.Repeat);
            return tex;
        }
    }

    /// <summary>Every few seconds, frees GPU copies whose mesh or texture is gone.</summary>
    public static void Sweep()
    {
        if (++sweepFrame < 300) return;
        sweepFrame = 0;
        for (int i = meshList.Count - 1; i >= 0; i--)
        {
            if (meshList[i].key.TryGetTarget(out _)) continue;
            meshList[i].gpu.Unload();
            meshList.RemoveAt(i);
        }
        for (int i = textureList.Count - 1; i >= 0; i--)
        {
            if (textureList[i].key.TryGetTarget(out _)) continue;
            if (textureList[i].gpu.texture.Id != 0) RL.Raylib.UnloadTexture(textureList[i].gpu.texture);
            textureList.RemoveAt(i);
        }
    }

    public static void UnloadAll()
    {
        foreach (var (_, gpu) in meshList) gpu.Unload();
        foreach (var (_, gpu) in textureList) if (gpu.texture.Id != 0) RL.Raylib.UnloadTexture(gpu.texture);
        meshList.Clear();
        textureList.Clear();
        meshes.Clear();
        textures.Clear();
    }

    // Upload ---------------------------------------------------------------------------------------------

    private static void Upload(Mesh mesh, GpuMesh gpu)
    {
        if (mesh.Validate() is string fault)
        {
            Log.Warning($"Mesh '{mesh.name}' not drawn: {fault}");
            return;
        }
        var normals = mesh.normals;
        if (normals == null)
        {
            var copy = new Mesh { vertices = mesh.vertices, triangles = mesh.triangles };
            copy.RecalculateNormals();
            normals = copy.normals!;
        }
        int subCount = mesh.subMeshCount;
        if (mesh.vertexCount <= Mesh.MaxVertices)
        {
            var ranges = new (int, int)[subCount];
            var all = new List<int>();
            for (int s = 0; s < subCount; s++)
            {
                var t = mesh.GetTriangles(s);
                ranges[s] = (all.Count, t.Length);
                all.AddRange(t);
            }
            gpu.pieces.Add(MakePiece(mesh, normals, Enumerable.Range(0, mesh.vertexCount).ToArray(), all, ranges, keepIndices: mesh.validClusters != null));
            return;
        }
        // Too many vertices for 16-bit indices: cut into pieces, each with its own vertex copy.
        var remap = new int[mesh.vertexCount];
        var used = new List<int>();
        var idx = new List<int>();
        var pieceRanges = new (int, int)[subCount];
        void Flush()
        {
            if (idx.Count == 0) return;
            gpu.pieces.Add(MakePiece(mesh, normals, used.ToArray(), new List<int>(idx), ((int, int)[])pieceRanges.Clone()));
            foreach (var v in used) remap[v] = 0;
            used.Clear();
            idx.Clear();
            Array.Clear(pieceRanges);
        }
        for (int s = 0; s < subCount; s++)
        {
            var t = mesh.GetTriangles(s);
            int start = idx.Count;
            pieceRanges[s] = (start, 0);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int need = 0;
                for (int k = 0; k < 3; k++) if (remap[t[i + k]] == 0) need++;
                if (used.Count + need > Mesh.MaxVertices)
                {
                    pieceRanges[s] = (start, idx.Count - start);
                    Flush();
                    start = 0;
                    pieceRanges[s] = (0, 0);
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = t[i + k];
                    if (remap[v] == 0) { used.Add(v); remap[v] = used.Count; }
                    idx.Add(remap[v] - 1);
                }
            }
            pieceRanges[s] = (start, idx.Count - start);
        }
        Flush();
    }

    /// <summary>One GPU mesh from the listed source vertices; indices refer to positions in that list.</summary>
    private static GpuMesh.Piece MakePiece(Mesh src, Vector3[] normals, int[] vertexIds, List<int> indices, (int, int)[] ranges, bool keepIndices = false)
    {
        int n = vertexIds.Length;
        var m = new RL.Mesh { VertexCount = n, TriangleCount = indices.Count / 3 };
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
        var pos = src.vertices;
        var uv = src.uv;
        var uv2 = src.uv2;
        var col = src.colors;
        if (uv2 != null) m.TexCoords2 = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            int v = vertexIds[i];
            var p = pos[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var nn = normals[v];
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = uv != null ? uv[v] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (uv2 != null) { m.TexCoords2[i * 2] = uv2[v].X; m.TexCoords2[i * 2 + 1] = uv2[v].Y; }
            Color32 c = col != null ? col[v] : Color32.white;
            m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
        }
        m.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        // Our front faces wind the other way round on screen from GL's, so each triangle is reversed here.
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            m.Indices[i] = (ushort)indices[i];
            m.Indices[i + 1] = (ushort)indices[i + 2];
            m.Indices[i + 2] = (ushort)indices[i + 1];
        }
        var kept = keepIndices ? new ReadOnlySpan<ushort>(m.Indices, indices.Count).ToArray() : null;
        // Clustered meshes get their index buffer rewritten with the runs in view: it must take updates.
        RL.Raylib.UploadMesh(ref m, keepIndices);
        // The GPU has it now; drop the CPU copy (unloading frees only what is still set).
        RL.Raylib.MemFree(m.Vertices); m.Vertices = null;
        RL.Raylib.MemFree(m.Normals); m.Normals = null;
        RL.Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.TexCoords2 != null) { RL.Raylib.MemFree(m.TexCoords2); m.TexCoords2 = null; }
        RL.Raylib.MemFree(m.Colors); m.Colors = null;
        RL.Raylib.MemFree(m.Indices); m.Indices = null;
        return new GpuMesh.Piece { mesh = m, subMeshes = ranges, indices = kept };
    }
}

/// <summary>GPU textures for drawing code outside the 3D renderer (the interface): uploaded on first use, cached by version.</summary>
public static class RaylibTextures
{
    /// <summary>The GPU copy of a texture; an empty texture (id 0) when it holds no picture.</summary>
    public static RL.Texture2D Get(Texture texture) => texture.image == null ? default : GpuResources.GetTexture(texture);

    /// <summary>The colour picture of a render texture (stored upside down: draw it with a negative source height).</summary>
    public static RL.Texture2D Get(RenderTexture texture) => RaylibRenderer.Target(texture).Texture;
}
