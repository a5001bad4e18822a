using System.Numerics;
using BoardRally.Engine.Input;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Desktop.Tests;

/// <summary>Parts of the host that need no window.</summary>
public class HostPartsTests
{
    [Fact]
    public void A_scripted_click_presses_at_its_frame_and_releases_at_the_next()
    {
        var world = new World();
        var input = new ScriptedInput([new ScriptedClick(100, 20, 3)]);
        var seen = new List<(bool Down, bool Held, bool Up, Vector2 Position, TouchPhase? Phase)>();
        for (int frame = 1; frame <= 5; frame++)
        {
            input.Fill(world.Input, frame, screenHeight: 720);
            var i = world.Input;
            seen.Add((i.GetMouseButtonDown(0), i.GetMouseButton(0), i.GetMouseButtonUp(0), i.mousePosition,
                i.touchCount > 0 ? i.GetTouch(0).phase : null));
            world.Frame(1f / 60f);
        }
        Assert.Equal((false, false, false, (TouchPhase?)null), (seen[1].Down, seen[1].Held, seen[1].Up, seen[1].Phase));
        // Window pixel (100, 20) from the top-left is (100, 700) from the bottom-left.
        Assert.Equal((true, true, false, new Vector2(100, 700), (TouchPhase?)TouchPhase.Began), seen[2]);
        Assert.Equal((false, false, true, new Vector2(100, 700), (TouchPhase?)TouchPhase.Ended), seen[3]);
        Assert.Equal((false, false, false, (TouchPhase?)null), (seen[4].Down, seen[4].Held, seen[4].Up, seen[4].Phase));
    }

