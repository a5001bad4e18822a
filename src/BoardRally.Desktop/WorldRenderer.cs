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
/// That flip mirrors every triangle's winding. The unit shapes that are closed (box, cylinder, cone, sphere) and
/// meshes marked closed are drawn without their far sides; everything else is drawn from both sides, and the
/// shader lights flat things from both sides.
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
    // Two builds of it: one that leaves out see-through pixels (pictures, fading things) and one for solid
    // colours, which never discards, so the driver can test depth before lighting and skip hidden pixels.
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
            CUTOUT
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
    private readonly LitShader solid, cutout;
    private LitShader? shaderNow;
    private Material material;
    private readonly Texture2D whiteTexture;
    private readonly Shader defaultShader;
    private readonly Dictionary<ShapeKind, RlMesh> shapes = new();
    private readonly RlMesh particleMesh;
    private readonly GpuCache<EngineMesh, RlMesh> meshes = new(GpuMesh.Unload);
    private readonly GpuCache<(Sprite, bool, bool), RlMesh> spriteQuads = new(GpuMesh.Unload);
    private readonly HashSet<EngineMesh> reportedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Renderer Renderer, float Depth)> transparent = new();
    // The multisampled buffer the world is drawn in, which holds the kept picture between frames.
    private MultisampleTarget? cache;
    // The patches drawn afresh each frame, side by side, and the same with their samples averaged.
    private MultisampleTarget? patches;
    private TextureTarget? patchesResolved;
    // The kept picture under a large thing that joined it on top (a seat's glow), as it was just
    // before: when the thing leaves and nothing else has been drawn there since, this is put back rather than its
    // patch drawn anew (which would draw the board's layers and pieces under it again, some 5 ms for a glow).
    private MultisampleTarget? underlay;
    private Track? underlayOf;
    private PixelRect underlayRect;
    // What joined on top over that picture since, drawn again over it when it is put back.
    private readonly List<Renderer> underlayOver = new();
    private bool restoreUnderlay;
    private readonly List<(ParticleEffect Effect, PixelRect Rect)> particles = new();
    private bool cacheValid;
    private readonly List<PixelRect> dirty = new(), afresh = new(), slots = new(), resolvedStale = new(), overlapping = new();
    // The patches drawn afresh in the last frame shown: the window has the kept picture put back there.
    private readonly List<PixelRect> afreshShown = new(), keptShown = new();
    // The window's picture at the last frame was not the kept one with patches (so the next frame shows all of it),
    // or was this plain colour.
    private bool shownOther = true;
    private Raylib_cs.Color? shownPlain;
    // The kept picture resolved (samples averaged), copied onto the window around the patches drawn afresh.
    private TextureTarget? resolved;
    private ViewKey viewKey, cacheView;
    private int viewStill;
    private bool viewGliding;
    private World? worldNow;
    private Camera? cameraNow;
    private bool hadCamera, anyParticles, hadParticles;
    private int drawnLastFrame;
    private long frameNo;
    private Matrix4x4 projectionNow;
    // How far from the camera the deepest thing in a flat view reaches, and whether a 16-bit depth buffer holds the view.
    private float deepestNow;
    private bool shallowDepthNow;
    /// <summary>
    /// A flat view's depth reaches only as deep as what it shows, in steps of this many units from the near plane
    /// (doubled as needed, so it seldom changes). A view within one step (a board seen from 50 units) gets a 16-bit
    /// depth buffer: its steps of 1/32768 of the span (the projection uses half of OpenGL's depth range), 0.002
    /// units, still part the game's surfaces laid 0.004 units over others, and it halves the multisampled depth's
    /// memory (7 MB at 1280×720 with 4 samples).
    /// </summary>
    private const float DEPTH_SPAN_STEP = 64f, SHALLOW_DEPTH_SPAN = DEPTH_SPAN_STEP;
    private Vector3 forwardNow;
    private readonly List<Renderer> opaque = new(), found = new(), onTop = new();
    private readonly List<Track> opaqueAfresh = new();
    private readonly List<int> order = new();
    private readonly Comparison<int> tallerFirst;
    private readonly List<ParticleEffect> effects = new();
    private readonly List<(Renderer Renderer, float Depth, int Order)> opaqueByDepth = new();
    private readonly Dictionary<Renderer, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> stale = new();
    // Triangles handed to the driver so far (shared corners make a mesh's vertices fewer than its triangles' corners).
    private long trianglesDrawn;
    private readonly Dictionary<EngineMesh, (int Version, Vector3 Min, Vector3 Max)> meshBounds = new(ReferenceEqualityComparer.Instance);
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
            cache = new MultisampleTarget(n);
        }
        Textures = textures;
        this.log = log;
        tallerFirst = (a, b) => afresh[b].Height.CompareTo(afresh[a].Height);
        solid = new LitShader(FRAGMENT_SHADER.Replace("CUTOUT", ""));
        cutout = new LitShader(FRAGMENT_SHADER.Replace("CUTOUT", "if (base.a < 0.004) discard;"));
        if (!solid.Valid || !cutout.Valid) log.Error("The lighting shader did not compile; the world is drawn with the default shader.");
        material = Raylib.LoadMaterialDefault();
        whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        defaultShader = material.Shader;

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
        Render(null);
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
        bool hadView = hadCamera;
        hadCamera = true;

        var camPos = camera.transform.Position;
        var camRot = camera.transform.Rotation;
        forwardNow = Vector3.Transform(Vector3.UnitZ, camRot);
        viewNow = ViewMatrix(camPos, camRot);
        orthographicNow = camera.orthographic;
        halfHeight = camera.orthographic ? camera.orthographicSize : 0f;
        halfWidth = halfHeight * w / h;
        tanHalfFov = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        pixelsPerUnit = camera.orthographic ? h / (2f * MathF.Max(halfHeight, 1e-6f)) : h / 2f / tanHalfFov;
        nearNow = MathF.Max(camera.nearClipPlane, 1e-3f);
        deepestNow = 0f;

        world.FindComponents(found);
        foreach (var r in found)
        {
            if (!r.visible || !r.IsActiveAndEnabled || r is not (ShapeRenderer or SpriteRenderer) || !InView(r, w, h, out var rect)) continue;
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
                }
                else t.still = Math.Min(t.still + 1, 1 << 20);
            }
            t.frame = frameNo;
            t.rect = rect;
            (t.nearest, t.farthest, t.cover) = (nearestNow, farthestNow, coverNow);
            if (r is SpriteRenderer || r.material.color.a < 0.999f)
                transparent.Add((r, Vector3.Dot(r.transform.Position - camPos, forwardNow)));
            else
                opaque.Add(r);
        }
        if (opaque.Count + transparent.Count != drawnLastFrame) changed = true;
        drawnLastFrame = opaque.Count + transparent.Count;

        // Something drawn last frame and not now: gone from the picture (the kept part lets it go when it is drawn).
        if (frameNo % 60 == 0 || changed)
        {
            stale.Clear();
            foreach (var (r, t) in tracks)
                if (t.frame != frameNo)
                {
                    if (t.frame == frameNo - 1) changed = true;
                    if (frameNo - t.frame > 60 && !t.inCache) stale.Add(r);
                }
            foreach (var r in stale) tracks.Remove(r);
        }

        world.FindComponents(effects);
        foreach (var fx in effects)
        {
            if (!fx.IsActiveAndEnabled || fx.Particles.Count == 0) continue;
            anyParticles = true;
            if (orthographicNow)
                foreach (var q in fx.Particles) deepestNow = MathF.Max(deepestNow, -Vector3.Transform(q.position, viewNow).Z + q.size);
        }

        // The depth the view needs is known now (what it shows): a flat view's reaches only as deep as that.
        float? fittedFar = null;
        shallowDepthNow = false;
        if (camera.orthographic)
        {
            float near = MathF.Max(camera.nearClipPlane, 1e-3f);
            (float far, shallowDepthNow) = FitDepth(near, MathF.Max(camera.farClipPlane, near + 1e-3f), deepestNow);
            fittedFar = far;
        }
        projectionNow = ProjectionMatrix(camera, w / (float)h, fittedFar);
        var key = new ViewKey(viewNow, projectionNow, camera.backgroundColor, camera.orthographic, w, h);
        if (key != viewKey)
        {
            changed = true;
            // A view that jumps (the first one, a new window size) is kept at once; one that glides, once it rests.
            viewGliding = viewStill < SETTLE_FRAMES && hadView;
            viewStill = 0;
            viewKey = key;
        }
        else viewStill = Math.Min(viewStill + 1, 1 << 20);
        PictureChanged = changed || anyParticles || hadParticles;
        hadParticles = anyParticles;
    }

    /// <summary>Whether the last <see cref="Prepare"/> found anything different from the frame before.</summary>
    public bool PictureChanged { get; private set; } = true;

    /// <summary>
    /// Draws what <see cref="Prepare"/> found. With <paramref name="damage"/>, only where the window needs it: the
    /// world adds what changed on it (the patches drawn afresh now and last frame, kept parts drawn anew) and settles
    /// the damage before drawing, so that the interface then draws over the same rectangles.
    /// </summary>
    public void Render(ScreenDamage? damage)
    {
        DrawCalls = Vertices = 0;
        afresh.Clear();
        var camera = cameraNow;
        if (camera is null || worldNow is not { } world)
        {
            ShowPlain(new Raylib_cs.Color(0, 0, 0, 255), damage);
            return;
        }
        int w = world.Screen.width, h = world.Screen.height;
        var background = Colors.ToRaylib(camera.backgroundColor.WithAlpha(1f));
        // A camera with nothing in view (the menu's) only clears: no edges to smooth.
        if (opaque.Count == 0 && transparent.Count == 0 && !anyParticles)
        {
            ShowPlain(background, damage);
            return;
        }
        bool offscreen = cache != null && cache.Ensure(w, h, shallowDepthNow ? Gl.DEPTH_COMPONENT16 : Gl.DEPTH_COMPONENT24);
        if (cache != null && !offscreen)
        {
            log.Warn("Smooth edges are off: the OpenGL driver refused an off-screen buffer of the window's size.");
            DropTargets();
        }

        var camPos = camera.transform.Position;
        var camRot = camera.transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        Begin(viewNow, projectionNow);
        var toLight = Vector3.Normalize(-forwardNow * 0.9f + up * 0.75f - right * 0.45f);
        solid.SetView(toLight, up, camPos, forwardNow, camera.orthographic);
        cutout.SetView(toLight, up, camPos, forwardNow, camera.orthographic);
        shaderNow = null;
        SortOpaqueNearFirst(camPos);
        // Back to front within each sorting order, lower orders first.
        transparent.Sort(static (a, b) => a.Renderer.sortingOrder != b.Renderer.sortingOrder
            ? a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder)
            : b.Depth.CompareTo(a.Depth));
        FindParticles(w, h);

        bool kept = offscreen && UpdateCache(w, h, background);
        bool patched = kept && FindAfreshPatches(w, h) && ResolveKept(w, h, damage) && DrawPatches(w, h);
        shownPlain = null;
        if (!patched)
        {
            damage?.AddWhole();
            damage?.Settle();
            shownOther = true;
        }
        if (offscreen && !patched)
        {
            // Everything not kept drawn over the kept picture (or all of it), then the samples averaged onto the
            // window. The buffer no longer holds the kept picture alone, so it is drawn anew when next needed.
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, cache!.Framebuffer);
            Rlgl.Viewport(0, 0, w, h);
            if (!kept) Raylib.ClearBackground(background);
            DrawAfresh(kept);
            Rlgl.DrawRenderBatchActive();
            Gl.Blit(cache.Framebuffer, 0, new PixelRect(0, 0, w, h), Gl.COLOR_BUFFER_BIT);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            Rlgl.Viewport(0, 0, w, h);
            DropCache();
        }
        else if (!offscreen)
        {
            Raylib.ClearBackground(background);
            DrawAfresh(kept: false);
        }
        End();
        if (patched) ShowPatches(w, h, damage);

        meshes.EndFrame();
        spriteQuads.EndFrame();
        if (world.Time.frameCount % 600 == 0) meshBounds.Clear();
        Textures.EndFrame();
    }

    /// <summary>
    /// Draws what is not kept (or everything, without <paramref name="kept"/>): opaque things nearest first,
    /// then see-through ones, then particles; given a patch, only what lies in it.
    /// </summary>
    private void DrawAfresh(bool kept, PixelRect? patch = null)
    {
        foreach (var (r, _, _) in opaqueByDepth)
        {
            var t = tracks[r];
            if ((!kept || !t.inCache) && (patch is not { } p || t.rect.Overlaps(p))) DrawRenderer(r);
        }
        foreach (var (r, _) in transparent)
        {
            var t = tracks[r];
            if ((!kept || !t.inCache) && (patch is not { } p || t.rect.Overlaps(p))) DrawRenderer(r);
        }
        if (particles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var turn = Matrix4x4.CreateFromQuaternion(cameraNow!.transform.Rotation);
        foreach (var (fx, rect) in particles)
        {
            if (patch is { } p && !rect.Overlaps(p)) continue;
            foreach (var q in fx.Particles)
                Draw(particleMesh, q.color, whiteTexture, unlit: true, Matrix4x4.CreateScale(q.size) * turn * Matrix4x4.CreateTranslation(q.position), cull: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The window is the smoothed kept picture, but for the patches around what is drawn afresh: each patch of
    /// the kept picture is copied into a small multisampled buffer, drawn over there and averaged onto the window,
    /// so only the patches are multisampled each frame. The order keeps the driver's waits few (software OpenGL
    /// finishes all drawing into one buffer before another may read it): the copies and all drawing into the small
    /// buffer first, then everything onto the window. False (nothing drawn) where the small buffer cannot be had.
    /// </summary>
    private bool DrawPatches(int w, int h)
    {
        // The patches side by side in rows, tallest first, the rows about as wide as the whole is tall (the
        // buffer's samples are averaged all at once, so the less it holds besides the patches the better).
        slots.Clear();
        order.Clear();
        long area = 0;
        int widest = 0;
        for (int i = 0; i < afresh.Count; i++)
        {
            order.Add(i);
            slots.Add(default);
            area += afresh[i].Area;
            widest = Math.Max(widest, afresh[i].Width);
        }
        order.Sort(tallerFirst);
        int rowWidth = Math.Max(widest, Math.Min(w, (int)Math.Ceiling(Math.Sqrt(area) * 1.25)));
        int x = 0, y = 0, rowHeight = 0, width = 0;
        foreach (int i in order)
        {
            var patch = afresh[i];
            if (x > 0 && x + patch.Width > rowWidth) (x, y, rowHeight) = (0, y + rowHeight, 0);
            slots[i] = new PixelRect(x, y, patch.Width, patch.Height);
            x += patch.Width;
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, patch.Height);
        }
        if (afresh.Count > 0)
        {
            patches ??= new MultisampleTarget(cache!.Samples);
            if (!patches.EnsureAtLeast(width, y + rowHeight, cache!.DepthFormat))
            {
                patches.Dispose();
                patches = null;
                return false;
            }
            for (int i = 0; i < afresh.Count; i++)
                Gl.Blit(cache!.Framebuffer, afresh[i], patches.Framebuffer, slots[i], Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, patches.Framebuffer);
            Rlgl.EnableScissorTest();
            for (int i = 0; i < afresh.Count; i++)
            {
                // The whole view, shifted so that this patch falls on its slot.
                Rlgl.Viewport(slots[i].X - afresh[i].X, slots[i].Y - afresh[i].Y, w, h);
                Rlgl.Scissor(slots[i].X, slots[i].Y, slots[i].Width, slots[i].Height);
                DrawAfresh(kept: true, afresh[i]);
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.DisableScissorTest();
            // All patches averaged at once, into a texture that the window then takes them from (with one sample
            // the window takes them from the buffer they were drawn in).
            if (patches.Texture != 0)
            {
                Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
                Rlgl.Viewport(0, 0, w, h);
                return true;
            }
            patchesResolved ??= new TextureTarget();
            if (!patchesResolved.EnsureAtLeast(patches.Width, patches.Height))
            {
                patchesResolved.Dispose();
                patchesResolved = null;
                Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
                Rlgl.Viewport(0, 0, w, h);
                return false;
            }
            Gl.Blit(patches.Framebuffer, patchesResolved.Framebuffer, new PixelRect(0, 0, width, y + rowHeight), Gl.COLOR_BUFFER_BIT);
        }
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        Rlgl.Viewport(0, 0, w, h);
        return true;
    }

    /// <summary>
    /// Puts the kept picture and the patches drawn afresh onto the window: all of it, or (where the window keeps
    /// its picture) only where something changed since the last frame: the patches now and then, and kept parts
    /// drawn anew.
    /// </summary>
    private void ShowPatches(int w, int h, ScreenDamage? damage)
    {
        if (damage != null)
        {
            if (shownOther) damage.AddWhole();
            damage.AddRange(afresh);
            damage.AddRange(afreshShown);
            damage.Settle();
        }
        // With one sample the kept picture and the patches are shown from the buffers they were drawn in.
        var (keptFramebuffer, keptTexture) = resolved is null ? (cache!.Framebuffer, cache.Texture) : (resolved.Framebuffer, resolved.Texture);
        if (damage is null || damage.Whole) Gl.Blit(keptFramebuffer, 0, new PixelRect(0, 0, w, h), Gl.COLOR_BUFFER_BIT);
        else
        {
            // The patches drawn afresh cover their rectangles whole: the kept picture goes only round them.
            keptShown.Clear();
            for (int i = 0; i < damage.Rects.Count; i++) damage.Rects[i].Subtract(afresh, keptShown);
            if (keptShown.Count > 0) Copy(keptTexture, w, h, keptShown, keptShown, h);
        }
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        if (afresh.Count > 0)
        {
            if (patchesResolved is null) Copy(patches!.Texture, patches.Width, patches.Height, slots, afresh, h);
            else Copy(patchesResolved.Texture, patchesResolved.Width, patchesResolved.Height, slots, afresh, h);
        }
        afreshShown.Clear();
        afreshShown.AddRange(afresh);
        shownOther = false;
    }

    /// <summary>
    /// Copies rectangles of a target onto the window as textured quads, all in one draw call, without blending
    /// (a framebuffer copy each would cost the software renderer a pass of its own). Call in the window's 2D mode.
    /// </summary>
    private static void Copy(uint texture, float tw, float th, IReadOnlyList<PixelRect> source, IReadOnlyList<PixelRect> destination, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.CheckRenderBatchLimit(4 * source.Count);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < source.Count; i++)
        {
            PixelRect s = source[i], d = destination[i];
            float u0 = s.X / tw, u1 = s.Right / tw, v0 = s.Y / th, v1 = s.Top / th;
            // The window's 2D mode counts y down from the top; the targets count it up from the bottom.
            float x0 = d.X, x1 = d.Right, top = h - d.Top, bottom = h - d.Y;
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, top);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, bottom);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, bottom);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, top);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The window shows a plain colour: drawn where the damage asks, all of it when it showed something else before.</summary>
    private void ShowPlain(Raylib_cs.Color color, ScreenDamage? damage)
    {
        if (damage != null)
        {
            if (shownPlain is not { } before || before.R != color.R || before.G != color.G || before.B != color.B) damage.AddWhole();
            damage.Settle();
        }
        shownPlain = color;
        shownOther = true;
        if (damage is null || damage.Whole)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.EnableScissorTest();
        for (int i = 0; i < damage.Rects.Count; i++)
        {
            var r = damage.Rects[i];
            Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
            Raylib.ClearBackground(color);
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>Each particle effect in view and the window pixels its particles cover.</summary>
    private void FindParticles(int w, int h)
    {
        particles.Clear();
        if (!anyParticles) return;
        foreach (var fx in effects)
        {
            if (!fx.IsActiveAndEnabled || fx.Particles.Count == 0) continue;
            var rect = default(PixelRect);
            foreach (var q in fx.Particles) rect = rect.Union(ScreenRect(q.position, q.size * 0.5f, w, h));
            particles.Add((fx, rect));
        }
    }

    /// <summary>Window pixels a ball about a world point may cover; in perspective, the whole window.</summary>
    private PixelRect ScreenRect(Vector3 centre, float radius, int w, int h)
    {
        if (!orthographicNow) return new PixelRect(0, 0, w, h);
        var eye = Vector3.Transform(centre, viewNow);
        float cx = (eye.X + halfWidth) * pixelsPerUnit, cy = (eye.Y + halfHeight) * pixelsPerUnit;
        return PixelRect.Around(cx, cy, radius * pixelsPerUnit + RECT_MARGIN, w, h);
    }

    // What is kept: opaque things that stood still for a sixth of a second (the board, pieces waiting in their
    // yards). They stay drawn in the multisampled buffer between frames. When one of them changes or goes, or
    // another comes to rest, only the patch of the buffer it covers is drawn anew, with whatever else of the kept
    // part reaches into it; a new view or window size draws the whole buffer again.
    private const int SETTLE_FRAMES = 10;
    // See-through things (shadows) often stand still only for a while (a turn): they join after a second, so that
    // a short rest does not cost drawing their patch anew twice. Large ones (a seat's glow) join as soon as opaque
    // ones do: they keep the picture under them, so leaving costs them little, while each frame drawn afresh
    // costs all their pixels.
    private const int SEE_THROUGH_SETTLE_FRAMES = 60;
    /// <summary>Patches larger than this share of the window draw all of it instead.</summary>
    private const float WHOLE_SHARE = 0.5f;
    /// <summary>
    /// Patches of the kept picture drawn anew near each other are drawn as one where that adds at most this many
    /// pixels: each patch draws everything kept that reaches into it (the board's layers, the pieces), so the pieces
    /// of a yard are cheaper drawn together than one by one.
    /// </summary>
    private const long PATCH_SLACK = 128 * 128;
    /// <summary>Pixels added around a thing's bounds, for smoothed edges and rounding.</summary>
    private const int RECT_MARGIN = 2;

    /// <summary>Makes the kept picture current where that is worth it; whether a current one can be copied in.</summary>
    private bool UpdateCache(int w, int h, Raylib_cs.Color background)
    {
        // Patches are for flat (orthographic) views: in perspective everything is drawn afresh.
        if (cache is null || !KeepStillParts || !orthographicNow) return false;
        if (cacheValid && cacheView != viewKey) DropCache();
        if (!cacheValid)
        {
            // A view that glides is drawn afresh until it rests; a new one is kept at once, all of it.
            if (viewGliding && viewStill < SETTLE_FRAMES) return false;
            foreach (var (r, _, _) in opaqueByDepth)
            {
                var t = tracks[r];
                t.inCache = true;
                t.keptRect = t.rect;
            }
            SettleSeeThrough(all: true);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, cache.Framebuffer);
            Rlgl.Viewport(0, 0, w, h);
            // Cleared in two parts through the scissor, as a patch drawn anew is: Mesa's software renderer makes the
            // code for a clear of part of a buffer the first time it is asked (some 5 ms), and a new view is a slow
            // frame anyway, while the first patch drawn anew comes in the middle of play.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, w, h - 1);
            Raylib.ClearBackground(background);
            Rlgl.Scissor(0, h - 1, w, 1);
            Raylib.ClearBackground(background);
            Rlgl.DisableScissorTest();
            DrawKept(null);
            cacheValid = true;
            cacheView = viewKey;
            CacheBuilds++;
            resolvedStale.Clear();
            resolvedStale.Add(new PixelRect(0, 0, w, h));
            return true;
        }

        // What leaves the kept part (changed, gone) has its patch drawn anew without it.
        dirty.Clear();
        foreach (var t in tracks.Values)
        {
            t.joined = false;
            if (!t.inCache) continue;
            if (t.frame != frameNo || t.still == 0)
            {
                t.inCache = false;
                Leave(t);
            }
        }
        // What joins it (at rest for long enough) is drawn over it, where nothing kept should lie over it;
        // elsewhere its patch is drawn anew.
        foreach (var (r, _, _) in opaqueByDepth)
        {
            var t = tracks[r];
            if (t.inCache || t.still < SETTLE_FRAMES) continue;
            t.inCache = t.joined = true;
            t.keptRect = t.rect;
        }
        SettleSeeThrough();
        for (int i = 0; i < opaqueByDepth.Count; i++)
        {
            var t = tracks[opaqueByDepth[i].Renderer];
            if (t.joined && KeptSeeThroughOver(t, -1)) { t.joined = false; dirty.Add(t.rect); }
        }
        for (int i = 0; i < transparent.Count; i++)
        {
            var t = tracks[transparent[i].Renderer];
            if (t.joined && KeptSeeThroughOver(t, i)) { t.joined = false; dirty.Add(t.rect); }
        }
        // A joiner reaching into a patch drawn anew is drawn with it, so the patch must hold all of it.
        for (bool grown = true; grown;)
        {
            if (!PixelRect.Merge(dirty, w, h, WHOLE_SHARE, PATCH_SLACK))
            {
                DropCache();
                return UpdateCache(w, h, background);
            }
            grown = false;
            foreach (var t in tracks.Values)
            {
                if (!t.joined || !Overlaps(t.rect, dirty)) continue;
                t.joined = false;
                if (Inside(t.rect, dirty)) continue;
                dirty.Add(t.rect);
                grown = true;
            }
        }
        onTop.Clear();
        foreach (var (r, _, _) in opaqueByDepth) AddOnTop(r);
        foreach (var (r, _) in transparent) AddOnTop(r);
        if (dirty.Count == 0 && onTop.Count == 0 && !restoreUnderlay) return true;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, cache.Framebuffer);
        Rlgl.Viewport(0, 0, w, h);
        if (restoreUnderlay)
        {
            Gl.Blit(underlay!.Framebuffer, new PixelRect(0, 0, underlayRect.Width, underlayRect.Height), cache.Framebuffer, underlayRect, Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, cache.Framebuffer);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(underlayRect.X, underlayRect.Y, underlayRect.Width, underlayRect.Height);
            foreach (var r in underlayOver)
                if (tracks.TryGetValue(r, out var o) && o.inCache) DrawRenderer(r);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            resolvedStale.Add(underlayRect);
            UnderlaysRestored++;
            DropUnderlay();
        }
        Rlgl.EnableScissorTest();
        foreach (var patch in dirty)
        {
            Rlgl.Scissor(patch.X, patch.Y, patch.Width, patch.Height);
            Raylib.ClearBackground(background);
            DrawKept(patch);
        }
        Rlgl.DisableScissorTest();
        // The picture under a glow that stays is drawn anew too where a patch of it was (a piece leaving the yard).
        if (underlayOf != null && Overlaps(underlayRect, dirty)) RedrawUnderlay(w, h, background);
        foreach (var r in onTop)
        {
            var t = tracks[r];
            if (underlayOf != null && t.rect.Overlaps(underlayRect)) underlayOver.Add(r);
            if (t.rect.Area >= UNDERLAY_AREA) SaveUnderlay(t);
            DrawRenderer(r);
        }
        Rlgl.DrawRenderBatchActive();
        CachePatches += dirty.Count;
        resolvedStale.AddRange(dirty);
        foreach (var r in onTop) resolvedStale.Add(tracks[r].rect);
        return true;

        // Joined and drawn over the kept picture (the patches drawn anew hold the others).
        void AddOnTop(Renderer r)
        {
            if (tracks[r].joined) onTop.Add(r);
        }

        static bool Inside(PixelRect r, List<PixelRect> list)
        {
            foreach (var o in list)
                if (o.Intersect(r) == r) return true;
            return false;
        }
    }

    /// <summary>
    /// Whether a see-through thing kept before this frame, drawn after the one at <paramref name="order"/> (-1: after
    /// every opaque one), reaches into what <paramref name="joiner"/> covers and would have to lie over it. An opaque
    /// joiner wholly in front of one covers it either way.
    /// </summary>
    private bool KeptSeeThroughOver(Track joiner, int order)
    {
        for (int i = order + 1; i < transparent.Count; i++)
        {
            var t = tracks[transparent[i].Renderer];
            if (t.inCache && !t.joined && t.keptRect.Overlaps(joiner.rect) && (order >= 0 || !InFront(joiner, t))) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether all of <paramref name="near"/> lies nearer the camera than all of <paramref name="far"/>, by more than the
    /// depth buffer can blur: then an opaque thing drawn after a see-through one covers it exactly as when drawn
    /// before it (where it lies, the see-through one fails the depth test either way).
    /// </summary>
    private static bool InFront(Track near, Track far) => near.farthest + HIDDEN_GAP < far.nearest;

    private bool OpaqueAfreshOver(Track t)
    {
        foreach (var o in opaqueAfresh)
            if (o.rect.Overlaps(t.rect) && !InFront(o, t)) return true;
        return false;
    }

    private static bool Overlaps(PixelRect r, List<PixelRect> list)
    {
        foreach (var o in list)
            if (o.Overlaps(r)) return true;
        return false;
    }

    /// <summary>
    /// Triangles a whole kept picture is drawn in before waiting for the driver (about 8,000 corners). Mesa's software renderer holds every
    /// triangle asked of it (some 600 bytes each, with its place in every tile it covers) until it has drawn them,
    /// and lets several batches queue up: a whole board at once held some 20 MB more at its peak, and the process
    /// keeps that memory. Waiting every few thousand vertices costs the one frame that draws it next to nothing.
    /// </summary>
    private const int WHOLE_DRAW_CHUNK_TRIANGLES = 2700;

    /// <summary>
    /// How much farther than a layer's face a thing must lie to count as hidden behind it: some steps of the coarsest
    /// depth buffer (16 bits over 64 units), so the depth test would turn it away everywhere.
    /// </summary>
    private const float HIDDEN_GAP = 0.01f;

    /// <summary>The kept renderers (reaching into a patch, or all): opaque ones nearest first, then see-through ones back to front.</summary>
    /// <param name="before">Only what comes before the see-through thing at this place of the drawing order.</param>
    private void DrawKept(PixelRect? patch, int before = int.MaxValue)
    {
        long waitedAt = trianglesDrawn;
        // In a patch, what lies wholly behind a kept layer covering all of it (the board under a yard, the table
        // under the board) cannot show: it is left out (each layer drawn costs the software renderer all its pixels).
        float hidden = float.PositiveInfinity;
        if (patch is { } inside)
            foreach (var (r, _, _) in opaqueByDepth)
            {
                var t = tracks[r];
                if (t.inCache && t.cover.Intersect(inside) == inside) hidden = MathF.Min(hidden, t.nearest + HIDDEN_GAP);
            }
        foreach (var (r, _, _) in opaqueByDepth)
        {
            var t = tracks[r];
            if (t.inCache && (patch is not { } p || t.keptRect.Overlaps(p)) && t.nearest <= hidden) Draw(r);
        }
        for (int i = 0; i < transparent.Count && i < before; i++)
        {
            var (r, _) = transparent[i];
            var t = tracks[r];
            if (t.inCache && (patch is not { } p || t.keptRect.Overlaps(p)) && t.nearest <= hidden) Draw(r);
        }
        Rlgl.DrawRenderBatchActive();

        void Draw(Renderer r)
        {
            DrawRenderer(r);
            if (patch is not null || trianglesDrawn - waitedAt < WHOLE_DRAW_CHUNK_TRIANGLES) return;
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            waitedAt = trianglesDrawn;
        }
    }

    /// <summary>
    /// Which see-through things are kept: those at rest that nothing drawn afresh before them reaches into. A thing
    /// drawn afresh lands over the kept picture, so it would cover a see-through thing that should lie over it:
    /// those are drawn afresh too (and what lies over them, and so on); one drawn before it (below, in the order)
    /// may stay kept. What is opaque or a particle is drawn afresh over every see-through thing it reaches. What
    /// leaves has its patch drawn anew (<see cref="Leave"/>), what joins is marked so.
    /// </summary>
    /// <param name="all">A new kept picture: everything is kept at once that nothing drawn afresh reaches into (what moves leaves again), but for fading colours.</param>
    private void SettleSeeThrough(bool all = false)
    {
        overlapping.Clear();
        opaqueAfresh.Clear();
        foreach (var (r, _, _) in opaqueByDepth)
            if (!tracks[r].inCache) opaqueAfresh.Add(tracks[r]);
        foreach (var (_, rect) in particles) overlapping.Add(rect);
        // In drawing order: what is drawn afresh reaches over everything drawn after it, but for what is opaque and
        // wholly in front (a piece on its way over a glow or a shadow), which covers it exactly either way.
        foreach (var (r, _) in transparent)
        {
            var t = tracks[r];
            // A new kept picture takes what has not settled yet at once, but for a fading colour: that is most likely
            // on its way (a seat's glow coming up as the match opens) and would leave again in the next frame.
            bool unsettled = !t.inCache && t.still < (t.rect.Area >= UNDERLAY_AREA ? SETTLE_FRAMES : SEE_THROUGH_SETTLE_FRAMES) && (!all || r.material.color.a < 0.999f);
            t.afresh = unsettled || Overlaps(t.rect, overlapping) || OpaqueAfreshOver(t);
            if (t.afresh) overlapping.Add(t.rect);
        }
        foreach (var (r, _) in transparent)
        {
            var t = tracks[r];
            if (t.inCache == !t.afresh) continue;
            if (t.inCache) Leave(t);
            else
            {
                t.keptRect = t.rect;
                t.joined = true;
            }
            t.inCache = !t.afresh;
        }
    }

    /// <summary>The patches of the window around everything drawn afresh this frame; false when they would cover most of it.</summary>
    private bool FindAfreshPatches(int w, int h)
    {
        afresh.Clear();
        foreach (var (r, _, _) in opaqueByDepth)
        {
            var t = tracks[r];
            if (!t.inCache) afresh.Add(t.rect);
        }
        foreach (var (r, _) in transparent)
            if (!tracks[r].inCache) afresh.Add(tracks[r].rect);
        foreach (var (_, rect) in particles) afresh.Add(rect);
        return PixelRect.Merge(afresh, w, h, WHOLE_SHARE);
    }

    /// <summary>Brings the smoothed copy of the kept picture up to date with it (what changed is damage on the window); false where it cannot be had.</summary>
    private bool ResolveKept(int w, int h, ScreenDamage? damage)
    {
        if (resolvedStale.Count == 0) return true;
        // With one sample the kept picture is shown as it stands: what changed in it is only damage.
        if (cache!.Texture != 0)
        {
            damage?.AddRange(resolvedStale);
            resolvedStale.Clear();
            return true;
        }
        resolved ??= new TextureTarget();
        if (!resolved.Ensure(w, h))
        {
            resolved.Dispose();
            resolved = null;
            return false;
        }
        foreach (var patch in resolvedStale) Gl.Blit(cache!.Framebuffer, resolved.Framebuffer, patch, Gl.COLOR_BUFFER_BIT);
        damage?.AddRange(resolvedStale);
        resolvedStale.Clear();
        return true;
    }

    private void DropCache()
    {
        cacheValid = false;
        foreach (var t in tracks.Values) t.inCache = false;
        DropUnderlay();
    }

    /// <summary>
    /// Something leaves the kept picture: its patch is drawn anew without it, or, for the thing whose picture
    /// underneath is kept (and still current), that picture is put back.
    /// </summary>
    private void Leave(Track t)
    {
        if (t == underlayOf) restoreUnderlay = true;
        else dirty.Add(t.keptRect);
    }

    /// <summary>Things drawn over the kept picture keep the picture under them from this many pixels on (a seat's glow does, a piece does not).</summary>
    private const int UNDERLAY_AREA = 96 * 96;

    /// <summary>Keeps the kept picture under a thing about to be drawn over it (the framebuffer bound is the kept picture's).</summary>
    private void SaveUnderlay(Track t)
    {
        DropUnderlay();
        underlay ??= new MultisampleTarget(cache!.Samples);
        // Of the size asked (it is only ever copied, never averaged): a board's glows are all of one size.
        var (uw, uh) = underlay.DepthFormat == cache!.DepthFormat ? (Math.Max(underlay.Width, t.rect.Width), Math.Max(underlay.Height, t.rect.Height)) : (t.rect.Width, t.rect.Height);
        if (!underlay.Ensure(uw, uh, cache.DepthFormat))
        {
            underlay.Dispose();
            underlay = null;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Gl.Blit(cache.Framebuffer, t.rect, underlay.Framebuffer, new PixelRect(0, 0, t.rect.Width, t.rect.Height), Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, cache.Framebuffer);
        underlayOf = t;
        underlayRect = t.rect;
    }

    /// <summary>
    /// Draws the kept picture under the thing that keeps it anew where patches drawn anew this frame reach into it:
    /// what is kept and comes before that thing in the drawing order; what comes after it is what is drawn again
    /// over the picture when it is put back.
    /// </summary>
    private void RedrawUnderlay(int w, int h, Raylib_cs.Color background)
    {
        int at = -1;
        for (int i = 0; i < transparent.Count; i++)
            if (tracks[transparent[i].Renderer] == underlayOf) at = i;
        if (at < 0)
        {
            DropUnderlay();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, underlay!.Framebuffer);
        // The whole view, shifted so that the kept rectangle falls on the buffer's corner.
        Rlgl.Viewport(-underlayRect.X, -underlayRect.Y, w, h);
        Rlgl.EnableScissorTest();
        foreach (var patch in dirty)
        {
            var part = patch.Intersect(underlayRect);
            if (part.IsEmpty) continue;
            Rlgl.Scissor(part.X - underlayRect.X, part.Y - underlayRect.Y, part.Width, part.Height);
            Raylib.ClearBackground(background);
            DrawKept(part, before: at);
        }
        Rlgl.DisableScissorTest();
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, cache!.Framebuffer);
        Rlgl.Viewport(0, 0, w, h);
        // What is drawn over it when it is put back: the opaque things that came to rest over it (drawn into it
        // again just now where a patch reached them, alike either way), then the see-through ones after it.
        underlayOver.RemoveAll(r => r is not ShapeRenderer s || s.material.color.a < 0.999f);
        for (int i = at + 1; i < transparent.Count; i++)
        {
            var t = tracks[transparent[i].Renderer];
            if (t.inCache && t.keptRect.Overlaps(underlayRect)) underlayOver.Add(transparent[i].Renderer);
        }
    }

    private void DropUnderlay()
    {
        underlayOver.Clear();
        underlayOf = null;
        restoreUnderlay = false;
    }

    /// <summary>Whether the still part of the board is kept (off: everything is drawn each frame, for comparisons).</summary>
    public bool KeepStillParts { get; set; } = true;

    /// <summary>How often the kept part of the picture was drawn anew whole, and how many patches of it (for tests and `--perf`).</summary>
    public int CacheBuilds { get; private set; }
    public int CachePatches { get; private set; }

    /// <summary>How often the kept picture under a thing was put back as it left (for tests).</summary>
    public int UnderlaysRestored { get; private set; }

    private void DropTargets()
    {
        cache?.Dispose();
        patches?.Dispose();
        underlay?.Dispose();
        resolved?.Dispose();
        patchesResolved?.Dispose();
        cache = patches = underlay = null;
        resolved = patchesResolved = null;
        DropCache();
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
        public bool inCache;
        /// <summary>A see-through thing drawn afresh this frame (moving, or something drawn afresh reaches into it).</summary>
        public bool afresh;
        /// <summary>Joined the kept part this frame, and is drawn over it rather than with its patch drawn anew.</summary>
        public bool joined;
        /// <summary>Where on the window it is drawn this frame, and where it was when it joined the kept part.</summary>
        public PixelRect rect, keptRect;
        /// <summary>How far from the camera its nearest and farthest points lie, and the pixels it covers whole with a solid face at the nearest depth (a flat box seen square on).</summary>
        public float nearest, farthest;
        public PixelRect cover;
    }

    /// <summary>World to camera: the inverse of the camera's placement, then z flipped for OpenGL.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var placement = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(placement, out var view);
        return view * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <param name="far">A nearer far plane than the camera's (a flat view fitted to what it shows).</param>
    public static Matrix4x4 ProjectionMatrix(Camera camera, float aspect, float? far = null)
    {
        float near = MathF.Max(camera.nearClipPlane, 1e-3f);
        float farPlane = MathF.Max(far ?? camera.farClipPlane, near + 1e-3f);
        if (camera.orthographic)
        {
            float hh = camera.orthographicSize;
            return Matrix4x4.CreateOrthographic(2f * hh * aspect, 2f * hh, near, farPlane);
        }
        return Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, near, farPlane);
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
                Draw(gpu, r.material.color, tex, r.material.unlit, model, cull: mesh.closed);
                break;
            case ShapeRenderer s:
                Draw(shapes[s.shape], r.material.color, tex, r.material.unlit, model, cull: s.shape != ShapeKind.Disc);
                break;
            case SpriteRenderer { sprite: { } sprite } sr:
                var quad = spriteQuads.Get((sprite, sr.flipX, sr.flipY), 0, () => GpuMesh.Upload(Geometry.SpriteQuad(sprite, sr.flipX, sr.flipY)));
                // Sprites are pictures: drawn as they are, tinted by the material colour.
                Draw(quad, r.material.color, Textures.Get(sprite.texture), unlit: true, model, cull: false);
                break;
        }
    }

    /// <summary>
    /// Whether any of the renderer can show: inside the camera's view and at least about a pixel across.
    /// A seat's dice shrunk away to their hidden spot, for one, are not drawn.
    /// </summary>
    private bool InView(Renderer r, int w, int h, out PixelRect rect)
    {
        rect = default;
        // Unknown in perspective: nothing counts as wholly in front of anything there.
        (nearestNow, farthestNow, coverNow) = (0f, float.PositiveInfinity, default);
        // The renderer's own box, then the ball around it.
        Vector3 min, max;
        switch (r)
        {
            case ShapeRenderer { shape: ShapeKind.Mesh } s:
                if (s.mesh is not { } mesh) return false;
                (min, max) = Bounds(mesh);
                break;
            case SpriteRenderer { sprite: { } sprite }:
                var size = sprite.WorldSize;
                min = new Vector3(-sprite.pivot.X * size.X, -sprite.pivot.Y * size.Y, 0f);
                max = min + new Vector3(size.X, size.Y, 0f);
                break;
            case SpriteRenderer:
                return false;
            default:
                // Every unit shape fits a 1×1×1 box about the origin.
                min = new Vector3(-0.5f);
                max = new Vector3(0.5f);
                break;
        }
        var centre = (min + max) / 2f;
        float radius = (max - min).Length() / 2f;
        var m = r.transform.LocalToWorld;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        radius *= scale;
        var eye = Vector3.Transform(Vector3.Transform(centre, m), viewNow);
        if (orthographicNow)
        {
            if (MathF.Abs(eye.X) - radius > halfWidth || MathF.Abs(eye.Y) - radius > halfHeight) return false;
            if (radius * pixelsPerUnit < 0.5f) return false;
            rect = BoxRect(min, max, m, w, h);
            farthestNow = FarthestDepth(min, max, m, viewNow);
            deepestNow = MathF.Max(deepestNow, farthestNow);
            nearestNow = NearestDepth(min, max, m, viewNow);
            // A face cut by the near plane is not drawn whole.
            coverNow = r is ShapeRenderer { shape: ShapeKind.Box } && r.material is { mainTexture: null, color.a: >= 0.999f } && nearestNow > nearNow ? SolidCover(m, w, h) : default;
            return true;
        }
        float distance = -eye.Z;
        if (distance + radius <= 0f) return false;
        // Seen in perspective, a thing's patch is the whole window (patches are for flat views).
        rect = new PixelRect(0, 0, w, h);
        return distance <= radius || radius / distance * pixelsPerUnit >= 0.5f;
    }

    private (Vector3 Min, Vector3 Max) Bounds(EngineMesh mesh)
    {
        if (meshBounds.TryGetValue(mesh, out var b) && b.Version == mesh.Version) return (b.Min, b.Max);
        var v = mesh.vertices;
        Vector3 min = v.Length > 0 ? v[0] : Vector3.Zero, max = min;
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        meshBounds[mesh] = (mesh.Version, min, max);
        return (min, max);
    }

    /// <summary>Window pixels a box (in the renderer's own space, placed by <paramref name="m"/>) covers in the flat view.</summary>
    private PixelRect BoxRect(Vector3 min, Vector3 max, in Matrix4x4 m, int w, int h)
    {
        // The eye's x and y of a point are two columns of model × view (both place and turn, nothing more);
        // the box's extent along each is its half size through their absolute values. Spelled out, it runs for
        // every renderer every frame.
        ref readonly var v = ref viewNow;
        float ax = m.M11 * v.M11 + m.M12 * v.M21 + m.M13 * v.M31, ay = m.M11 * v.M12 + m.M12 * v.M22 + m.M13 * v.M32;
        float bx = m.M21 * v.M11 + m.M22 * v.M21 + m.M23 * v.M31, by = m.M21 * v.M12 + m.M22 * v.M22 + m.M23 * v.M32;
        float cx = m.M31 * v.M11 + m.M32 * v.M21 + m.M33 * v.M31, cy = m.M31 * v.M12 + m.M32 * v.M22 + m.M33 * v.M32;
        float dx = m.M41 * v.M11 + m.M42 * v.M21 + m.M43 * v.M31 + v.M41, dy = m.M41 * v.M12 + m.M42 * v.M22 + m.M43 * v.M32 + v.M42;
        float hx = (max.X - min.X) * 0.5f, hy = (max.Y - min.Y) * 0.5f, hz = (max.Z - min.Z) * 0.5f;
        float mx = (max.X + min.X) * 0.5f, my = (max.Y + min.Y) * 0.5f, mz = (max.Z + min.Z) * 0.5f;
        float ex = mx * ax + my * bx + mz * cx + dx, ey = mx * ay + my * by + mz * cy + dy;
        float sx = MathF.Abs(ax) * hx + MathF.Abs(bx) * hy + MathF.Abs(cx) * hz, sy = MathF.Abs(ay) * hx + MathF.Abs(by) * hy + MathF.Abs(cy) * hz;
        float px0 = (ex - sx + halfWidth) * pixelsPerUnit - RECT_MARGIN, py0 = (ey - sy + halfHeight) * pixelsPerUnit - RECT_MARGIN;
        float px1 = (ex + sx + halfWidth) * pixelsPerUnit + RECT_MARGIN, py1 = (ey + sy + halfHeight) * pixelsPerUnit + RECT_MARGIN;
        int ix0 = Math.Clamp((int)MathF.Floor(px0), 0, w), iy0 = Math.Clamp((int)MathF.Floor(py0), 0, h);
        int ix1 = Math.Clamp((int)MathF.Ceiling(px1), 0, w), iy1 = Math.Clamp((int)MathF.Ceiling(py1), 0, h);
        return new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0);
    }

    // What InView found of the renderer besides its patch: see Track.nearest and Track.cover.
    private float nearestNow, farthestNow, nearNow;
    private PixelRect coverNow;

    /// <summary>
    /// The window pixels a unit box placed by <paramref name="m"/> covers whole with its face towards the camera, in
    /// the flat view: where its edges run along the window's and its face lies square to the view (a board's
    /// layers), all but a pixel round its outline; otherwise none.
    /// </summary>
    private PixelRect SolidCover(in Matrix4x4 m, int w, int h)
    {
        ref readonly var v = ref viewNow;
        // The box's own axes seen from the eye (as in BoxRect): each must run along one of the eye's.
        var a = new Vector3(m.M11 * v.M11 + m.M12 * v.M21 + m.M13 * v.M31, m.M11 * v.M12 + m.M12 * v.M22 + m.M13 * v.M32, m.M11 * v.M13 + m.M12 * v.M23 + m.M13 * v.M33);
        var b = new Vector3(m.M21 * v.M11 + m.M22 * v.M21 + m.M23 * v.M31, m.M21 * v.M12 + m.M22 * v.M22 + m.M23 * v.M32, m.M21 * v.M13 + m.M22 * v.M23 + m.M23 * v.M33);
        var c = new Vector3(m.M31 * v.M11 + m.M32 * v.M21 + m.M33 * v.M31, m.M31 * v.M12 + m.M32 * v.M22 + m.M33 * v.M32, m.M31 * v.M13 + m.M32 * v.M23 + m.M33 * v.M33);
        if (!AlongOneAxis(a) || !AlongOneAxis(b) || !AlongOneAxis(c)) return default;
        float ex = m.M41 * v.M11 + m.M42 * v.M21 + m.M43 * v.M31 + v.M41, ey = m.M41 * v.M12 + m.M42 * v.M22 + m.M43 * v.M32 + v.M42;
        float sx = (MathF.Abs(a.X) + MathF.Abs(b.X) + MathF.Abs(c.X)) * 0.5f, sy = (MathF.Abs(a.Y) + MathF.Abs(b.Y) + MathF.Abs(c.Y)) * 0.5f;
        // A pixel off the outline all round: the pixels within have every sample inside the face.
        int x0 = Math.Clamp((int)MathF.Ceiling((ex - sx + halfWidth) * pixelsPerUnit) + 1, 0, w), y0 = Math.Clamp((int)MathF.Ceiling((ey - sy + halfHeight) * pixelsPerUnit) + 1, 0, h);
        int x1 = Math.Clamp((int)MathF.Floor((ex + sx + halfWidth) * pixelsPerUnit) - 1, 0, w), y1 = Math.Clamp((int)MathF.Floor((ey + sy + halfHeight) * pixelsPerUnit) - 1, 0, h);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;

        static bool AlongOneAxis(Vector3 u)
        {
            float x = MathF.Abs(u.X), y = MathF.Abs(u.Y), z = MathF.Abs(u.Z), most = MathF.Max(x, MathF.Max(y, z)), slack = most * 1e-5f;
            return (x > slack ? 1 : 0) + (y > slack ? 1 : 0) + (z > slack ? 1 : 0) == 1;
        }
    }

    /// <summary>How far in front of the camera the nearest corner of a box lies (see <see cref="FarthestDepth"/>).</summary>
    public static float NearestDepth(Vector3 min, Vector3 max, in Matrix4x4 model, in Matrix4x4 view) =>
        FarthestDepth(min, max, model, view) - 2f * DepthHalfSpan(min, max, model, view);

    private static float DepthHalfSpan(Vector3 min, Vector3 max, in Matrix4x4 model, in Matrix4x4 view)
    {
        ref readonly var m = ref model;
        ref readonly var v = ref view;
        float az = m.M11 * v.M13 + m.M12 * v.M23 + m.M13 * v.M33, bz = m.M21 * v.M13 + m.M22 * v.M23 + m.M23 * v.M33;
        float cz = m.M31 * v.M13 + m.M32 * v.M23 + m.M33 * v.M33;
        var half = (max - min) * 0.5f;
        return MathF.Abs(az) * half.X + MathF.Abs(bz) * half.Y + MathF.Abs(cz) * half.Z;
    }

    /// <summary>
    /// How far in front of the camera a box (in a renderer's own space, placed by <paramref name="model"/>) reaches,
    /// seen through <paramref name="view"/> (<see cref="ViewMatrix"/>): its deepest corner.
    /// </summary>
    public static float FarthestDepth(Vector3 min, Vector3 max, in Matrix4x4 model, in Matrix4x4 view)
    {
        // As in BoxRect, with the eye's z: the box's centre and its half size along the view, through the absolute
        // values of its axes' z (a board lying flat across the view reaches no deeper than it is thick).
        ref readonly var m = ref model;
        ref readonly var v = ref view;
        float az = m.M11 * v.M13 + m.M12 * v.M23 + m.M13 * v.M33, bz = m.M21 * v.M13 + m.M22 * v.M23 + m.M23 * v.M33;
        float cz = m.M31 * v.M13 + m.M32 * v.M23 + m.M33 * v.M33, dz = m.M41 * v.M13 + m.M42 * v.M23 + m.M43 * v.M33 + v.M43;
        var half = (max - min) * 0.5f;
        var mid = (max + min) * 0.5f;
        float ez = mid.X * az + mid.Y * bz + mid.Z * cz + dz;
        float sz = MathF.Abs(az) * half.X + MathF.Abs(bz) * half.Y + MathF.Abs(cz) * half.Z;
        // In front of the camera the eye's z is negative.
        return sz - ez;
    }

    /// <summary>
    /// The far plane of a flat view whose deepest thing lies <paramref name="deepest"/> in front of the camera, and
    /// whether a 16-bit depth buffer holds it (see <see cref="DEPTH_SPAN_STEP"/>); never beyond the camera's own.
    /// </summary>
    public static (float Far, bool Shallow) FitDepth(float near, float far, float deepest)
    {
        float span = DEPTH_SPAN_STEP;
        while (span < deepest - near + 1f) span *= 2f;
        float fitted = MathF.Min(near + span, far);
        return (fitted, fitted - near <= SHALLOW_DEPTH_SPAN);
    }

    private RlMesh UploadGameMesh(EngineMesh mesh)
    {
        var g = Geometry.FromMesh(mesh, out int skipped);
        if (skipped > 0 && reportedMeshes.Add(mesh))
            log.Warn($"A mesh has {skipped} triangle(s) naming missing vertices; they are not drawn.");
        return GpuMesh.Upload(g);
    }

    /// <param name="cull">Whether the mesh is a closed shape wound facing out, whose far side need not be drawn.</param>
    private void Draw(RlMesh mesh, BoardRally.Engine.Rendering.Color color, Texture2D texture, bool unlit, Matrix4x4 model, bool cull)
    {
        if (mesh.VertexCount == 0) return;
        // Solid colours need not leave out see-through pixels; pictures and fading colours do.
        var shader = color.a >= 0.999f && texture.Id == whiteTexture.Id ? solid : cutout;
        shader.SetUnlit(unlit);
        if (shaderNow != shader)
        {
            material.Shader = shader.Valid ? shader.Shader : defaultShader;
            shaderNow = shader;
        }
        if (cull)
        {
            // The view mirrors (see the class notes), so a shape's near side reaches the screen turned clockwise,
            // which OpenGL takes for the back; a mirroring model matrix turns it once more.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(model.GetDeterminant() > 0f ? 0 : 1);
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
        if (cull) Rlgl.DisableBackfaceCulling();
        DrawCalls++;
        Vertices += mesh.VertexCount;
        trianglesDrawn += mesh.TriangleCount;
    }

    /// <summary>
    /// Opaque things nearest first, so that the depth test turns away the hidden pixels of what lies behind
    /// before they are lit; things at the same depth keep their order, so where they meet the picture stays the same.
    /// </summary>
    private void SortOpaqueNearFirst(Vector3 camPos)
    {
        opaqueByDepth.Clear();
        for (int i = 0; i < opaque.Count; i++)
            opaqueByDepth.Add((opaque[i], Vector3.Dot(opaque[i].transform.Position - camPos, forwardNow), i));
        opaqueByDepth.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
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
        Rlgl.SetCullFace(1); // Raylib's own state for the interface: back faces culled
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The lighting shader of one build and where its settings live.</summary>
    private sealed class LitShader
    {
        public readonly Shader Shader;
        private readonly int toLight, skyUp, viewPos, viewForward, orthographic, unlit;
        private int unlitNow = -1;

        public LitShader(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(VERTEX_SHADER, fragment);
            toLight = Raylib.GetShaderLocation(Shader, "toLight");
            skyUp = Raylib.GetShaderLocation(Shader, "skyUp");
            viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            viewForward = Raylib.GetShaderLocation(Shader, "viewForward");
            orthographic = Raylib.GetShaderLocation(Shader, "orthographic");
            unlit = Raylib.GetShaderLocation(Shader, "unlit");
        }

        public bool Valid => Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();

        public void SetView(Vector3 light, Vector3 up, Vector3 eye, Vector3 forward, bool ortho)
        {
            SetVec3(toLight, light);
            SetVec3(skyUp, up);
            SetVec3(viewPos, eye);
            SetVec3(viewForward, forward);
            SetInt(orthographic, ortho ? 1 : 0);
            unlitNow = -1;
        }

        public void SetUnlit(bool value)
        {
            int u = value ? 1 : 0;
            if (u != unlitNow) { SetInt(unlit, u); unlitNow = u; }
        }

        private void SetVec3(int loc, Vector3 v)
        {
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }

        private void SetInt(int loc, int v)
        {
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);
        }

        public void Unload()
        {
            if (Valid) Raylib.UnloadShader(Shader);
        }
    }

    public void Dispose()
    {
        foreach (var m in shapes.Values) GpuMesh.Unload(m);
        GpuMesh.Unload(particleMesh);
        meshes.Dispose();
        spriteQuads.Dispose();
        solid.Unload();
        cutout.Unload();
        DropTargets();
    }
}
