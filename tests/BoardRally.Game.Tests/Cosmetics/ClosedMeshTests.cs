using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Dice;

namespace BoardRally.Game.Tests.Cosmetics;

/// <summary>
/// Meshes marked closed are drawn without their far sides, so each must really enclose a solid (a gap would show
/// the board through the piece) and face out (wound the other way, the near side would be left out instead).
/// </summary>
public class ClosedMeshTests
{
    public static TheoryData<string> ClosedMeshes => new() { "pawn", "draughts piece", "cowrie" };

    private static Mesh Named(string name) => name switch
    {
        "pawn" => PieceArt.PawnMesh,
        "draughts piece" => PieceArt.CylinderMesh,
        _ => CowriesModel.SHELL_MESH,
    };

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Meshes_marked_closed_enclose_a_solid_and_face_out(string name)
    {
        var mesh = Named(name);
        Assert.True(mesh.closed, $"the {name} is not marked closed");
        var (unpaired, volume) = Inspect(mesh);
        Assert.Equal(0, unpaired);
        Assert.True(volume > 0f, $"the {name} faces in (volume {volume})");
    }

    [Fact]
    public void A_lathe_that_leaves_the_axis_open_is_not_closed_and_the_check_sees_its_rim()
    {
        // A cup: the profile starts on the axis but ends on a rim.
        var cup = PieceArt.Lathe([(0f, 0f, 1f), (0.5f, 0f, 1f), (0.5f, 0f, 1f), (0.5f, 0.4f, 1f)]);
        Assert.False(cup.closed);
        Assert.True(Inspect(cup).Unpaired > 0);
    }

    [Fact]
    public void The_check_sees_a_closed_mesh_turned_inside_out()
    {
        var pawn = PieceArt.PawnMesh;
        var t = (int[])pawn.triangles.Clone();
        for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        var (unpaired, volume) = Inspect(new Mesh { vertices = pawn.vertices, triangles = t });
        Assert.Equal(0, unpaired);
        Assert.True(volume < 0f);
    }

    /// <summary>
    /// Edges (between welded positions, so that split corners count as one) not met by a neighbour going the
    /// other way, and the volume enclosed, positive where cross(b − a, c − a) points out.
    /// </summary>
    private static (int Unpaired, float Volume) Inspect(Mesh mesh)
    {
        var ids = new Dictionary<(int, int, int), int>();
        int Weld(Vector3 p)
        {
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        float volume = 0f;
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            int[] w = [Weld(a), Weld(b), Weld(c)];
            if (w[0] == w[1] || w[1] == w[2] || w[0] == w[2]) continue; // a point of a ring on the axis
            for (int k = 0; k < 3; k++)
            {
                var e = (w[k], w[(k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        int unpaired = 0;
        foreach (var ((from, to), n) in edges)
            unpaired += Math.Abs(n - edges.GetValueOrDefault((to, from)));
        return (unpaired, volume);
    }
}
