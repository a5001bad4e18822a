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

    public WorldRenderer(TextureCache textures, ILog log)
    {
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
        DrawCalls = Vertices = 0;
        var camera = Camera.main(world);
        if (camera is null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }
        Raylib.ClearBackground(Colors.ToRaylib(camera.backgroundColor.WithAlpha(1f)));

        int w = world.Screen.width, h = world.Screen.height;
        var camPos = camera.transform.Position;
        var camRot = camera.transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);

        Begin(ViewMatrix(camPos, camRot), ProjectionMatrix(camera, w / (float)h));
        SetVec3(locToLight, Vector3.Normalize(-forward * 0.9f + up * 0.75f - right * 0.45f));
        SetVec3(locSkyUp, up);
        SetVec3(locViewPos, camPos);
        SetVec3(locViewForward, forward);
        SetInt(locOrthographic, camera.orthographic ? 1 : 0);
        unlitNow = -1;

        transparent.Clear();
        foreach (var r in world.FindComponents<Renderer>())
        {
            if (!r.visible || !r.IsActiveAndEnabled || r is not (ShapeRenderer or SpriteRenderer)) continue;
            if (r is SpriteRenderer || r.material.color.a < 0.999f)
                transparent.Add((r, Vector3.Dot(r.transform.Position - camPos, forward)));
            else
                DrawRenderer(r);
        }
        // Back to front within each sorting order, lower orders first.
        transparent.Sort((a, b) => a.Renderer.sortingOrder != b.Renderer.sortingOrder
            ? a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder)
            : b.Depth.CompareTo(a.Depth));
        foreach (var (r, _) in transparent) DrawRenderer(r);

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
        End();

        meshes.EndFrame();
        spriteQuads.EndFrame();
        Textures.EndFrame();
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
    }
}
