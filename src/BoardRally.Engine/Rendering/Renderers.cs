using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Rendering;

/// <summary>A colour and an optional texture, shared by renderers.</summary>
public sealed class Material(Color color, string name = "")
{
    public Color color { get; set; } = color;
    public Texture2D? mainTexture { get; set; }
    public string name { get; set; } = name;
    /// <summary>Drawn without lighting (flat colour).</summary>
    public bool unlit { get; set; }
    public Material Clone() => new(color, name) { mainTexture = mainTexture, unlit = unlit };
}

/// <summary>Base of everything the world renderer draws. Pure data; the host turns it into pixels.</summary>
public abstract class Renderer : Component
{
    public Material material = new(Color.white);
    /// <summary>Whether the renderer is drawn (separate from the component's enabled flag, as engines do).</summary>
    public bool visible = true;
    /// <summary>Draw order for transparent and flat things; higher is drawn later.</summary>
    public int sortingOrder;

    public Color color { get => material.color; set => material.color = value; }
    protected override bool WantsUpdate => false;
}

public enum ShapeKind { Box, Cylinder, Sphere, Disc, Cone, Mesh }

/// <summary>
/// A primitive shape of unit size (box 1×1×1, cylinder and cone of diameter 1 and height 1 along y,
/// sphere of diameter 1, disc of diameter 1 in the xy plane), sized by the transform's scale.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind shape = ShapeKind.Box;
    public Mesh? mesh;
}

/// <summary>Triangles in local space, with optional per-vertex colours.</summary>
public sealed class Mesh
{
    public Vector3[] vertices = [];
    public int[] triangles = [];
    public Color[]? colors;
    public Vector2[]? uv;
    /// <summary>
    /// The triangles enclose a solid and each is wound facing out (cross(b − a, c − a) points away from the
    /// inside), so a renderer may leave out the far side, which is always hidden. Open meshes (a flat quad, a
    /// shell open on one side) keep it false and are drawn from both sides.
    /// </summary>
    public bool closed;
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}

/// <summary>A picture in the xy plane of its object.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public bool flipX;
    public bool flipY;
}
