using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = BoardRally.Engine.Rendering.Texture2D;

namespace BoardRally.Desktop;

/// <summary>Uploads geometry to the GPU as a Raylib mesh, its corners shared through an index buffer where they fit one.</summary>
internal static unsafe class GpuMesh
{
    public static Mesh Upload(Geometry g)
    {
        var unique = new List<int>();
        var shared = g.ShareCorners(unique);
        int n = shared is null ? g.VertexCount : unique.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = g.VertexCount / 3 };
        if (n == 0) return mesh;
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            int k = shared is null ? i : unique[i];
            var p = g.Positions[k];
            var nn = g.Normals[k];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            mesh.TexCoords[i * 2] = g.Uvs[k].X; mesh.TexCoords[i * 2 + 1] = g.Uvs[k].Y;
            var c = Colors.ToRaylib(g.Colors[k]);
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        if (shared is not null)
        {
            // Raylib draws the index buffer while the mesh keeps its indices (and frees them with the mesh), so they
            // come from its own allocator and stay.
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(shared.Length * sizeof(ushort)));
            shared.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, shared.Length));
        }
        Raylib.UploadMesh(ref mesh, false);
        // The GPU holds the data now; drawing only needs the buffers.
        NativeMemory.Free(mesh.Vertices); mesh.Vertices = null;
        NativeMemory.Free(mesh.Normals); mesh.Normals = null;
        NativeMemory.Free(mesh.TexCoords); mesh.TexCoords = null;
        NativeMemory.Free(mesh.Colors); mesh.Colors = null;
        return mesh;
    }

    public static void Unload(Mesh mesh)
    {
        if (mesh.VertexCount > 0) Raylib.UnloadMesh(mesh);
    }
}

/// <summary>
/// GPU copies of engine objects, keyed by the object. An entry unused for a while (its object was
/// destroyed or stopped being drawn) is unloaded, so scenes that come and go do not leak GPU memory.
/// </summary>
internal sealed class GpuCache<TKey, TValue>(Action<TValue> unload, int keepFrames = 300) : IDisposable where TKey : notnull
{
    private sealed class Entry(TValue value, int version)
    {
        public TValue Value = value;
        public int Version = version;
        public long LastUsed;
    }

    private readonly Dictionary<TKey, Entry> entries = new();
    private long frame;

    public int Count => entries.Count;

    /// <summary>The cached value, made (or remade) when missing or when its version moved on.</summary>
    public TValue Get(TKey key, int version, Func<TValue> make, Func<TValue, TValue>? update = null)
    {
        if (entries.TryGetValue(key, out var e))
        {
            if (e.Version != version)
            {
                if (update != null) e.Value = update(e.Value);
                else { unload(e.Value); e.Value = make(); }
                e.Version = version;
            }
        }
        else
        {
            e = new Entry(make(), version);
            entries[key] = e;
        }
        e.LastUsed = frame;
        return e.Value;
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        List<TKey>? stale = null;
        foreach (var (k, e) in entries)
            if (frame - e.LastUsed > keepFrames) (stale ??= new()).Add(k);
        if (stale is null) return;
        foreach (var k in stale)
        {
            unload(entries[k].Value);
            entries.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) unload(e.Value);
        entries.Clear();
    }
}

/// <summary>GPU textures of the game's code-made textures, uploaded again when their version changes.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    private readonly GpuCache<EngineTexture, Texture2D> cache = new(Raylib.UnloadTexture);

    public Texture2D Get(EngineTexture texture) =>
        cache.Get(texture, texture.Version, () => Create(texture), gpu =>
        {
            if (gpu.Width != texture.width || gpu.Height != texture.height)
            {
                Raylib.UnloadTexture(gpu);
                return Create(texture);
            }
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(gpu, p);
            return gpu;
        });

    private static Texture2D Create(EngineTexture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var image = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    /// <summary>Call once per drawn frame; forgets textures nobody drew for a while.</summary>
    public void EndFrame() => cache.EndFrame();

    public void Dispose() => cache.Dispose();
}

public static class Colors
{
    public static Raylib_cs.Color ToRaylib(BoardRally.Engine.Rendering.Color c)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new Raylib_cs.Color(B(c.r), B(c.g), B(c.b), B(c.a));
    }
}