    [Fact]
    public void A_mesh_with_broken_triangles_keeps_the_sound_ones()
    {
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)],
            // one good triangle, one naming vertex 9, one with a negative index, and two loose indices
            triangles = [0, 2, 1, 1, 9, 3, -1, 2, 3, 2, 3],
            colors = [Color.red, Color.green, Color.blue, Color.white],
        };
        var g = Geometry.FromMesh(mesh, out int skipped);
        Assert.Equal(3, g.VertexCount);
        Assert.Equal(3, skipped);
        Assert.Equal([Color.red, Color.blue, Color.green], g.Colors);
    }

    [Fact]
    public void Shared_vertices_get_averaged_normals_and_split_ones_stay_hard()
    {
        // Two triangles folded along the edge 0-1: one in the xy plane, one in the xz plane.
        var shared = new Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)],
            triangles = [0, 1, 2, 0, 3, 1],
        };
        var g = Geometry.FromMesh(shared, out _);
        var n0 = g.Normals[0];
        Assert.Equal(1f, n0.Length(), 3);
        Assert.True(MathF.Abs(n0.Y) > 0.5f && MathF.Abs(n0.Z) > 0.5f, $"edge normal {n0} is not between the faces");
        Assert.Equal(g.Normals[2].Z, n0.Z > 0 ? 1f : -1f, 3); // the unshared corner keeps its face's normal
    }

    [Fact]
    public void Shared_corners_rebuild_every_corner_and_keep_hard_edges_apart()
    {
        // The box's corners meet three faces each, with three normals: 8 places, 24 corners, 36 triangle corners.
        var box = Geometry.Box();
        var unique = new List<int>();
        var indices = box.ShareCorners(unique);
        Assert.NotNull(indices);
        Assert.Equal(24, unique.Count);
        for (int i = 0; i < box.VertexCount; i++)
        {
            int k = unique[indices![i]];
            Assert.Equal((box.Positions[i], box.Normals[i], box.Uvs[i], box.Colors[i]), (box.Positions[k], box.Normals[k], box.Uvs[k], box.Colors[k]));
        }
        // A pawn's rings share their corners along the rows of triangles.
        var pawn = Geometry.FromMesh(BoardRally.Game.Cosmetics.PieceArt.PawnMesh, out _);
        Assert.True(pawn.ShareCorners(unique) is not null && unique.Count <= BoardRally.Game.Cosmetics.PieceArt.PawnMesh.vertices.Length);
    }

    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Unit_shapes_fit_the_unit_box_and_their_normals_point_outwards(string shape)
    {
        var g = shape switch
        {
            "box" => Geometry.Box(),
            "cylinder" => Geometry.Cylinder(),
            "cone" => Geometry.Cone(),
            _ => Geometry.Sphere(),
        };
        Assert.Equal(0, g.VertexCount % 3);
        for (int i = 0; i < g.VertexCount; i++)
        {
            var p = g.Positions[i];
            Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{shape} corner {p}");
            Assert.Equal(1f, g.Normals[i].Length(), 3);
        }
        // Outward: each triangle's normal, and its winding (counter-clockwise seen from outside, so the renderer
        // may leave the far side undrawn), agree with the direction from the centre to the triangle.
        for (int i = 0; i < g.VertexCount; i += 3)
        {
            var centre = (g.Positions[i] + g.Positions[i + 1] + g.Positions[i + 2]) / 3f;
            var n = Vector3.Normalize(g.Normals[i] + g.Normals[i + 1] + g.Normals[i + 2]);
            Assert.True(Vector3.Dot(n, centre) > 0, $"{shape} triangle at {centre} faces inwards ({n})");
            var wound = Vector3.Cross(g.Positions[i + 1] - g.Positions[i], g.Positions[i + 2] - g.Positions[i]);
            Assert.True(Vector3.Dot(wound, centre) > 0, $"{shape} triangle at {centre} is wound inwards");
        }
    }

    [Fact]
    public void A_sprite_quad_takes_the_sprite_size_pivot_and_flips()
    {
        var sprite = new Sprite(new Texture2D(64, 32), new RectInt(0, 0, 32, 32), new Vector2(0f, 0f), pixelsPerUnit: 16f);
        var g = Geometry.SpriteQuad(sprite, flipX: false, flipY: false);
        Assert.Equal(new Vector3(0, 0, 0), g.Positions.Aggregate(Vector3.Min));
        Assert.Equal(new Vector3(2, 2, 0), g.Positions.Aggregate(Vector3.Max));
        // Left half of the texture; the bottom-left corner shows the bottom row (v = 1, rows from the top).
        Assert.Equal(new Vector2(0f, 1f), g.Uvs[g.Positions.IndexOf(Vector3.Zero)]);
        Assert.Equal(0.5f, g.Uvs.Max(u => u.X));
        var flipped = Geometry.SpriteQuad(sprite, flipX: true, flipY: true);
        Assert.Equal(new Vector2(0.5f, 0f), flipped.Uvs[flipped.Positions.IndexOf(Vector3.Zero)]);
    }

    [Fact]
    public void Every_synthesised_clip_is_short_within_range_and_starts_softly()
    {
        var clips = SynthAudio.Clips().ToDictionary(c => c.Name, c => c.Samples);
        Assert.Superset(new HashSet<string> { "dice", "move", "capture", "finish", "win", "coins", "click" }, clips.Keys.ToHashSet());
        foreach (var (name, s) in clips)
        {
            Assert.InRange(s.Length, SynthAudio.SAMPLE_RATE / 50, SynthAudio.SAMPLE_RATE);
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
            Assert.True(MathF.Abs(s[0]) < 0.01f, $"{name} starts with a click");
            Assert.True(s.Max(MathF.Abs) > 0.1f, $"{name} is nearly silent");
        }
    }

    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        // A board 100 units across lying flat across the view: no deeper than its thickness, not its width.
        { "flat and wide", Matrix4x4.CreateScale(100f, 100f, 0.5f) },
        { "turned about every axis", Matrix4x4.CreateFromYawPitchRoll(0.7f, -1.1f, 0.4f) * Matrix4x4.CreateTranslation(3f, -2f, 5f) },
        { "stretched and tilted away", Matrix4x4.CreateScale(2f, 0.3f, 6f) * Matrix4x4.CreateRotationX(0.9f) * Matrix4x4.CreateTranslation(0f, 0f, 12f) },
        { "mirrored", Matrix4x4.CreateScale(-1.5f, 1f, 1f) * Matrix4x4.CreateRotationY(2.5f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_box_reaches_as_deep_as_its_deepest_corner(string name, Matrix4x4 model)
    {
        // The board's camera: 50 units in front of the origin, turned a little.
        var view = WorldRenderer.ViewMatrix(new Vector3(1f, 2f, -50f), Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0f));
        Vector3 min = new(-0.5f, -0.5f, -0.25f), max = new(0.5f, 0.5f, 0.75f);
        float deepest = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            deepest = MathF.Max(deepest, -Vector3.Transform(Vector3.Transform(corner, model), view).Z);
        }
        float found = WorldRenderer.FarthestDepth(min, max, model, view);
        Assert.True(MathF.Abs(found - deepest) < 1e-3f, $"{name}: {found} for a deepest corner at {deepest}");
    }

    [Theory]
    // A board seen from 50 units fits the first step, with a 16-bit depth buffer.
    [InlineData(0.3f, 1000f, 55f, 64.3f, true)]
    [InlineData(0.3f, 1000f, 0f, 64.3f, true)]
    // Deeper: the step doubles until it holds the deepest thing (and a margin), with the usual depth buffer.
    [InlineData(0.3f, 1000f, 63.5f, 128.3f, false)]
    [InlineData(0.3f, 1000f, 300f, 512.3f, false)]
    // Never beyond the camera's own far plane.
    [InlineData(0.3f, 30f, 10f, 30f, true)]
    [InlineData(0.3f, 1000f, 5000f, 1000f, false)]
    public void A_flat_view_reaches_as_deep_as_what_it_shows(float near, float far, float deepest, float fitted, bool shallow)
    {
        var (f, s) = WorldRenderer.FitDepth(near, far, deepest);
        Assert.Equal(fitted, f, 3);
        Assert.Equal(shallow, s);
    }

    [Fact]
    public void Patches_join_where_they_overlap_and_give_way_to_the_whole_window_when_large()
    {
        // Two overlapping, one touching neither, one empty: three become two, the empty one goes.
        var rects = new List<PixelRect> { new(0, 0, 10, 10), new(50, 50, 5, 5), new(8, 8, 10, 10), new(30, 30, 0, 4) };
        Assert.True(PixelRect.Merge(rects, 100, 100, 0.5f));
        Assert.Equal([new PixelRect(0, 0, 18, 18), new PixelRect(50, 50, 5, 5)], rects);
        // A chain joins whole, even when its links meet only through the joined rectangle.
        var chain = new List<PixelRect> { new(0, 0, 10, 10), new(20, 0, 10, 10), new(5, 5, 20, 2) };
        Assert.True(PixelRect.Merge(chain, 100, 100, 0.5f));
        Assert.Equal([new PixelRect(0, 0, 30, 10)], chain);
        Assert.False(PixelRect.Merge([new(0, 0, 80, 80)], 100, 100, 0.5f));
        // With slack, near ones join too where the joined rectangle adds no more than that: the two 10×10 squares
        // 10 apart add 100 pixels between them; the one far off would add 1,600 and stays apart.
        var near = new List<PixelRect> { new(0, 0, 10, 10), new(20, 0, 10, 10), new(80, 80, 10, 10) };
        Assert.True(PixelRect.Merge(near, 100, 100, 0.5f, slack: 100));
        Assert.Equal([new PixelRect(0, 0, 30, 10), new PixelRect(80, 80, 10, 10)], near);
        var apart = new List<PixelRect> { new(0, 0, 10, 10), new(20, 0, 10, 10) };
        Assert.True(PixelRect.Merge(apart, 100, 100, 0.5f, slack: 99));
        Assert.Equal(2, apart.Count);
        // Around a point: clamped to the window, rounded outwards.
        Assert.Equal(new PixelRect(0, 6, 6, 7), PixelRect.Around(2.5f, 9.5f, 2.6f, 13, 20));
        Assert.Equal(new PixelRect(9, 2, 4, 6), PixelRect.Around(12f, 5f, 3f, 13, 20));
    }

    public static TheoryData<string, PixelRect, PixelRect[]> Cuts => new()
    {
        { "apart", new(0, 0, 10, 10), [new(20, 20, 5, 5)] },
        { "covered whole", new(2, 2, 4, 4), [new(0, 0, 10, 10)] },
        { "a corner off", new(0, 0, 10, 10), [new(6, 6, 10, 10)] },
        { "a hole in the middle", new(0, 0, 10, 10), [new(3, 4, 2, 3)] },
        { "a band across", new(0, 0, 10, 10), [new(-5, 4, 30, 2)] },
        { "several, overlapping each other", new(0, 0, 12, 9), [new(1, 1, 4, 4), new(3, 3, 6, 2), new(10, -1, 5, 20), new(0, 8, 1, 1)] },
        { "touching edges only", new(0, 0, 10, 10), [new(10, 0, 5, 10), new(0, 10, 10, 5)] },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void What_is_left_of_a_patch_round_others_is_every_pixel_they_miss_once(string name, PixelRect rect, PixelRect[] cutters)
    {
        var left = new List<PixelRect> { new(99, 99, 1, 1) }; // kept as it was: the parts are added after it
        rect.Subtract(cutters, left);
        Assert.Equal(new PixelRect(99, 99, 1, 1), left[0]);
        for (int y = -2; y < 14; y++)
            for (int x = -2; x < 14; x++)
            {
                bool want = x >= rect.X && x < rect.Right && y >= rect.Y && y < rect.Top
                    && !cutters.Any(c => x >= c.X && x < c.Right && y >= c.Y && y < c.Top);
                int times = left.Skip(1).Count(r => x >= r.X && x < r.Right && y >= r.Y && y < r.Top);
                Assert.True(times == (want ? 1 : 0), $"{name}: pixel ({x}, {y}) covered {times} times");
            }
        Assert.DoesNotContain(left, r => r.IsEmpty);
    }
}
