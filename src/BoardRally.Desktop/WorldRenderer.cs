using System.Numerics;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using Raylib_cs;
using Camera = BoardRally.Engine.Rendering.Camera;
using EngineMesh = BoardRally.Engine.Rendering.Mesh;
using Material = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Texture2D = Raylib_cs.Texture2D;

namespace BoardRally.Desktop;

/// <summary>
/// Draws the scene's shapes, meshes, sprites and particles through the engine's main camera.
/// The engine's world is left-handed (+z into the screen); the view matrix flips z once so that
/// OpenGL sees its usual right-handed eye space and +x stays on the right of the picture.
/// That flip mirrors every triangle's winding, so back-face culling is off while the world draws;
/// the depth test hides back faces of closed shapes and the shader lights flat ones from both sides.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private const string VERTEX_SHADER = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft light: a key light from the camera's upper left, a sky/ground fill, and a generous ambient
    // so that no face goes black. Normals turned away from the eye are flipped (two-sided surfaces).
    private const string FRAGMENT_SHADER = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 skyUp;
        uniform vec3 viewPos;
        uniform vec3 viewForward;
        uniform int orthographic;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < 0.004) discard;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 toEye = orthographic == 1 ? -viewForward : normalize(viewPos - fragPosition);
            if (dot(n, toEye) < 0.0) n = -n;
            float key = max(dot(n, toLight), 0.0);
            float sky = 0.5 + 0.5 * dot(n, skyUp);
            vec3 h = normalize(toLight + toEye);
            float highlight = pow(max(dot(n, h), 0.0), 32.0) * 0.18;
            float light = 0.42 + 0.5 * key + 0.12 * sky;
            finalColor = vec4(base.rgb * light + vec3(highlight), base.a);
        }
        """;

    private readonly ILog log;
    private readonly Shader shader;
    private Material material;
    private readonly Texture2D whiteTexture;
    private readonly int locToLight, locSkyUp, locViewPos, locViewForward, locOrthographic, locUnlit;
    private readonly Dictionary<ShapeKind, RlMesh> shapes = new();
    private readonly RlMesh particleMesh;
    private readonly GpuCache<EngineMesh, RlMesh> meshes = new(GpuMesh.Unload);
    private readonly GpuCache<(Sprite, bool, bool), RlMesh> spriteQuads = new(GpuMesh.Unload);
    private readonly HashSet<EngineMesh> reportedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Renderer Renderer, float Depth)> transparent = new();
    private int unlitNow = -1;
    // Where the world is drawn (multisampled where the driver allows) and the kept, unchanging part of it.
    private MultisampleTarget? target, cache;
    private bool cacheValid;
    private int cachedCount;
    private ViewKey viewKey, cacheView;
    private int viewStill;
    private World? worldNow;
    private Camera? cameraNow;
    private bool hadCamera, anyParticles, hadParticles;
    private int drawnLastFrame;
    private long frameNo;
    private Matrix4x4 projectionNow;
    private Vector3 forwardNow;
    private readonly List<Renderer> opaque = new();
    private readonly Dictionary<Renderer, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> stale = new();
    private readonly Dictionary<EngineMesh, (int Version, Vector3 Centre, float Radius)> meshBounds = new(ReferenceEqualityComparer.Instance);
    // This frame's view, for leaving out what it cannot show.
    private Matrix4x4 viewNow;
    private float pixelsPerUnit, halfWidth, halfHeight, tanHalfFov;
    private bool orthographicNow;

    /// <param name="samples">Samples per pixel of the off-screen buffer the world is drawn into (smooth edges); 0 or 1 draws straight to the window.</param>
    public WorldRenderer(TextureCache textures, ILog log, int samples = 4)
    {
        if (!Gl.Available) log.Warn("The OpenGL driver's off-screen buffers could not be reached: no smooth edges, and the board is drawn anew each frame.");
        else
        {
            int max = Gl.MaxSamples();
            if (samples > 1 && max < 2) log.Warn("Smooth edges are off: the OpenGL driver offers no multisampled buffers.");
            int n = samples > 1 && max >= 2 ? Math.Min(samples, max) : 0;
            target = new MultisampleTarget(n);
            cache = new MultisampleTarget(n);
        }
        Textures = textures;
        this.log = log;
        shader = Raylib.LoadShaderFromMemory(VERTEX_SHADER, FRAGMENT_SHADER);
        if (!Raylib.IsShaderValid(shader)) log.Error("The lighting shader did not compile; the world is drawn with the default shader.");
        material = Raylib.LoadMaterialDefault();
        whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (Raylib.IsShaderValid(shader)) material.Shader = shader;
        locToLight = Raylib.GetShaderLocation(shader, "toLight");
        locSkyUp = Raylib.GetShaderLocation(shader, "skyUp");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locViewForward = Raylib.GetShaderLocation(shader, "viewForward");
        locOrthographic = Raylib.GetShaderLocation(shader, "orthographic");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");

        shapes[ShapeKind.Box] = GpuMesh.Upload(Geometry.Box());
        shapes[ShapeKind.Cylinder] = GpuMesh.Upload(Geometry.Cylinder());
        shapes[ShapeKind.Cone] = GpuMesh.Upload(Geometry.Cone());
        shapes[ShapeKind.Sphere] = GpuMesh.Upload(Geometry.Sphere());
        shapes[ShapeKind.Disc] = GpuMesh.Upload(Geometry.Disc());
        particleMesh = GpuMesh.Upload(Geometry.Disc(12));
    }

    public TextureCache Textures { get; }

    /// <summary>Meshes drawn in the last frame and their vertices (for `--perf` and tests).</summary>
    public int DrawCalls { get; private set; }
    public int Vertices { get; private set; }

    /// <summary>Clears to the camera's background and draws the world; without a camera only clears.</summary>
    public void Draw(World world)
    {
        Prepare(world);
        Render();
    }

    /// <summary>
    /// Looks at what the world shows this frame without drawing it: which renderers are in view and whether
    /// anything differs from the last frame (<see cref="PictureChanged"/>), so a host may leave an unchanged
    /// picture on the screen.
    /// </summary>
    public void Prepare(World world)
    {
        frameNo++;
        worldNow = world;
        bool changed = false;
        var camera = Camera.main(world);
        int w = world.Screen.width, h = world.Screen.height;
        cameraNow = camera;
        opaque.Clear();
        transparent.Clear();
        anyParticles = false;
        if (camera is null)
        {
            PictureChanged = hadCamera || (w, h) != (viewKey.Width, viewKey.Height);
            hadCamera = false;
            viewKey = default;
            viewKey.Width = w;
            viewKey.Height = h;
            return;
        }
        if (!hadCamera) changed = true;
        hadCamera = true;

        var camPos = camera.transform.Position;
        var camRot = camera.transform.Rotation;
        forwardNow = Vector3.Transform(Vector3.UnitZ, camRot);
        viewNow = ViewMatrix(camPos, camRot);
        projectionNow = ProjectionMatrix(camera, w / (float)h);
        orthographicNow = camera.orthographic;
        halfHeight = camera.orthographic ? camera.orthographicSize : 0f;
        halfWidth = halfHeight * w / h;
        tanHalfFov = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        pixelsPerUnit = camera.orthographic ? h / (2f * MathF.Max(halfHeight, 1e-6f)) : h / 2f / tanHalfFov;
        var key = new ViewKey(viewNow, projectionNow, camera.backgroundColor, camera.orthographic, w, h);
        if (key != viewKey)
        {
            changed = true;
            viewStill = 0;
            viewKey = key;
        }
        else viewStill = Math.Min(viewStill + 1, 1 << 20);

        foreach (var r in world.FindComponents<Renderer>())
        {
            if (!r.visible || !r.IsActiveAndEnabled || r is not (ShapeRenderer or SpriteRenderer) || !InView(r)) continue;
            var state = StateOf(r);
            if (!tracks.TryGetValue(r, out var t))
            {
                t = new Track { state = state };
                tracks[r] = t;
                changed = true;
            }
            else
            {
                if (t.frame != frameNo - 1) changed = true; // drawn again after a pause
                if (!state.Equals(t.state))
                {
                    changed = true;
                    t.state = state;
                    t.still = 0;
                    if (t.inCache)
                    {
                        // Kept and changed since: drawn afresh each frame until it has stood still for long.
                        t.restless = true;
                        t.inCache = false;
                        cacheValid = false;
                    }
                }
                else
                {
                    t.still = Math.Min(t.still + 1, 1 << 20);
                    if (t.restless && t.still >= RESTLESS_FRAMES) t.restless = false;
                }
            }
            t.frame = frameNo;
            if (r is SpriteRenderer || r.material.color.a < 0.999f)
                transparent.Add((r, Vector3.Dot(r.transform.Position - camPos, forwardNow)));
            else
                opaque.Add(r);
        }
        if (opaque.Count + transparent.Count != drawnLastFrame) changed = true;
        drawnLastFrame = opaque.Count + transparent.Count;

        // Something drawn last frame and not now: gone from the picture (and from the kept part, if it was there).
        if (frameNo % 60 == 0 || changed)
        {
            stale.Clear();
            foreach (var (r, t) in tracks)
                if (t.frame != frameNo)
                {
                    if (t.inCache) cacheValid = false;
                    if (t.frame == frameNo - 1) changed = true;
                    if (frameNo - t.frame > 60) stale.Add(r);
                }
            foreach (var r in stale) tracks.Remove(r);
        }
        else if (cacheValid && CountCachedSeen() != cachedCount) { cacheValid = false; changed = true; }

        foreach (var fx in world.FindComponents<ParticleEffect>())
            if (fx.IsActiveAndEnabled && fx.Particles.Count > 0) anyParticles = true;
        PictureChanged = changed || anyParticles || hadParticles;
        hadParticles = anyParticles;
    }

    /// <summary>Whether the last <see cref="Prepare"/> found anything different from the frame before.</summary>
    public bool PictureChanged { get; private set; } = true;

    private int CountCachedSeen()
    {
        int n = 0;
        foreach (var r in opaque)
            if (tracks[r].inCache) n++;
        return n;
    }

    /// <summary>Draws what <see cref="Prepare"/> found.</summary>
    public void Render()
    {
        DrawCalls = Vertices = 0;
        var camera = cameraNow;
        if (camera is null || worldNow is not { } world)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }
        int w = world.Screen.width, h = world.Screen.height;
        var background = Colors.ToRaylib(camera.backgroundColor.WithAlpha(1f));
        // A camera with nothing in view (the menu's) only clears: no edges to smooth.
        if (opaque.Count == 0 && transparent.Count == 0 && !anyParticles)
        {
            Raylib.ClearBackground(background);
            return;
        }
        bool offscreen = target != null && target.Ensure(w, h);
        if (target != null && !offscreen)
        {
            log.Warn("Smooth edges are off: the OpenGL driver refused an off-screen buffer of the window's size.");
            DropTargets();
        }

        var camPos = camera.transform.Position;
        var camRot = camera.transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        Begin(viewNow, projectionNow);
        SetVec3(locToLight, Vector3.Normalize(-forwardNow * 0.9f + up * 0.75f - right * 0.45f));
        SetVec3(locSkyUp, up);
        SetVec3(locViewPos, camPos);
        SetVec3(locViewForward, forwardNow);
        SetInt(locOrthographic, camera.orthographic ? 1 : 0);
        unlitNow = -1;

        bool kept = offscreen && UpdateCache(w, h, background);
        if (offscreen)
        {
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, target!.Framebuffer);
            Rlgl.Viewport(0, 0, w, h);
        }
        if (kept)
        {
            // The board as it was: colours and depths, so what moves in front of it and behind it is drawn right.
            Gl.Blit(cache!.Framebuffer, target!.Framebuffer, w, h, Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, target.Framebuffer);
            foreach (var r in opaque)
                if (!tracks[r].inCache) DrawRenderer(r);
        }
        else
        {
            Raylib.ClearBackground(background);
            foreach (var r in opaque) DrawRenderer(r);
        }

        // Back to front within each sorting order, lower orders first.
        transparent.Sort((a, b) => a.Renderer.sortingOrder != b.Renderer.sortingOrder
            ? a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder)
            : b.Depth.CompareTo(a.Depth));
        foreach (var (r, _) in transparent) DrawRenderer(r);

        if (anyParticles)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var fx in world.FindComponents<ParticleEffect>())
            {
                if (!fx.IsActiveAndEnabled) continue;
                foreach (var p in fx.Particles)
                {
                    var m = Matrix4x4.CreateScale(p.size) * Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(p.position);
                    Draw(particleMesh, p.color, whiteTexture, unlit: true, m);
                }
            }
            Rlgl.EnableDepthMask();
        }
        End();
        if (offscreen)
        {
            // The samples are averaged onto the window, where the interface is drawn next.
            Rlgl.DrawRenderBatchActive();
            Gl.Blit(target!.Framebuffer, 0, w, h, Gl.COLOR_BUFFER_BIT);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            Rlgl.Viewport(0, 0, w, h);
        }

        meshes.EndFrame();
        spriteQuads.EndFrame();
        if (world.Time.frameCount % 600 == 0) meshBounds.Clear();
        Textures.EndFrame();
    }

    // What is kept: opaque things that stood still for a sixth of a second (the board, pieces waiting in their yard).
    // They are drawn once into a buffer of their own and copied in each frame, until the view changes or one of
    // them does; one that changed is drawn afresh each frame until it has stood still for five seconds.
    private const int SETTLE_FRAMES = 10;
    /// <summary>A kept renderer that changed is kept again only after standing still this long (a piece between its moves).</summary>
    private const int RESTLESS_FRAMES = 300;
    private const int MIN_KEPT = 16;

    /// <summary>Makes the kept picture current if it is worth it; whether a current one can be copied in.</summary>
    private bool UpdateCache(int w, int h, Raylib_cs.Color background)
    {
        if (cache is null || !KeepStillParts) return false;
        if (cacheValid && cacheView != viewKey) cacheValid = false;
        int eligible = 0, eligibleOutside = 0;
        foreach (var r in opaque)
        {
            var t = tracks[r];
            if (t.restless || t.still < SETTLE_FRAMES) continue;
            eligible++;
            if (!t.inCache) eligibleOutside++;
        }
        bool rebuild = viewStill >= SETTLE_FRAMES && eligible >= MIN_KEPT && (!cacheValid || eligibleOutside >= MIN_KEPT);
        if (!rebuild) return cacheValid;
        if (!cache.Ensure(w, h))
        {
            cache.Dispose();
            cache = null;
            cacheValid = false;
            return false;
        }
        foreach (var t in tracks.Values) t.inCache = false;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, cache.Framebuffer);
        Rlgl.Viewport(0, 0, w, h);
        Raylib.ClearBackground(background);
        cachedCount = 0;
        foreach (var r in opaque)
        {
            var t = tracks[r];
            if (t.restless || t.still < SETTLE_FRAMES) continue;
            DrawRenderer(r);
            t.inCache = true;
            cachedCount++;
        }
        Rlgl.DrawRenderBatchActive();
        cacheValid = true;
        cacheView = viewKey;
        CacheBuilds++;
        return true;
    }

    /// <summary>Whether the still part of the board is kept (off: everything is drawn each frame, for comparisons).</summary>
    public bool KeepStillParts { get; set; } = true;

    /// <summary>How often the kept part of the picture was drawn anew (for tests and `--perf`).</summary>
    public int CacheBuilds { get; private set; }

    private void DropTargets()
    {
        target?.Dispose();
        cache?.Dispose();
        target = cache = null;
        cacheValid = false;
    }

    private static RenderState StateOf(Renderer r)
    {
        var m = r.material;
        var tex = m.mainTexture;
        return r switch
        {
            ShapeRenderer s => new RenderState(r.transform.LocalToWorld, m.color, tex, tex?.Version ?? 0, s.mesh, s.mesh?.Version ?? 0, (int)s.shape, m.unlit, r.sortingOrder),
            SpriteRenderer sr => new RenderState(r.transform.LocalToWorld, m.color, sr.sprite?.texture, sr.sprite?.texture.Version ?? 0, sr.sprite,
                0, 100 + (sr.flipX ? 1 : 0) + (sr.flipY ? 2 : 0), m.unlit, r.sortingOrder),
            _ => default,
        };
    }

    private readonly record struct RenderState(Matrix4x4 Model, BoardRally.Engine.Rendering.Color Color, object? Texture, int TextureVersion,
        object? Shape, int ShapeVersion, int Kind, bool Unlit, int SortingOrder);

    private record struct ViewKey(Matrix4x4 View, Matrix4x4 Projection, BoardRally.Engine.Rendering.Color Background, bool Orthographic, int Width, int Height);

    private sealed class Track
    {
        public RenderState state;
        public int still;
        public long frame;
        public bool restless, inCache;
    }

    /// <summary>World to camera: the inverse of the camera's placement, then z flipped for OpenGL.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var placement = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(placement, out var view);
        return view * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    public static Matrix4x4 ProjectionMatrix(Camera camera, float aspect)
    {
        float near = MathF.Max(camera.nearClipPlane, 1e-3f);
        float far = MathF.Max(camera.farClipPlane, near + 1e-3f);
        if (camera.orthographic)
        {
            float hh = camera.orthographicSize;
            return Matrix4x4.CreateOrthographic(2f * hh * aspect, 2f * hh, near, far);
        }
        return Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, near, far);
    }

    private void DrawRenderer(Renderer r)
    {
        var model = r.transform.LocalToWorld;
        var tex = r.material.mainTexture is { } t ? Textures.Get(t) : whiteTexture;
        switch (r)
        {
            case ShapeRenderer { shape: ShapeKind.Mesh } s:
                if (s.mesh is not { } mesh) return;
                var gpu = meshes.Get(mesh, mesh.Version, () => UploadGameMesh(mesh));
                Draw(gpu, r.material.color, tex, r.material.unlit, model);
                break;
            case ShapeRenderer s:
                Draw(shapes[s.shape], r.material.color, tex, r.material.unlit, model);
                break;
            case SpriteRenderer { sprite: { } sprite } sr:
                var quad = spriteQuads.Get((sprite, sr.flipX, sr.flipY), 0, () => GpuMesh.Upload(Geometry.SpriteQuad(sprite, sr.flipX, sr.flipY)));
                // Sprites are pictures: drawn as they are, tinted by the material colour.
                Draw(quad, r.material.color, Textures.Get(sprite.texture), unlit: true, model);
                break;
        }
    }

    /// <summary>
    /// Whether any of the renderer can show: inside the camera's view and at least about a pixel across.
    /// A seat's dice shrunk away to their hidden spot, for one, are not drawn.
    /// </summary>
    private bool InView(Renderer r)
    {
        Vector3 centre;
        float radius;
        switch (r)
        {
            case ShapeRenderer { shape: ShapeKind.Mesh } s:
                if (s.mesh is not { } mesh) return false;
                (centre, radius) = Bounds(mesh);
                break;
            case SpriteRenderer { sprite: { } sprite }:
                var size = sprite.WorldSize;
                centre = new Vector3((0.5f - sprite.pivot.X) * size.X, (0.5f - sprite.pivot.Y) * size.Y, 0f);
                radius = size.Length() / 2f;
                break;
            case SpriteRenderer:
                return false;
            default:
                // Every unit shape fits a 1×1×1 box about the origin.
                centre = Vector3.Zero;
                radius = 0.8661f;
                break;
        }
        var m = r.transform.LocalToWorld;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        radius *= scale;
        var eye = Vector3.Transform(Vector3.Transform(centre, m), viewNow);
        if (orthographicNow)
        {
            if (MathF.Abs(eye.X) - radius > halfWidth || MathF.Abs(eye.Y) - radius > halfHeight) return false;
            return radius * pixelsPerUnit >= 0.5f;
        }
        float distance = -eye.Z;
        if (distance + radius <= 0f) return false;
        return distance <= radius || radius / distance * pixelsPerUnit >= 0.5f;
    }

    private (Vector3 Centre, float Radius) Bounds(EngineMesh mesh)
    {
        if (meshBounds.TryGetValue(mesh, out var b) && b.Version == mesh.Version) return (b.Centre, b.Radius);
        var v = mesh.vertices;
        Vector3 min = v.Length > 0 ? v[0] : Vector3.Zero, max = min;
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = (min + max) / 2f;
        float radius = (max - min).Length() / 2f;
        meshBounds[mesh] = (mesh.Version, centre, radius);
        return (centre, radius);
    }

    private RlMesh UploadGameMesh(EngineMesh mesh)
    {
        var g = Geometry.FromMesh(mesh, out int skipped);
        if (skipped > 0 && reportedMeshes.Add(mesh))
            log.Warn($"A mesh has {skipped} triangle(s) naming missing vertices; they are not drawn.");
        return GpuMesh.Upload(g);
    }

    private void Draw(RlMesh mesh, BoardRally.Engine.Rendering.Color color, Texture2D texture, bool unlit, Matrix4x4 model)
    {
        if (mesh.VertexCount == 0) return;
        int u = unlit ? 1 : 0;
        if (u != unlitNow) { SetInt(locUnlit, u); unlitNow = u; }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        DrawCalls++;
        Vertices += mesh.VertexCount;
    }

    // Raylib takes matrices in its own (column-vector) layout: the transpose of System.Numerics'.
    private static void Begin(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    private static void End()
    {
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    private void SetInt(int loc, int v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        foreach (var m in shapes.Values) GpuMesh.Unload(m);
        GpuMesh.Unload(particleMesh);
        meshes.Dispose();
        spriteQuads.Dispose();
        if (Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
        DropTargets();
    }
}
